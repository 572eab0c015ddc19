using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace CritterCrate.Server;

/// <summary>Random secrets and how they are kept: tokens, sessions and page codes only as SHA-256 (they are
/// long and random, so a fast hash is enough), passwords as PBKDF2-SHA256 with a salt of their own.</summary>
public static class StoreSecrets
{
    public const int SecretBytes = 32, SaltBytes = 16, HashBytes = 32;
    const string ShortIdLetters = "abcdefghjkmnpqrstuvwxyz23456789";

    /// <summary>32 random bytes, base64url without padding (43 characters).</summary>
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));

    /// <summary>How a secret is stored and looked up.</summary>
    public static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret ?? "")));

    /// <summary>24 hex characters, the shape of the cloud's object ids.</summary>
    public static string NewObjectId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    public static string NewShortId()
    {
        Span<char> s = stackalloc char[8];
        for (int i = 0; i < s.Length; i++) s[i] = ShortIdLetters[RandomNumberGenerator.GetInt32(ShortIdLetters.Length)];
        return new string(s);
    }

    public static (byte[] hash, byte[] salt) HashPassword(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Pbkdf2(password, salt, iterations), salt);
    }

    public static byte[] Pbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>True when the password is the account's. An account without a password (seeded) or an unknown
    /// one (null) costs the same work, so a reply's time does not tell which names exist.</summary>
    public static bool Verify([NotNullWhen(true)] StoreAccount? a, string password, int iterations)
    {
        if (a?.hash == null || a.salt == null)
        {
            Pbkdf2(password, new byte[SaltBytes], iterations);
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Pbkdf2(password, a.salt, a.iterations), a.hash);
    }

    /// <summary>The bearer token of a request's Authorization header, or null.</summary>
    public static string? Bearer(string? header)
    {
        const string Scheme = "Bearer ";
        if (header == null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string t = header[Scheme.Length..].Trim();
        return t.Length is > 0 and <= 128 ? t : null;
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
