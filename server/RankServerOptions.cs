using System.Globalization;
using CritterCrate.Protocol;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>A refused setting: the message names the option and why, ready to print.</summary>
public sealed class RankServerOptionsException(string message) : ArgumentException(message);

/// <summary>Settings of the ranking server, from code, the command line or CRITTERCRATE_SERVER_* variables.</summary>
public sealed class RankServerOptions
{
    public const string EnvPrefix = "CRITTERCRATE_SERVER_";
    public const int MaxTop = CritterCrate.Protocol.ListRequest.MostRows;
    const int MaxNameLength = 256;
    const int MinBody = 256, MaxBody = 1 << 20;
    public const int MaxCountShards = 256;
    public const int MinKdfIterations = 100_000, MaxKdfIterations = 10_000_000, MaxSeedPlayers = 1000;

    /// <summary>http://IP:port or http://localhost:port; port 0 picks a free one (see RunningRankServer.address).</summary>
    public string address = "http://127.0.0.1:0";
    /// <summary>"sqlite" or "postgres".</summary>
    public string store = "sqlite";
    public string connectionString = "Data Source=ranks.db";
    /// <summary>32 characters, 32 UTF-8 bytes: the AES-256 key of the server list. A secret: never logged.</summary>
    public string cipherKey = ServerListCipher.DefaultKey;
    /// <summary>Server addresses handed out by the version check; empty hands out this server's own address.</summary>
    public string[] servers = [];
    public string latestVersion = "1000";
    /// <summary>Known boards and the highest plausible value on each.</summary>
    public Dictionary<string, int> boards = new() { [Boards.Score] = 10000000, [Boards.Coins] = 1000000 };
    /// <summary>Time boards, where the lower value ranks first (times in centiseconds, above 0), and the highest
    /// plausible time on each: by default one per rolling-ball level, critters_time_1 to critters_time_32, up to an hour.</summary>
    public Dictionary<string, int> timeBoards = Enumerable.Range(1, 32).ToDictionary(i => Boards.TimePrefix + i.ToString(CultureInfo.InvariantCulture), _ => 360000);
    public int topCount = 50;
    public int nameMaxLength = 24;
    public int maxBodyBytes = 8192;
    public int uploadsPerWindow = 20;
    public int windowSeconds = 60;
    /// <summary>HOST:PORT of a Redis that serves places and top lists beside the SQL record; empty: none.</summary>
    public string redis = "";
    /// <summary>How long a Redis call may take before the server answers from SQL instead.</summary>
    public int redisTimeoutMs = 250;
    /// <summary>Proxies (CIDR or single addresses) whose X-Forwarded-For names the client; from any other peer the header
    /// is ignored. Empty: the TCP peer is the client.</summary>
    public string[] trustedProxies = [];
    /// <summary>Upload and sign-in limits counted in the store (or Redis), shared by every server over it; false counts
    /// in each server alone.</summary>
    public bool sharedLimits = true;
    /// <summary>PostgreSQL: the count rows of the wide value ranges, which nearly every upload moves, are each spread over
    /// this many rows, so concurrent uploads seldom wait on one another. 1 keeps one row per range.</summary>
    public int countShards = 16;
    /// <summary>JSON lines on the console; false gives plain lines.</summary>
    public bool jsonLogs = true;
    /// <summary>When set, replaces the console logging (an embedding game can route the lines to its own log).</summary>
    public Action<ILoggingBuilder>? configureLogging;

