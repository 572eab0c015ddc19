using System.Text;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>The text cipher: the marked AES form the version server answers in (<see cref="ServerListCipher"/>, shared
/// with the server), and a weaker scramble for the web. Pure functions of their input, the key and the random source;
/// static, since they use nothing of the instance.</summary>
public sealed partial class servers
{
    /// <summary>The AES-256 key as text (its UTF-8 bytes, exactly 32, are the key); it must be the one the version
    /// server enciphers with. Setting: the environment variable CRITTERCRATE_CIPHER_KEY replaces it, read once.</summary>
    public static string cipherkey = Environment.GetEnvironmentVariable(keyVariable) is { Length: > 0 } fromEnvironment
        ? fromEnvironment : ServerListCipher.DefaultKey;

    const string keyVariable = "CRITTERCRATE_CIPHER_KEY";
    // How a wrong key's message names it.
    const string keyName = "the cipher key (servers.cipherkey, or " + keyVariable + ")";

    // Web scramble. Each digit and small letter becomes one sign of the hexagram block, and a capital its small
    // letter's sign, so capitals come back small. Noise is one sign each, from the same block: insertions land
    // anywhere, even inside earlier noise, and a single character can be neither split nor formed across a seam.
    // No sign is a letter or digit, so no later substitution step rewrites it. Texts holding these signs do not survive.
    const string weborder = "1234567890abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string websigns = "䷈䷝䷬䷵䷘䷇䷖䷒䷨䷼䷍䷮䷹䷡䷂䷚䷑䷤䷙䷠䷓䷆䷻䷁䷲䷐䷟䷣䷔䷅䷷䷃䷺䷶䷜䷗";
    const string noisesigns = "䷩䷥䷯䷉䷽䷞䷴䷳䷊䷸䷫䷱䷢䷌䷪䷏䷛䷧䷋䷰䷀䷕";
    const int restored = 36; // digits and small letters, the ones decoding maps back
    const int minNoise = 40, maxNoise = 119;

    static readonly string[] substitutions = Enumerable.Range(0, weborder.Length)
        .Select(i => websigns[i < restored ? i : i - 26].ToString()).ToArray();
    static readonly string[] noise = noisesigns.Select(c => c.ToString()).ToArray();

    /// <summary>The marked AES form; the empty text and a text already marked pass unchanged.</summary>
    public static string newstring(string str) => ServerListCipher.EncipherMarked(str, cipherkey ?? "", RandomRange, keyName);

    /// <summary>The plain text of a marked text (every marker removed); a text without the marker passes unchanged.
    /// Throws FormatException or CryptographicException when the rest is not a body enciphered under the key.</summary>
    public static string newstringtoold(string str) => ServerListCipher.DecipherMarked(str, cipherkey ?? "", keyName);

    public static string newstringweb(string a) => ConductEncryptionweb(a);

    public static string newstringtooldweb(string a) => ConductDecryptweb(a);

    static string ConductEncryptionweb(string mima)
    {
        if (mima.Length == 0) return mima;
        for (int i = 0; i < weborder.Length; i++) mima = mima.Replace(weborder[i].ToString(), substitutions[i], StringComparison.Ordinal);
        return fdsafasfas(mima);
    }

    static string ConductDecryptweb(string mima)
    {
        if (mima.Length == 0) return mima;
        for (int i = 0; i < restored; i++) mima = mima.Replace(substitutions[i], weborder[i].ToString(), StringComparison.Ordinal);
        foreach (var n in noise) mima = mima.Replace(n, "", StringComparison.Ordinal);
        return mima;
    }

    /// <summary>The text with 40 to 119 noise texts inserted at random places, both ends included.</summary>
    public static string fdsafasfas(string aaa)
    {
        var text = new StringBuilder(aaa);
        for (int n = RandomRange(minNoise, maxNoise + 1); n > 0; n--) text.Insert(RandomRange(0, text.Length + 1), randomstring());
        return text.ToString();
    }

    /// <summary>One of the 22 noise texts, chosen uniformly.</summary>
    public static string randomstring() => noise[RandomRange(1, noise.Length + 1) - 1];

    // The engine's random when a game runs (seeded in tests), else a shared one.
    static int RandomRange(int min, int maxExclusive) =>
        Engine.Current?.app is { } app ? app.RandomRange(min, maxExclusive) : Random.Shared.Next(min, maxExclusive);
}
