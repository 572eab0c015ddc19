using System.Security.Cryptography;
using System.Text;

namespace CritterCrate.Server;

/// <summary>The server list as the game reads it: UTF-8, AES-256-ECB with PKCS#7, Base64, and a marker at a random inner position.</summary>
public static class ServerListCipher
{
    public const string Marker = "jiamideshiqing";
    public const char Separator = '\uFFFD';

    /// <summary>The Base64 cipher text of the joined list. ECB gives the same text each time, so it is made once.</summary>
    public static string Encipher(IEnumerable<string> servers, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        byte[] plain = Encoding.UTF8.GetBytes(string.Join(Separator, servers));
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    /// <summary>Puts the marker before the character at a uniformly random position 1..L-1.</summary>
    public static string Mark(string base64) => base64.Insert(Random.Shared.Next(1, base64.Length), Marker);
}
