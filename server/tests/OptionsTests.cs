/*
 * Tests how RankServerOptions.FromArgs builds the server's options from command line arguments and
 * a lookup of environment variables. One test sets good values and reads them back; the other
 * gives one bad setting per case and expects an exception that names it. The lookup is passed in
 * as a function, so the real environment plays no part. Both tests also check that secret values
 * stay out of the text produced.
 */
using Xunit;

namespace CritterCrate.Server.Tests;

public class OptionsTests
{
    [Fact]
    public void CommandLineAndVariablesSetEveryOption()
    {
        // TOP says 9 here while the command line says 10, and 10 is expected below: an argument
        // beats its variable. The key and the JSON log switch are set only here.
        var env = new Dictionary<string, string>
        {
            ["CRITTERCRATE_SERVER_TOP"] = "9",
            ["CRITTERCRATE_SERVER_KEY"] = "0123456789abcdef0123456789ABCDEF",
            ["CRITTERCRATE_SERVER_JSON_LOGS"] = "false",
        };
        // The connection is given in the --name=value form, and its value holds further equals
        // signs, so only the first may split it. The space after the comma in --servers must be
        // trimmed.
        var o = RankServerOptions.FromArgs(
        [
            "--address", "http://0.0.0.0:5080", "--store", "postgres", "--connection=Host=db;Database=ranks",
            "--servers", "http://a:1, http://b:2", "--latest-version", "1001", "--boards", "score=10,coins=0",
            "--top", "10", "--name-max", "12", "--max-body", "4096", "--uploads", "3", "--window-seconds", "7", "--count-shards", "4",
        ], env.GetValueOrDefault);
        Assert.Equal(("http://0.0.0.0:5080", "postgres", "Host=db;Database=ranks", "1001"), (o.address, o.store, o.connectionString, o.latestVersion));
        Assert.Equal(["http://a:1", "http://b:2"], o.servers);
        Assert.Equal(new Dictionary<string, int> { ["score"] = 10, ["coins"] = 0 }, o.boards);
        Assert.Equal((10, 12, 4096, 3, 7, false), (o.topCount, o.nameMaxLength, o.maxBodyBytes, o.uploadsPerWindow, o.windowSeconds, o.jsonLogs));
        Assert.Equal(4, o.countShards);
        Assert.Equal("0123456789abcdef0123456789ABCDEF", o.cipherKey);
        Assert.DoesNotContain(o.cipherKey, o.ToString());
        Assert.DoesNotContain("Host=db", o.ToString());
    }

    /// <summary>
    /// Each case holds text the message must contain, the arguments, and the value of the window
    /// variable, where null means unset.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "--top", ["--top", "0"], null },
        { "--top", ["--top", "ten"], null },
        { "--top", ["--top"], null },
        { "--uploads", ["--uploads", "-1"], null },
        { "--max-body", ["--max-body", "10"], null },
        { "--count-shards", ["--count-shards", "0"], null },
        { "--count-shards", ["--count-shards", "257"], null },
        { "store", ["--store", "mysql"], null },
        { "address", ["--address", "https://127.0.0.1:1"], null },
        { "address", ["--address", "http://example.com:80"], null },
        { "address", ["--address", "http://127.0.0.1"], null },
        { "--boards", ["--boards", "score"], null },
        { "--boards", ["--boards", "score=-5"], null },
        { "--boards", ["--boards", "a=1,a=2"], null },
        { "boards", ["--boards", "bad name=5"], null },
        { "servers", ["--servers", "not-a-url"], null },
        { "latest-version", ["--latest-version", "1 0"], null },
        { "--json-logs", ["--json-logs", "yes"], null },
        { "unknown option --port", ["--port", "1"], null },
        { "unexpected argument", ["serve"], null },
        { "CRITTERCRATE_SERVER_WINDOW_SECONDS", [], "0" },
        { "key", ["--key", "sUpErSeCrEt"], null },
    };

    [Theory, MemberData(nameof(Refused))]
    public void BadOptionsAreNamed(string named, string[] args, string windowVariable)
    {
        // The lookup answers for one variable only, so the other settings come from the arguments
        // or defaults.
        var e = Assert.Throws<RankServerOptionsException>(() => RankServerOptions.FromArgs(args,
            k => k == "CRITTERCRATE_SERVER_WINDOW_SECONDS" ? windowVariable : null));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain("sUpErSeCrEt", e.Message);
    }
}
