/*
 * Checks the text cipher and the web scramble of servers by round trips, by fixed edge cases and
 * against the openssl command-line tool. OpenSsl runs that tool as a child process and gives the
 * expected Base64 body; the tests take the marker out of newstring's result and compare, then feed
 * marked bodies to newstringtoold. The key is static state in servers: one test replaces it and
 * must put it back, or the tests after it would fail. Randomly placed markers and noise are
 * covered by repeating calls until every outcome has practically surely come up.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using CritterCrate.Online;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The marked AES form against the openssl tool, its edge cases and errors, and the web scramble.</summary>
public class CipherTests
{
    /// <summary>
    /// Made only of letters that Base64 also uses, so it cannot be told from the body by its
    /// alphabet and has to be removed before decoding.
    /// </summary>
    const string marker = "jiamideshiqing";
    // The version server enciphers with this; the game's default must be it.
    const string serverKey = "57294061837205946183027594618302";

    /// <summary>Runs openssl's AES-256-ECB with Base64 on one line; fails the test clearly when the tool is missing.</summary>
    static byte[] OpenSsl(byte[] input, bool decrypt)
    {
        var psi = new ProcessStartInfo("openssl") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // -K wants the raw key in hex, so the 32 key characters become 64 digits. ECB takes no IV,
        // so equal texts give equal bodies, which is what makes comparing with the tool possible.
        foreach (var a in new[] { "enc", decrypt ? "-d" : "-e", "-aes-256-ecb", "-K", Convert.ToHexString(Encoding.UTF8.GetBytes(serverKey)), "-base64", "-A" })
            psi.ArgumentList.Add(a);
        Process p;
        // Assert.Fail already throws; the throw after it only shows the compiler that p is
        // assigned whenever the code below is reached.
        try { p = Process.Start(psi); }
        catch (Win32Exception e) { Assert.Fail($"the cipher tests need the openssl command-line tool (package \"openssl\"): {e.Message}"); throw; }
        using (p)
        {
            // Both outputs are read from before the input is written, so the child cannot block on
            // a full pipe while this side is still writing.
            var err = p.StandardError.ReadToEndAsync();
            var output = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
            p.StandardInput.BaseStream.Write(input);
            // Closing the input marks its end; openssl would otherwise keep waiting for more and
            // the copy below would not finish.
            p.StandardInput.Close();
            copy.Wait();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "openssl failed: " + err.Result);
            return output.ToArray();
        }
    }

    static string OpenSslEncipher(string plain) => Encoding.ASCII.GetString(OpenSsl(Encoding.UTF8.GetBytes(plain), false)).Trim();
    static string OpenSslDecipher(string body) => Encoding.UTF8.GetString(OpenSsl(Encoding.ASCII.GetBytes(body), true));

    /// <summary>
    /// Lengths in UTF-8 bytes matter here: the five Chinese characters are 15 bytes and fill one
    /// block with a single byte of padding, while the 16 digits and letters need two blocks, a body
    /// of 44 characters.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "a",
        "hello",
        "0123456789abcdef",                              // one whole block: padding adds another
        "服务器列表",
        "🐣🦊 critters",
        "s1.example.com:8080\uFFFDs2.example.com\uFFFD\uFFFD",  // the server list's separator, empty pieces
        string.Concat(Enumerable.Repeat("版本 1.2.3 🐣 ", 20)),
    };

    [Theory, MemberData(nameof(Texts))]
    public void Marked_form_is_the_openssl_body_with_the_marker_inside_and_reads_back_both_ways(string text)
    {
        var body = OpenSslEncipher(text);

        var ours = servers.newstring(text);
        int at = ours.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at > 0 && at < body.Length, $"marker at {at} in a body of {body.Length}");
        Assert.Equal(body, ours.Remove(at, marker.Length));
        Assert.Equal(text, OpenSslDecipher(ours.Remove(at, marker.Length)));

        // Reading accepts the marker at both ends too, although newstring puts it only inside. For
        // "hello" the body has 24 characters, so 25 places are tried.
        for (int p = 0; p <= body.Length; p++) Assert.Equal(text, servers.newstringtoold(body.Insert(p, marker)));
    }

    // An empty body enciphered by openssl: one block of padding.
    const string emptyBody = "5WTOQhUEQvYPDT+DCNU6lg==";

    /// <summary>
    /// The last row with two markers leaves emptyBody once both are gone, so it deciphers to an
    /// empty text. A marker alone leaves nothing to decipher and also gives an empty text, not an
    /// error.
    /// </summary>
    public static TheoryData<string, string, string> Edges => new()
    {
        // operation, input, result
        { "newstring", "", "" },
        { "newstring", "abc" + marker + "def", "abc" + marker + "def" },   // already marked: not enciphered twice
        { "newstring", marker, marker },
        { "newstringtoold", "", "" },
        { "newstringtoold", marker, "" },
        { "newstringtoold", marker + marker, "" },
        { "newstringtoold", "plain answer", "plain answer" },
        { "newstringtoold", "jiamideshiqin", "jiamideshiqin" },             // a marker cut short is plain text
        { "newstringtoold", "5WTO" + marker + "QhUEQvYPDT+DCNU6lg==" + marker, "" },  // every marker goes
    };

    [Theory, MemberData(nameof(Edges))]
    public void Edge_cases(string op, string input, string result) =>
        Assert.Equal(result, op == "newstring" ? servers.newstring(input) : servers.newstringtoold(input));

    public static TheoryData<string, Type> Broken
    {
        get
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(serverKey);
            // Deciphers to a block ending in 0, which is never valid padding.
            var badPadding = Convert.ToBase64String(aes.EncryptEcb(new byte[16], PaddingMode.None));
            // Base64 reading in .NET skips spaces, so the first row fails because ten letters are
            // no whole number of groups of four. The second fails on the $ sign, and the third has
            // 23 characters left.
            return new()
            {
                { "hello " + marker + " world", typeof(FormatException) },     // plain text with the marker is taken as enciphered
                { "abc$" + marker + "==", typeof(FormatException) },
                { emptyBody[..^1] + marker, typeof(FormatException) },           // padding cut short
                { "QUJ" + marker + "D", typeof(CryptographicException) },        // three bytes: no whole block
                { badPadding.Insert(5, marker), typeof(CryptographicException) },
            };
        }
    }

    /// <summary>
    /// Record.Exception gives null when nothing is thrown, which fails the check as well;
    /// exceptions derived from the expected type are accepted.
    /// </summary>
    [Theory, MemberData(nameof(Broken))]
    public void Marked_text_that_is_no_body_under_the_key_throws(string input, Type error) =>
        Assert.IsAssignableFrom(error, Record.Exception(() => servers.newstringtoold(input)));

    [Fact]
    public void Same_text_gives_the_same_body_with_the_marker_anywhere_strictly_inside()
    {
        const string text = "version 1.0.3";
        var body = OpenSslEncipher(text);
        var positions = new HashSet<int>();
        // The text is 13 bytes, so the body is one block, 24 characters, with 23 places inside it.
        // With even draws, 2000 rounds have practically no chance of missing one.
        for (int i = 0; i < 2000; i++)
        {
            var marked = servers.newstring(text);
            int at = marked.IndexOf(marker, StringComparison.Ordinal);
            Assert.Equal(body, marked.Remove(at, marker.Length));
            Assert.Equal(text, servers.newstringtoold(marked));
            positions.Add(at);
        }
        // 1 to L-1, every one of them: never in front of the body, never behind it.
        Assert.Equal(Enumerable.Range(1, body.Length - 1), positions.Order());
    }

    /// <summary>Texts of letters, digits, punctuation, Chinese, emoji and the list separator; never a lone surrogate.</summary>
    static string RandomText(Random r, int maxLength)
    {
        // Draws 1 to maxLength characters, so the text is never empty. Next leaves out its upper
        // bound, hence each + 1. An emoji takes two chars, so the string can be up to twice
        // maxLength long.
        var sb = new StringBuilder();
        int n = r.Next(1, maxLength + 1);
        for (int i = 0; i < n; i++)
            switch (r.Next(5))
            {
                case 0: sb.Append((char)r.Next('a', 'z' + 1)); break;
                case 1: sb.Append((char)r.Next(' ', '~' + 1)); break;
                case 2: sb.Append((char)r.Next(0x4E00, 0x9FFF + 1)); break;
                case 3: sb.Append(char.ConvertFromUtf32(r.Next(0x1F400, 0x1F6FF + 1))); break;
                default: sb.Append(r.Next(4) == 0 ? '\uFFFD' : (char)r.Next('0', 'Z' + 1)); break;
            }
        return sb.ToString();
    }

    [Fact]
    public void Random_texts_read_back_after_enciphering()
    {
        var r = new Random(4061);
        for (int i = 0; i < 500; i++)
        {
            var text = RandomText(r, 80);
            var marked = servers.newstring(text);
            // Guards against a text handed back unchanged, which would pass the round trip below
            // without being enciphered.
            Assert.NotEqual(text, marked);
            Assert.Equal(text, servers.newstringtoold(marked));
        }
    }

    [Theory]
    [InlineData("short key")]
    [InlineData("572940618372059461830275946183021")]    // 33 characters
    [InlineData("éééééééééééééééééééééééééééééééé")]     // 32 characters but 64 bytes
    public void A_key_that_is_not_32_bytes_is_refused_without_showing_it(string key)
    {
        var kept = servers.cipherkey;
        // Made while the right key is still set, so the later reading fails on the key and not on
        // the text.
        var marked = servers.newstring("hello");
        try
        {
            servers.cipherkey = key;
            foreach (var call in new Action[] { () => servers.newstring("hello"), () => servers.newstringtoold(marked) })
            {
                var e = Assert.Throws<InvalidOperationException>(call);
                Assert.Contains("32 bytes", e.Message);
                Assert.DoesNotContain(key, e.Message);
            }
        }
        finally { servers.cipherkey = kept; }
    }

    /// <summary>
    /// The expected result of a round trip through the scramble: only A to Z change, so "名字Ab🐣Z9"
    /// becomes "名字ab🐣z9".
    /// </summary>
    static string SmallCapitals(string s) => string.Concat(s.Select(c => c is >= 'A' and <= 'Z' ? char.ToLowerInvariant(c) : c));

    [Theory]
    [InlineData("")]
    [InlineData("0123456789")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData("Hello World 123")]
    [InlineData("名字Ab🐣Z9 " + marker)]
    public void Web_scramble_gives_back_digits_and_small_letters_and_capitals_only_as_small_ones(string text)
    {
        var scrambled = servers.newstringweb(text);
        if (text.Length == 0) Assert.Equal("", scrambled);
        // Holds for the marker as well, which has no special meaning here and comes back as
        // ordinary letters.
        Assert.DoesNotContain(scrambled, char.IsAsciiLetterOrDigit);
        Assert.Equal(SmallCapitals(text), servers.newstringtooldweb(scrambled));
    }

    [Fact]
    public void Web_scramble_reads_back_random_texts_and_carries_40_to_119_noise_texts()
    {
        // Every noise text is a single character, so counting them counts the insertions.
        var noise = Enumerable.Range(0, 3000).Select(_ => servers.randomstring()).ToHashSet();
        // With 3000 draws every noise text has practically surely come up; a missing one would
        // make the count of insertions below too low.
        Assert.Equal(22, noise.Count);
        Assert.All(noise, n => Assert.Equal(1, n.Length));

        var r = new Random(5729);
        var counts = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            var text = RandomText(r, 60);
            var scrambled = servers.newstringweb(text);
            int inserted = scrambled.Count(c => noise.Contains(c.ToString()));
            Assert.InRange(inserted, 40, 119);
            Assert.DoesNotContain(scrambled, char.IsAsciiLetterOrDigit);
            Assert.Equal(SmallCapitals(text), servers.newstringtooldweb(scrambled));
        }
        // The count itself spans the whole range, ends included.
        for (int i = 0; i < 3000; i++) counts.Add(servers.fdsafasfas("").Length);
        // Scrambling an empty text leaves only noise, so the length is the number of insertions.
        // There are 80 possible counts, so 3000 even draws practically surely reach both ends.
        Assert.Equal(40, counts.Min());
        Assert.Equal(119, counts.Max());
    }
}
