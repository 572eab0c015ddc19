using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>One stored row as the database holds it, read without the server.</summary>
public sealed record StoredRow(string board, string platform, string name, int value, string avatar, string playerId, long reachedAt);

/// <summary>
/// A fresh, empty database for one test: a temporary SQLite file, or a new PostgreSQL schema (dropped afterwards)
/// in the database named by CRITTERCRATE_TEST_POSTGRES. Without that variable the PostgreSQL cases are reported
/// as skipped, except under CI=true, where they fail: CI must run them.
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public const string PostgresVariable = "CRITTERCRATE_TEST_POSTGRES";
    static readonly string postgres = Environment.GetEnvironmentVariable(PostgresVariable);

    /// <summary>
    /// Lists PostgreSQL even where it is not configured; CreateAsync then skips or fails that case.
    /// </summary>
    public static IEnumerable<object[]> Both => [[Sqlite], [Postgres]];

    public const string RedisVariable = "CRITTERCRATE_TEST_REDIS";

    /// <summary>HOST:PORT of the Redis the tests use; skipped without it, failed under CI=true, as PostgreSQL.</summary>
    public static string Redis()
    {
        string redis = Environment.GetEnvironmentVariable(RedisVariable);
        if (!string.IsNullOrEmpty(redis)) return redis;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail($"CI=true but {RedisVariable} is unset: run server/tests/start-redis.sh first");
        Skip.If(true, $"{RedisVariable} is unset (server/tests/start-redis.sh starts a Redis and prints it)");
        return null;
    }

    public readonly string kind, connectionString;
    /// <summary>
    /// One of the two is set and the other null; DisposeAsync chooses its clean-up by that.
    /// </summary>
    readonly string file, schema;

    TestStore(string kind, string connectionString, string file, string schema)
    {
        this.kind = kind;
        this.connectionString = connectionString;
        this.file = file;
        this.schema = schema;
    }

    /// <summary>
    /// May throw a skip, so a test that passes Postgres needs SkippableTheory rather than Theory.
    /// </summary>
    public static async Task<TestStore> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            string file = Path.Combine(Path.GetTempPath(), $"ranktest-{Guid.NewGuid():N}.db");
            return new TestStore(kind, $"Data Source={file}", file, null);
        }
        if (string.IsNullOrEmpty(postgres))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                Assert.Fail($"CI=true but {PostgresVariable} is unset: run server/tests/start-postgres.sh first");
            Skip.If(true, $"{PostgresVariable} is unset (server/tests/start-postgres.sh starts a database and prints it)");
        }
        // Letters, digits and an underscore only, so the name can stand unquoted in the SQL, where
        // an identifier cannot be a parameter.
        string schema = $"ranktest_{Guid.NewGuid():N}";
        await AdminAsync($"CREATE SCHEMA {schema}");
        // The search path makes unqualified table names, such as ranks in RowsAsync, resolve to
        // this schema.
        return new TestStore(kind, new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString(), null, schema);
    }

    public RankServerOptions Options(Action<RankServerOptions> tweak = null)
    {
        // The bound on score uploads is off: these tests post values of every size in quick turns. PlausibilityTests turn it on.
        var o = new RankServerOptions { store = kind, connectionString = connectionString, configureLogging = _ => { }, plausibleRate = 0 };
        tweak?.Invoke(o);
        return o;
    }

    public Task<RunningRankServer> StartAsync(Action<RankServerOptions> tweak = null) => RankServer.StartAsync(Options(tweak));

    /// <summary>Every row, straight from the database, in a fixed order.</summary>
    public async Task<List<StoredRow>> RowsAsync()
    {
        await using System.Data.Common.DbConnection c = kind == Sqlite ? new SqliteConnection(connectionString) : new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        // Equal values are ordered by the earlier reached_at, then by the lower id; the tests take
        // this order as the true ranking.
        cmd.CommandText = "SELECT board, platform, name, value, avatar, playerid, reached_at FROM ranks ORDER BY board, value DESC, reached_at, id";
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<StoredRow>();
        while (await r.ReadAsync())
            rows.Add(new StoredRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetInt64(6)));
        return rows;
    }

    /// <summary>Every row of a query's first column, as text, straight from the database.</summary>
    public async Task<List<string>> ColumnAsync(string sql)
    {
        await using System.Data.Common.DbConnection c = kind == Sqlite ? new SqliteConnection(connectionString) : new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var values = new List<string>();
        while (await r.ReadAsync()) values.Add(Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        return values;
    }

    public async ValueTask DisposeAsync()
    {
        if (file != null)
        {
            // Pooled connections can hold the file open after their disposal, which blocks
            // deletion on Windows.
            SqliteConnection.ClearAllPools();
            // SQLite's write-ahead log lives in the two side files; File.Delete accepts a missing
            // file, and one still in use is left behind.
            foreach (string f in new[] { file, file + "-wal", file + "-shm" })
                try { File.Delete(f); } catch (IOException) { }
        }
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await AdminAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    /// <summary>
    /// Connects with the configured string, without the test schema's search path, as that schema
    /// is being created or dropped.
    /// </summary>
    static async Task AdminAsync(string sql)
    {
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