    // The emulated store service under /store/ (see STORE.md).
    public bool storeService = true;
    /// <summary>Leaderboards of the store and the highest plausible value on each; every one keeps the highest.</summary>
    public Dictionary<string, int> storeBoards = new() { [Boards.StoreScore] = 10000000, [Boards.StoreCoins] = 1000000 };
    public int tokenDays = 30;
    public int loginMinutes = 10;
    public int kdfIterations = 600_000;
    /// <summary>Sign-ins and sign-ups one client address may try per window (window-seconds).</summary>
    public int loginAttempts = 10;
    /// <summary>POST /store/login/test, which logs in without a browser: for tests only.</summary>
    public bool allowTestLogin;
    /// <summary>The cross-promotion list served at /store/games; null serves the built-in one.</summary>
    public string? gameListFile;
    /// <summary>Players seed01.. made at start with values on the store's boards (once each).</summary>
    public int seedPlayers;
    /// <summary>The address players reach this server at, for the pages and pictures it links to; empty takes
    /// the address each request came to.</summary>
    public string publicUrl = "";
    public int minorMinutes = 60;
    /// <summary>Hours of the day in which minors may play: [from, to).</summary>
    public int minorFromHour = 20, minorToHour = 21;
    /// <summary>The local time of the anti-addiction rules, hours from UTC.</summary>
    public int minorUtcOffset = 8;
    /// <summary>The clock of the store service (tokens, sessions, play time) and of the score bound; tests bring their own.</summary>
    public TimeProvider clock = TimeProvider.System;
    /// <summary>The bound on score uploads (Plausibility): the board it holds on, the most points a round makes
    /// per second of play (0 turns the bound off) and the most a round reaches at all. See server/README.md.</summary>
    public string plausibleBoard = Boards.Score;
    public int plausibleRate = 100, plausibleRound = 100000;

    public const string Usage = """
        RankServer: the game's ranking service.
          RankServer [options]          serve
          RankServer bench [options]    measure (see the printed goals)
          RankServer bench load         uploads on 4 server processes over PostgreSQL and Redis, and on 1 without Redis
          RankServer bench faults       Redis, a server and PostgreSQL failing during uploads
        Options (each also from an environment variable CRITTERCRATE_SERVER_<NAME>; the command line wins):
          --address URL            ADDRESS         http://IP:port or http://localhost:port, port 0 = any free (http://127.0.0.1:0)
          --store sqlite|postgres  STORE           (sqlite)
          --connection TEXT        CONNECTION      ADO.NET connection string (Data Source=ranks.db)
          --key TEXT               KEY             32-character cipher key of the server list; prefer the variable
          --servers URL,URL        SERVERS         addresses handed out by /loadversion.php (this server's own)
          --latest-version CODE    LATEST_VERSION  (1000)
          --boards NAME=MAX,...    BOARDS          known boards, each with its highest plausible value
                                                   (critters_score=10000000,critters_coins=1000000)
          --time-boards NAME=MAX,... TIME_BOARDS   boards where the lower value ranks first (times),
                                                   each with its highest value (critters_time_1..32=360000)
          --top N                  TOP             rows in /loadrank.php, 1..1000 (50)
          --name-max N             NAME_MAX        longest name in UTF-16 units, 1..256 (24)
          --max-body BYTES         MAX_BODY        largest request body, 256..1048576 (8192)
          --uploads N              UPLOADS         uploads one client address may make per window (20)
          --window-seconds S       WINDOW_SECONDS  (60)
          --redis HOST:PORT        REDIS           Redis as the rank index beside the store (standalone server only; none)
          --trusted-proxies CIDR,... TRUSTED_PROXIES  proxies whose X-Forwarded-For gives the client's address (none)
          --shared-limits true|false SHARED_LIMITS  count the limits in the store, shared by all servers (true)
          --count-shards N         COUNT_SHARDS    PostgreSQL: rows each wide range's count is spread over, 1..256 (16)
          --json-logs true|false   JSON_LOGS       (true)
          --plausible-board NAME   PLAUSIBLE_BOARD the board whose uploads are bounded (critters_score)
          --plausible-rate N       PLAUSIBLE_RATE  most points a round makes per second, 0 = no bound (100)
          --plausible-round N      PLAUSIBLE_ROUND most points one round reaches (100000)
        The emulated store service under /store/ (server/STORE.md):
          --store-service true|false  STORE_SERVICE  (true)
          --store-boards NAME=MAX,... STORE_BOARDS   (Scorerank=10000000,Coinrank=1000000)
          --token-days N              TOKEN_DAYS     login lifetime, 1..365 (30)
          --login-minutes N           LOGIN_MINUTES  how long a login page stays usable, 1..60 (10)
          --kdf-iterations N          KDF_ITERATIONS PBKDF2-SHA256 rounds of new passwords, 100000.. (600000)
          --login-attempts N          LOGIN_ATTEMPTS sign-ins per client address per window (10)
          --allow-test-login true|false ALLOW_TEST_LOGIN  log in without a browser, for tests only (false)
          --game-list FILE            GAME_LIST      the cross-promotion list ("{base}" = this server); built-in if unset
          --seed-players N            SEED_PLAYERS   make players seed01..seedN with board values, 0..1000 (0)
          --public-url URL            PUBLIC_URL     address players reach this server at (each request's own)
          --minor-minutes N           MINOR_MINUTES  play time of minors a day (60)
          --minor-hours FROM-TO       MINOR_HOURS    hours minors may play, [FROM, TO) (20-21)
          --minor-utc-offset H        MINOR_UTC_OFFSET  local time of those rules, hours from UTC (8)
          --help                   this text
        """;

