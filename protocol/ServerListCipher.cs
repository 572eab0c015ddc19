using System.Security.Cryptography;
using System.Text;

namespace CritterCrate.Protocol;

/// <summary>The server list as the game reads it: the addresses joined by U+FFFD, UTF-8, AES-256-ECB with PKCS#7,
/// Base64, and a marker at a random inner position. The game keeps other texts in the same marked form.</summary>
public static class ServerListCipher
{
    public const string Marker = "jiamideshiqing";
    public const char Separator = '\uFFFD';
    /// <summary>The key of both sides unless one is configured: its UTF-8 bytes, exactly 32, are the AES-256 key.</summary>
    public const string DefaultKey = "57294061837205946183027594618302";
    public const int KeyBytes = 32;

    public static bool IsKey(string? key) => key != null && Encoding.UTF8.GetByteCount(key) == KeyBytes;

    // What a wrong key's message calls it; a side with a setting of its own names that.
    const string KeyName = "the cipher key";

    /// <summary>The Base64 cipher text of the joined list. ECB gives the same text each time, so it is made once.</summary>
    public static string Encipher(IEnumerable<string> servers, string key) => EncipherText(string.Join(Separator, servers), key);

    /// <summary>The addresses of a deciphered list, empty pieces included.</summary>
    public static string[] Split(string plain) => plain.Split(Separator);

    /// <summary>The Base64 of the text's UTF-8 under the key, unmarked.</summary>
    public static string EncipherText(string plain, string key, string keyName = KeyName)
    {
        using var aes = Cipher(key, keyName);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }

    /// <summary>Throws FormatException or CryptographicException when the text is not a body enciphered under the key.</summary>
    public static string DecipherText(string base64, string key, string keyName = KeyName)
    {
        using var aes = Cipher(key, keyName);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(base64), PaddingMode.PKCS7));
    }

    /// <summary>Puts the marker before the character at a uniformly random position 1..L-1.</summary>
    public static string Mark(string base64) => Mark(base64, Random.Shared.Next);

    /// <summary>The same with a random source of the caller's: <paramref name="random"/>(min, maxExclusive).
    /// Never first nor last, so the marker always stands inside the body.</summary>
    public static string Mark(string base64, Func<int, int, int> random) => base64.Insert(random(1, base64.Length), Marker);

    public static bool IsMarked(string text) => text.Contains(Marker, StringComparison.Ordinal);

    /// <summary>The marked form; the empty text and a text already marked pass unchanged.</summary>
    public static string EncipherMarked(string text, string key, Func<int, int, int> random, string keyName = KeyName) =>
        text.Length == 0 || IsMarked(text) ? text : Mark(EncipherText(text, key, keyName), random);

    /// <summary>The plain text of a marked text (every marker removed); a text without the marker passes unchanged.
    /// Throws FormatException or CryptographicException when the rest is not a body enciphered under the key.</summary>
    public static string DecipherMarked(string text, string key, string keyName = KeyName)
    {
        if (text.Length == 0 || !IsMarked(text)) return text;
        var body = text.Replace(Marker, "", StringComparison.Ordinal);
        return body.Length == 0 ? body : DecipherText(body, key, keyName);
    }

    static Aes Cipher(string key, string keyName)
    {
        // The message names the length only: the key must never reach a log.
        if (!IsKey(key)) throw new InvalidOperationException($"{keyName} must be {KeyBytes} bytes in UTF-8, not {Encoding.UTF8.GetByteCount(key ?? "")}");
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
