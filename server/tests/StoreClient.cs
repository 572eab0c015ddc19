/*
 * Gives the store service's tests their tools: a clock they set, an HTTP client and direct reads
 * of the database. Requests from Post, Get and Login go through Send, which builds the message and
 * turns the response into a StoreAnswer, while Bytes fetches raw content by itself. StoreTables
 * opens its own connection to the TestStore's database, so a test can compare what the server
 * answered with what it stored.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using CritterCrate.Protocol;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
}

public sealed record StoreAnswer(HttpStatusCode status, string body, JsonObject json, HttpResponseMessage message)
{
    /// <summary>
    /// Gives null both for a missing key and for a body that was not a JSON object. Numbers come
    /// back as text: a code of 500 reads as "500".
    /// </summary>
    public string this[string key] => json?[key]?.ToString();
}

/// <summary>Talks to the store service as a client kit or a browser would: forms in, JSON (or pages) out,
/// the token only in the Authorization header.</summary>
public sealed class StoreClient : IDisposable
{
    public const string Password = "correct horse";
    /// <summary>
    /// Redirects are not followed, so a test sees the status the server itself sent.
    /// </summary>
    readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
    public readonly Uri server;

    public StoreClient(Uri server) => this.server = server;

    public Task<StoreAnswer> Post(string path, string token = null, params (string key, string value)[] form) =>
        Send(HttpMethod.Post, path, token, RankClient.Form(form));

    public Task<StoreAnswer> Get(string path, string token = null, string language = null) => Send(HttpMethod.Get, path, token, null, language);

    public async Task<StoreAnswer> Send(HttpMethod method, string path, string token, string form, string language = null)
    {
        // A leading slash would resolve from the host's root and drop any path in the server
        // address; without it the path is joined to that address.
        using var req = new HttpRequestMessage(method, new Uri(server, path.TrimStart('/')));
        if (form != null) req.Content = new StringContent(form, Encoding.UTF8, RankClient.FormType);
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        if (language != null) req.Headers.AcceptLanguage.ParseAdd(language);
        var res = await http.SendAsync(req);
        string body = await res.Content.ReadAsStringAsync();
        JsonObject json = null;
        // MediaType leaves out the charset. A JSON array also ends as null here, since only an
        // object is kept.
        if (res.Content.Headers.ContentType?.MediaType == "application/json") json = JsonNode.Parse(body) as JsonObject;
        return new StoreAnswer(res.StatusCode, body, json, res);
    }

    /// <summary>
    /// Throws on a status that is not a success, so fetching an image also checks that it is there.
    /// </summary>
    public async Task<byte[]> Bytes(string path) => await http.GetByteArrayAsync(new Uri(server, path.TrimStart('/')));

    /// <summary>A token and the user's object id through the test login (made when missing).</summary>
    public async Task<(string token, string objectId)> Login(string nickname, string password = Password, string birth = null)
    {
        var form = new List<(string, string)> { (StoreRequests.TestLogin.Nickname, nickname), (StoreRequests.TestLogin.Password, password) };
        if (birth != null) form.Add((StoreRequests.TestLogin.Birth, birth));
        var a = await Post(StoreRequests.TestLogin.Path, null, form.ToArray());
        Assert.True(a.status == HttpStatusCode.OK, $"test login of {nickname}: {a.status} {a.body}");
        return (a["token"], a.json["user"]["objectId"].ToString());
    }

    public void Dispose() => http.Dispose();
}

public static class StoreTables
{
    public static readonly string[] Names = ["store_users", "store_fields", "store_tokens", "store_logins", "store_stats", "store_stat_counts", "store_checks", "store_playtime"];

    /// <summary>Every value of every store table as text (blobs in hex and as UTF-8), one line per row, in a fixed order.</summary>
    public static async Task<string> DumpAsync(TestStore db)
    {
        await using System.Data.Common.DbConnection c = db.kind == TestStore.Sqlite ? new SqliteConnection(db.connectionString) : new NpgsqlConnection(db.connectionString);
        await c.OpenAsync();
        var sb = new StringBuilder();
        foreach (string table in Names)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT * FROM {table}";
            await using var r = await cmd.ExecuteReaderAsync();
            var rows = new List<string>();
            while (await r.ReadAsync())
            {
                var cells = new List<string>();
                // The hex form shows any changed byte; the UTF-8 form lets a search find a secret
                // that was stored as raw bytes.
                for (int i = 0; i < r.FieldCount; i++)
                    cells.Add(r.IsDBNull(i) ? "null" : r.GetValue(i) is byte[] b ? Convert.ToHexString(b) + "|" + Encoding.UTF8.GetString(b) : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture));
                rows.Add(table + ": " + string.Join(" | ", cells));
            }
            // The SELECT has no ORDER BY, so the rows are sorted here; otherwise two dumps of the
            // same data could differ.
            rows.Sort(StringComparer.Ordinal);
            foreach (var row in rows) sb.AppendLine(row);
        }
        return sb.ToString();
    }

    public static async Task<T> ScalarAsync<T>(TestStore db, string sql)
    {
        await using System.Data.Common.DbConnection c = db.kind == TestStore.Sqlite ? new SqliteConnection(db.connectionString) : new NpgsqlConnection(db.connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Converts because the databases may return different number types for the same query.
        // With a number as T, a query that finds no row throws.
        return (T)Convert.ChangeType(await cmd.ExecuteScalarAsync(), typeof(T));
    }
}