    static readonly (string option, string env)[] Names =
    [
        ("address", "ADDRESS"), ("store", "STORE"), ("connection", "CONNECTION"), ("key", "KEY"),
        ("servers", "SERVERS"), ("latest-version", "LATEST_VERSION"), ("boards", "BOARDS"), ("time-boards", "TIME_BOARDS"), ("top", "TOP"),
        ("name-max", "NAME_MAX"), ("max-body", "MAX_BODY"), ("uploads", "UPLOADS"),
        ("window-seconds", "WINDOW_SECONDS"), ("json-logs", "JSON_LOGS"), ("trusted-proxies", "TRUSTED_PROXIES"), ("redis", "REDIS"), ("shared-limits", "SHARED_LIMITS"), ("count-shards", "COUNT_SHARDS"),
        ("store-service", "STORE_SERVICE"), ("store-boards", "STORE_BOARDS"), ("token-days", "TOKEN_DAYS"),
        ("login-minutes", "LOGIN_MINUTES"), ("kdf-iterations", "KDF_ITERATIONS"), ("login-attempts", "LOGIN_ATTEMPTS"),
        ("allow-test-login", "ALLOW_TEST_LOGIN"), ("game-list", "GAME_LIST"), ("seed-players", "SEED_PLAYERS"),
        ("public-url", "PUBLIC_URL"), ("minor-minutes", "MINOR_MINUTES"), ("minor-hours", "MINOR_HOURS"),
        ("minor-utc-offset", "MINOR_UTC_OFFSET"),
        ("plausible-board", "PLAUSIBLE_BOARD"), ("plausible-rate", "PLAUSIBLE_RATE"), ("plausible-round", "PLAUSIBLE_ROUND"),
    ];

    public static RankServerOptions FromArgs(string[] args) => FromArgs(args, Environment.GetEnvironmentVariable);

    /// <summary>Same, with the environment given (tests pass their own).</summary>
    public static RankServerOptions FromArgs(string[] args, Func<string, string?> env)
    {
        var o = new RankServerOptions();
        foreach (var (option, name) in Names)
        {
            string? v = env(EnvPrefix + name);
            if (v != null) o.Set(option, v, EnvPrefix + name);
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--")) throw new RankServerOptionsException($"unexpected argument '{a}' (see --help)");
            string option = a[2..];
            string? value = null;
            int eq = option.IndexOf('=');
            if (eq >= 0) { value = option[(eq + 1)..]; option = option[..eq]; }
            if (!Names.Any(n => n.option == option)) throw new RankServerOptionsException($"unknown option --{option} (see --help)");
            if (value == null)
            {
                if (i + 1 >= args.Length) throw new RankServerOptionsException($"--{option}: missing value");
                value = args[++i];
            }
            o.Set(option, value, "--" + option);
        }
        o.Validate();
        return o;
    }

