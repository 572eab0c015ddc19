using Platform;

namespace CritterCrate.Online;

/// <summary>Which ranking servers a board asks, and the one it keeps asking once that one has answered.</summary>
public sealed partial class servers
{
    /// <summary>The board server that answered last; asked first for the rest of the session ("" until one has).</summary>
    public string rankanswered = "";

    /// <summary>The servers a board asks, in order: the one that answered last, the configured (or built-in) one,
    /// then the version check's list. Each once; pieces that are no http(s) address are left out.</summary>
    public List<string> rankservers()
    {
        var order = new List<string>();
        void Add(string s)
        {
            var a = BoardAddress(s);
            if (a != "" && !order.Contains(a, StringComparer.OrdinalIgnoreCase)) order.Add(a);
        }
        Add(rankanswered);
        Add(rankbase);
        if (serverslist != null) foreach (var s in serverslist) Add(s);
        return order;
    }

    static string BoardAddress(string s)
    {
        s = (s ?? "").Trim().TrimEnd('/');
        return Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host != "" ? s : "";
    }

    /// <summary>A board request to <paramref name="path"/> over <see cref="rankservers"/>; yield its Run.</summary>
    public RankCall rankcall(string path, KeyValuePair<string, string>[] fields, bool upload) => new(this, path, fields, upload);
}
