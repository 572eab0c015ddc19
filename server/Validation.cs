using System.Globalization;
using System.Text;
using Microsoft.Extensions.Primitives;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace CritterCrate.Server;

/// <summary>Reads a request's form and checks its fields. Every check returns null when fine, else a short reason.</summary>
public static class RankForm
{
    public static readonly string[] Platforms = [.. CritterCrate.Protocol.Platforms.All];
    const int MaxVersion = 16, MaxAvatar = 512, MaxId = 64;

    /// <summary>
    /// Throwing on invalid bytes is what lets Decode notice them; the default would put U+FFFD in
    /// their place.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The form of a url-encoded body no longer than maxBytes; else (null, status, reason).
    /// Decoded here rather than by the framework, whose decoder keeps a broken escape such as %FF as text
    /// instead of refusing it as invalid UTF-8. The reason is "" with a form.</summary>
    public static async Task<(IFormCollection? form, int status, string reason)> ReadAsync(HttpContext ctx, int maxBytes)
    {
        var req = ctx.Request;
        if (req.ContentLength > maxBytes) return (null, 413, $"body over {maxBytes} bytes");
        // Kestrel enforces the same limit while reading; the loop below also counts, for chunked bodies.
        var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit != null && !limit.IsReadOnly) limit.MaxRequestBodySize = maxBytes;
        byte[]? body;
        try
        {
            body = await ReadBodyAsync(req.Body, maxBytes, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode != 413)
        {
            return (null, e.StatusCode, "unreadable body");
        }
        catch (BadHttpRequestException)
        {
            body = null;
        }
        if (body == null) return (null, 413, $"body over {maxBytes} bytes");
        if (body.Length == 0) return (FormCollection.Empty, 0, "");
        var type = req.ContentType;
        if (type == null || !Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(type, out var media)
            || !media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, 400, "expected an application/x-www-form-urlencoded body");
        if (media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            return (null, 400, "the body must be UTF-8");
        return Parse(body);
    }

    /// <summary>The whole body, or null when it is longer than maxBytes.</summary>
    static async Task<byte[]?> ReadBodyAsync(Stream s, int maxBytes, CancellationToken ct)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 1024)];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (n > maxBytes) return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int got = await s.ReadAsync(buffer.AsMemory(n), ct);
            if (got == 0) break;
            n += got;
        }
        if (n > maxBytes) return null;
        return buffer.AsSpan(0, n).ToArray();
    }

    static (IFormCollection?, int, string) Parse(byte[] body)
    {
        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        var scratch = new byte[body.Length];
        foreach (var pair in body.AsSpan().Split((byte)'&'))
        {
            var field = body.AsSpan(pair);
            if (field.IsEmpty) continue;
            int eq = field.IndexOf((byte)'=');
            string? key = Decode(eq < 0 ? field : field[..eq], scratch);
            string? value = eq < 0 ? "" : Decode(field[(eq + 1)..], scratch);
            if (key == null || value == null) return (null, 400, "malformed form or invalid UTF-8");
            fields[key] = fields.TryGetValue(key, out var had) ? StringValues.Concat(had, value) : new StringValues(value);
        }
        return (new FormCollection(fields), 0, "");
    }

    /// <summary>Percent and plus decoding, then strict UTF-8; null for a broken escape or invalid UTF-8.</summary>
    static string? Decode(ReadOnlySpan<byte> s, byte[] scratch)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            byte b = s[i];
            if (b == (byte)'+') b = (byte)' ';
            else if (b == (byte)'%')
            {
                if (i + 2 >= s.Length || !IsHex(s[i + 1]) || !IsHex(s[i + 2])) return null;
                b = (byte)(Hex(s[i + 1]) << 4 | Hex(s[i + 2]));
                i += 2;
            }
            scratch[n++] = b;
        }
        try
        {
            return StrictUtf8.GetString(scratch, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static bool IsHex(byte b) => char.IsAsciiHexDigit((char)b);
    /// <summary>
    /// Valid only after IsHex. Setting bit 0x20 folds capitals to small letters, so "F" and "f"
    /// both give 15.
    /// </summary>
    static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>The one value of a key; missing or repeated is refused (optional keys read as empty when missing).</summary>
    public static string? One(IFormCollection form, string key, bool required, out string value)
    {
        value = "";
        if (!form.TryGetValue(key, out var v) || v.Count == 0) return required ? $"missing {key}" : null;
        if (v.Count > 1) return $"repeated {key}";
        value = v[0] ?? "";
        return null;
    }

    public static bool IsVersionCode(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxVersion) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_' && c != '-') return false;
        return true;
    }

    public static string? Version(string s) => IsVersionCode(s) ? null : "bad ver";

    public static string? Platform(string s) => CritterCrate.Protocol.Platforms.IsKnown(s) ? null : "unknown platform";

    /// <summary>A board of either kind: its maximum and whether the lower value ranks first (a time board).</summary>
    public static string? Board(string s, RankServerOptions o, out int max, out bool lowerFirst) =>
        o.TryBoard(s, out max, out lowerFirst) ? null : "unknown board";

    public static string? Name(string s, int maxLength)
    {
        if (s.Length == 0) return "empty name";
        if (s.Length > maxLength) return $"name longer than {maxLength}";
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsControl(c)) return "control character in name";
            if (c is ';' or '@' or '#') return "delimiter in name";
            if (IsBidiControl(c)) return "bidi control in name";
            // The form decoder turns invalid UTF-8 into U+FFFD.
            if (c == '\uFFFD') return "invalid UTF-8 in name";
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "invalid UTF-8 in name";
        }
        return null;
    }

    /// <summary>
    /// These invisible characters change the direction of text and could reorder what is shown
    /// around a name.
    /// </summary>
    static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>A plain decimal: digits only, no leading zero, within 0..max.</summary>
    public static string? Value(string s, int max, out int value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > 10 || (s.Length > 1 && s[0] == '0')) return "bad value";
        foreach (char c in s)
            if (!char.IsAsciiDigit(c)) return "bad value";
        long v = long.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);
        if (v > int.MaxValue) return "bad value";
        if (v > max) return "value above the board's maximum";
        value = (int)v;
        return null;
    }

    public static string? Avatar(string s)
    {
        if (s.Length == 0) return null;
        if (s.Length > MaxAvatar) return "avatar too long";
        foreach (char c in s)
            if (c is ';' or '@' or '#' || char.IsWhiteSpace(c) || char.IsControl(c)) return "bad avatar";
        if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https") || u.Host.Length == 0)
            return "bad avatar";
        return null;
    }

    /// <summary>A name's secret: 16 to 128 characters of the URL-safe Base64 alphabet (the game sends 43).</summary>
    public static string? Secret(string s)
    {
        if (s.Length == 0) return null;
        if (s.Length is < 16 or > 128) return "bad key";
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return "bad key";
        return null;
    }

    /// <summary>What the store keeps of a secret. The game's secrets are 256 random bits, so one plain hash suffices.</summary>
    public static string SecretHash(string secret) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(secret)));

    public static string? Id(string s)
    {
        if (s.Length > MaxId) return "id too long";
        foreach (char c in s)
        {
            if (c is ';' or '@' or '#') return "delimiter in id";
            // PostgreSQL text cannot hold NUL, and no real id has control characters.
            if (char.IsControl(c)) return "control character in id";
        }
        return null;
    }
}