    void Set(string option, string v, string from)
    {
        switch (option)
        {
            case "address": address = v; break;
            case "store": store = v; break;
            case "connection": connectionString = v; break;
            case "key": cipherKey = v; break;
            case "servers": servers = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); break;
            case "latest-version": latestVersion = v; break;
            case "boards": boards = ParseBoards(v, from); break;
            case "time-boards": timeBoards = ParseBoards(v, from); break;
            case "top": topCount = Int(v, from, 1, MaxTop); break;
            case "name-max": nameMaxLength = Int(v, from, 1, MaxNameLength); break;
            case "max-body": maxBodyBytes = Int(v, from, MinBody, MaxBody); break;
            case "uploads": uploadsPerWindow = Int(v, from, 1, 1_000_000); break;
            case "window-seconds": windowSeconds = Int(v, from, 1, 86400); break;
            case "json-logs": jsonLogs = Bool(v, from); break;
            case "trusted-proxies": trustedProxies = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries); break;
            case "shared-limits": sharedLimits = Bool(v, from); break;
            case "count-shards": countShards = Int(v, from, 1, MaxCountShards); break;
            case "redis": redis = v; break;
            case "store-service": storeService = Bool(v, from); break;
            case "store-boards": storeBoards = ParseBoards(v, from); break;
            case "token-days": tokenDays = Int(v, from, 1, 365); break;
            case "login-minutes": loginMinutes = Int(v, from, 1, 60); break;
            case "kdf-iterations": kdfIterations = Int(v, from, MinKdfIterations, MaxKdfIterations); break;
            case "login-attempts": loginAttempts = Int(v, from, 1, 1_000_000); break;
            case "allow-test-login": allowTestLogin = Bool(v, from); break;
            case "game-list": gameListFile = v; break;
            case "seed-players": seedPlayers = Int(v, from, 0, MaxSeedPlayers); break;
            case "public-url": publicUrl = v; break;
            case "minor-minutes": minorMinutes = Int(v, from, 0, 1440); break;
            case "plausible-board": plausibleBoard = v; break;
            case "plausible-rate": plausibleRate = Int(v, from, 0, 1_000_000); break;
            case "plausible-round": plausibleRound = Int(v, from, 1, int.MaxValue); break;
            case "minor-hours":
                int dash = v.IndexOf('-');
                if (dash <= 0) throw new RankServerOptionsException($"{from}: expected FROM-TO hours, got '{v}'");
                minorFromHour = Int(v[..dash], from, 0, 24);
                minorToHour = Int(v[(dash + 1)..], from, 0, 24);
                break;
            case "minor-utc-offset":
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out minorUtcOffset))
                    throw new RankServerOptionsException($"{from}: expected a whole number of hours, got '{v}'");
                break;
        }
    }

    /// <summary>
    /// TryParse ignores case and surrounding blanks, so "TRUE" passes, while "1" and "yes" are
    /// refused.
    /// </summary>
    static bool Bool(string v, string from) =>
        bool.TryParse(v, out bool b) ? b : throw new RankServerOptionsException($"{from}: expected true or false, got '{v}'");

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None admits digits only, so "+5", "-5" and " 5" are
    /// refused, and a number too large for int fails the parse and gets the same message. The
    /// invariant culture keeps the result independent of the machine's settings.
    /// </summary>
    static int Int(string v, string from, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new RankServerOptionsException($"{from}: expected a whole number from {min} to {max}, got '{v}'");
        return n;
    }

    /// <summary>
    /// "a=5,b=7" gives two boards. Names are compared with case, so "a" and "A" are different
    /// boards. An empty text gives an empty table, which Validate then refuses.
    /// </summary>
    static Dictionary<string, int> ParseBoards(string v, string from)
    {
        var d = new Dictionary<string, int>();
        foreach (string item in v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = item.IndexOf('=');
            // Catches an entry without '=' as well as one without a name, such as "=5".
            if (eq <= 0) throw new RankServerOptionsException($"{from}: expected NAME=MAX, got '{item}'");
            string name = item[..eq];
            // A repeated name is an error, since otherwise the later maximum would quietly replace
            // the earlier one.
            if (d.ContainsKey(name)) throw new RankServerOptionsException($"{from}: board '{name}' given twice");
            // The board's name is added to the source, so the message shows which entry is wrong,
            // for instance "--boards a: expected a whole number...". A maximum of 0 is allowed.
            d[name] = Int(item[(eq + 1)..], $"{from} {name}", 0, int.MaxValue);
        }
        return d;
    }

    /// <summary>Checks every setting; StartAsync calls it too, so options built in code get the same messages.</summary>
    public void Validate()
    {
        ListenAddress.Parse(address);
        if (store != "sqlite" && store != "postgres") throw new RankServerOptionsException($"store: expected sqlite or postgres, got '{store}'");
        if (string.IsNullOrWhiteSpace(connectionString)) throw new RankServerOptionsException("connection: empty");
        // Never echo the key itself, not even a wrong one.
        if (!ServerListCipher.IsKey(cipherKey))
            throw new RankServerOptionsException("key: must be exactly 32 UTF-8 bytes (the key itself is not shown)");
        foreach (string s in servers ?? [])
            if (!Uri.TryCreate(s, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https") || s.Contains(ServerListCipher.Separator))
                throw new RankServerOptionsException($"servers: '{s}' is not an http(s) address");
        if (!RankForm.IsVersionCode(latestVersion)) throw new RankServerOptionsException($"latest-version: expected 1..16 of [0-9A-Za-z._-], got '{latestVersion}'");
        if (boards == null || boards.Count == 0) throw new RankServerOptionsException("boards: at least one board is needed");
        foreach (var (name, max) in boards)
        {
            if (!RankForm.IsVersionCode(name) || name.Length > 64) throw new RankServerOptionsException($"boards: '{name}' is not a board name ([0-9A-Za-z._-], up to 64)");
            if (max < 0) throw new RankServerOptionsException($"boards: {name} has a negative maximum");
        }
        foreach (var (name, max) in timeBoards ?? new())
        {
            if (!RankForm.IsVersionCode(name) || name.Length > 64) throw new RankServerOptionsException($"time-boards: '{name}' is not a board name ([0-9A-Za-z._-], up to 64)");
            if (max < 1 || max == int.MaxValue) throw new RankServerOptionsException($"time-boards: {name} needs a maximum from 1 to {int.MaxValue - 1}");
            if (boards.ContainsKey(name)) throw new RankServerOptionsException($"time-boards: '{name}' is also a board of --boards");
        }
        Check(topCount, 1, MaxTop, "top");
        Check(nameMaxLength, 1, MaxNameLength, "name-max");
        Check(maxBodyBytes, MinBody, MaxBody, "max-body");
        Check(uploadsPerWindow, 1, 1_000_000, "uploads");
        Check(windowSeconds, 1, 86400, "window-seconds");
        if (storeBoards == null || storeBoards.Count == 0) throw new RankServerOptionsException("store-boards: at least one board is needed");
        foreach (var (name, max) in storeBoards)
        {
            if (!RankForm.IsVersionCode(name) || name.Length > 64) throw new RankServerOptionsException($"store-boards: '{name}' is not a board name ([0-9A-Za-z._-], up to 64)");
            if (max < 0) throw new RankServerOptionsException($"store-boards: {name} has a negative maximum");
        }
        Check(tokenDays, 1, 365, "token-days");
        Check(loginMinutes, 1, 60, "login-minutes");
        Check(kdfIterations, MinKdfIterations, MaxKdfIterations, "kdf-iterations");
        Check(loginAttempts, 1, 1_000_000, "login-attempts");
        Check(seedPlayers, 0, MaxSeedPlayers, "seed-players");
        Check(minorMinutes, 0, 1440, "minor-minutes");
        Check(minorFromHour, 0, 24, "minor-hours");
        Check(minorToHour, 0, 24, "minor-hours");
        if (minorFromHour > minorToHour) throw new RankServerOptionsException($"minor-hours: {minorFromHour}-{minorToHour} ends before it starts");
        Check(minorUtcOffset, -12, 14, "minor-utc-offset");
        if (!string.IsNullOrEmpty(publicUrl) && (!Uri.TryCreate(publicUrl, UriKind.Absolute, out var pu) || (pu.Scheme != "http" && pu.Scheme != "https")
            || pu.Query != "" || pu.Fragment != "" || publicUrl.Contains('@') || publicUrl.Any(char.IsWhiteSpace)))
            throw new RankServerOptionsException($"public-url: expected an http(s) address without query, got '{publicUrl}'");
        if (gameListFile != null) StoreGameList.Check(gameListFile);
        if (clock == null) throw new RankServerOptionsException("clock: none given");
        Check(plausibleRate, 0, 1_000_000, "plausible-rate");
        Check(plausibleRound, 1, int.MaxValue, "plausible-round");
        ProxyNetworks();
        if (!string.IsNullOrEmpty(redis))
        {
            int colon = redis.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(redis[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535
                || redis.Contains(',') || redis.Any(char.IsWhiteSpace))
                throw new RankServerOptionsException($"redis: expected HOST:PORT, got '{redis}'");
        }
        Check(redisTimeoutMs, 1, 60000, "redis timeout");
        Check(countShards, 1, MaxCountShards, "count-shards");
    }

    /// <summary>The networks of trustedProxies; a bare address is a network of one.</summary>
    public List<System.Net.IPNetwork> ProxyNetworks()
    {
        var list = new List<System.Net.IPNetwork>();
        foreach (string p in trustedProxies ?? [])
        {
            if (System.Net.IPNetwork.TryParse(p, out var net)) list.Add(net);
            else if (System.Net.IPAddress.TryParse(p, out var ip))
                list.Add(new System.Net.IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new RankServerOptionsException($"trusted-proxies: '{p}' is no address or CIDR network");
        }
        return list;
    }

    /// <summary>A known board: its highest value and whether the lower value ranks first.</summary>
    public bool TryBoard(string name, out int max, out bool lowerFirst)
    {
        max = 0;
        lowerFirst = timeBoards != null && timeBoards.TryGetValue(name, out max);
        // Each shared level has a time board of its own, made by its first time.
        if (!lowerFirst && CritterCrate.Protocol.LevelFile.IsBoard(name)) { max = LevelEndpoints.TimeMax; lowerFirst = true; }
        return lowerFirst || boards.TryGetValue(name, out max);
    }

    /// <summary>
    /// Inclusive at both ends. The message carries the bare option name, because by now it is
    /// unknown whether the value came from code, a variable or the command line.
    /// </summary>
    static void Check(int v, int min, int max, string name)
    {
        if (v < min || v > max) throw new RankServerOptionsException($"{name}: expected {min} to {max}, got {v}");
    }

    /// <summary>What the start-up log line shows: no key, no connection string (it may hold a password).</summary>
    public override string ToString() =>
        $"address={address} store={store} boards={string.Join(',', boards.Select(b => $"{b.Key}={b.Value}"))} time-boards={timeBoards?.Count ?? 0} " +
        $"top={topCount} name-max={nameMaxLength} max-body={maxBodyBytes} uploads={uploadsPerWindow}/{windowSeconds}s servers={servers?.Length ?? 0} " +
        $"trusted-proxies={trustedProxies?.Length ?? 0} shared-limits={sharedLimits} count-shards={countShards} redis={(string.IsNullOrEmpty(redis) ? "off" : "on")}" +
        (storeService ? $" store-service boards={string.Join(',', storeBoards.Select(b => $"{b.Key}={b.Value}"))} token-days={tokenDays} " +
            $"kdf={kdfIterations} test-login={allowTestLogin} seed={seedPlayers} game-list={(gameListFile == null ? "built-in" : "file")}" : " store-service=off");
}

/// <summary>A parsed listen address: Kestrel listens on an IP endpoint.</summary>
public readonly record struct ListenAddress(System.Net.IPAddress ip, int port)
{
    public static ListenAddress Parse(string address)
    {
        // TryCreate fails on null or malformed text, so the tests after it always have a parsed
        // address. AbsolutePath is "/" with or without a trailing slash, so both spellings pass,
        // while a real path is refused.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || u.Scheme != "http" || u.AbsolutePath != "/" || u.Query != "" || address.Contains('@'))
            throw new RankServerOptionsException($"address: expected http://IP:port, got '{address}'");
        if (u.IsDefaultPort && !address.Contains(":" + u.Port)) throw new RankServerOptionsException($"address: give a port (0 for any free one), got '{address}'");
        // Bound to IPv4 loopback only, 127.0.0.1. Uri lowercases the host, so "LOCALHOST" matches
        // too.
        if (u.Host == "localhost") return new(System.Net.IPAddress.Loopback, u.Port);
        // Uri.Host keeps the brackets of an IPv6 address, so "[::1]" is cut to "::1" before
        // parsing. Other host names are refused, because no name lookup is done.
        if (!System.Net.IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip))
            throw new RankServerOptionsException($"address: the host must be an IP address or localhost, got '{u.Host}'");
        return new(ip, u.Port);
    }
}
