using Platform;

namespace CritterCrate.Online;

/// <summary>One board request over the ranking servers, all of it within one network deadline however many are
/// asked. A list (a read) asks the next server as soon as one fails, and also when one is slow, while that one may
/// still answer; an upload moves on only when the server surely did not take it, so no upload is taken twice.</summary>
public sealed class RankCall : IDisposable
{
    readonly servers srv;
    readonly string path;
    readonly KeyValuePair<string, string>[] fields;
    readonly bool upload;
    readonly List<HttpRequest> asked = new();
    /// <summary>Once <see cref="Run"/> has ended: the answer that counts (the first real one, else the last failure).</summary>
    public HttpRequest www;
    /// <summary>The server <see cref="www"/> came from.</summary>
    public string server = "";

    public RankCall(servers srv, string path, KeyValuePair<string, string>[] fields, bool upload)
    {
        this.srv = srv;
        this.path = path;
        this.fields = fields;
        this.upload = upload;
    }

    static HttpService http => Engine.Http;

    public IEnumerator<object> Run()
    {
        yield return srv.FindRankServer();
        var order = srv.rankservers();
        if (order.Count == 0)
        {
            // No server at all: fails as a request to nowhere does.
            www = Ask("", float.PositiveInfinity);
            yield return www;
            yield break;
        }
        var start = http.clock.GetUtcNow();
        double budget = http.timeoutSeconds;
        double Left() => budget - (http.clock.GetUtcNow() - start).TotalSeconds;
        yield return upload ? Upload(order, Left) : List(order, Left, budget / order.Count);
        if (Answered(www)) srv.rankanswered = server;
    }

    /// <summary>The server spoke to the end: a whole reply of its own (even a refusal or an oversized one), not the
    /// 5xx of one that cannot serve now nor a reply cut off by the deadline or the connection.</summary>
    static bool Answered(HttpRequest r) => r != null && r.status > 0 && r.status < 500
        && (r.succeeded || r.error.StartsWith("HTTP ", StringComparison.Ordinal) || r.error == "too large");

    /// <summary>Sending the upload elsewhere cannot make it count twice: it never left, or the server says it failed.
    /// A gateway's timeout (504) is left out: the request went on to a server that may still take it.</summary>
    static bool Unsent(HttpRequest r) => (r.status == 0 && !r.sent) || (r.status >= 500 && r.status != 504);

    IEnumerator<object> Upload(List<string> order, Func<double> left)
    {
        for (int i = 0; i < order.Count; i++)
        {
            double time = left();
            if (i > 0 && time <= 0) yield break;
            int rest = order.Count - i;
            // The time left shared among the servers still to try, for getting the upload out at all.
            www = Ask(order[i], (float)time, rest > 1 ? (float)(time / rest) : float.PositiveInfinity);
            server = order[i];
            yield return www;
            if (Answered(www) || !Unsent(www) || rest == 1) yield break;
            Engine.Log($"rank server {Shown(order[i])}: {Why(www)}, the upload goes to {Shown(order[i + 1])}");
        }
    }

    IEnumerator<object> List(List<string> order, Func<double> left, double slice)
    {
        int next = 0;
        double leftAtLastStart = 0;
        var from = new List<string>();
        var seen = new bool[order.Count];
        void Next()
        {
            www = Ask(order[next], (float)left());
            from.Add(order[next++]);
            leftAtLastStart = left();
        }
        Next();
        while (true)
        {
            for (int i = 0; i < from.Count; i++)
            {
                if (seen[i] || !asked[i].isDone) continue;
                seen[i] = true;
                (www, server) = (asked[i], from[i]);
                if (Answered(www)) yield break;
                if (next < order.Count && left() > 0)
                {
                    Engine.Log($"rank server {Shown(from[i])}: {Why(www)}, asking {Shown(order[next])}");
                    Next();
                }
            }
            bool waiting = seen.Take(from.Count).Contains(false);
            if (!waiting && (next == order.Count || left() <= 0)) yield break;
            if (next < order.Count && leftAtLastStart - left() >= slice && left() > 0)
            {
                Engine.Log($"rank server {Shown(from[^1])}: no answer in {slice:0.#} s, asking {Shown(order[next])} too");
                Next();
            }
            yield return null;
        }
    }

    HttpRequest Ask(string at, float timeout, float sendBy = float.PositiveInfinity)
    {
        var r = http.PostForm(at + path, fields, timeout, sendBy);
        asked.Add(r);
        return r;
    }

    static string Why(HttpRequest r) => r.status > 0 ? "HTTP " + r.status : r.error ?? "failed";

    /// <summary>Scheme, host and port: never a user part an address might carry.</summary>
    static string Shown(string address) => Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.Scheme + "://" + u.Authority : "?";

    /// <summary>Lets go of every request still running; what the answer brought stays readable.</summary>
    public void Dispose()
    {
        foreach (var r in asked) r.Dispose();
    }
}
