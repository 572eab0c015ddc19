using System.Globalization;
using System.Text;
using CritterCrate.Protocol;
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>Levels players share through our ranking server: the service the editor calls, and the requests.
/// A level from the network passes <see cref="LevelFile.Check"/> before it is written to the data folder's levels/,
/// so it plays offline later like a level made here.</summary>
public sealed class SharedLevels : ISharedLevels
{
    public const string UploadPath = "/uplevel.php", ListPath = "/loadlevels.php", GetPath = "/getlevel.php", RatePath = "/ratelevel.php";
    /// <summary>The data folder's folder of level files.</summary>
    public const string Folder = "levels";

    static servers srv => servers.instance;

    /// <summary>The file a downloaded level is kept under.</summary>
    public static string FileOf(long id) => "shared-" + id.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The name shared levels carry as their author: on the store channel the account's nickname (set at its
    /// login), elsewhere the name typed for the boards.</summary>
    public static string Author => srv != null && srv.myname != "" ? srv.myname : Engine.Store.GetString("tapid", "");

    public void OpenList()
    {
        if (SharedLevelsUi.Ensure() is { } ui) ui.open();
        else Engine.Log("shared levels: the list cannot open here (no online services in this scene)");
    }

    public void Share(string fileName, string levelName, Action<string> done)
    {
        var ui = SharedLevelsUi.Ensure();
        if (ui == null) { done?.Invoke(Words.Text(WordIDs.serverbusy)); return; }
        ui.StartRoutine(ShareRoutine(fileName, levelName, done));
    }

    /// <summary>A file name of levels/ and nothing else: no folder, no way up.</summary>
    public static bool PlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && Path.GetFileName(name) == name && !name.StartsWith('.')
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\', ':']) < 0;

    static IEnumerator<object> ShareRoutine(string fileName, string levelName, Action<string> done)
    {
        byte[] bytes = PlainName(fileName) ? Engine.Files.Read(Folder, fileName, out _) : null;
        if (bytes == null) { done?.Invoke(Words.Key("shared_notfound")); yield break; }
        var text = LevelFile.Read(bytes, out var bad);
        if (text == null) { done?.Invoke(Words.Key("shared_refused").Replace("{why}", bad)); yield break; }
        if (Author == "") { done?.Invoke(Words.Key("shared_noname")); yield break; }
        yield return srv.FindRankServer();
        using var www = Engine.Http.PostForm(srv.rankbase + UploadPath, new[]
        {
            KeyValuePair.Create("name", levelName ?? ""),
            KeyValuePair.Create("author", Author),
            KeyValuePair.Create("level", text),
            KeyValuePair.Create("mykey", RankKey.Get()),
        });
        yield return www;
        Engine.Log("shared level upload: " + www.status);
        if (www.succeeded && srv.rankbase != "" && (www.text ?? "").StartsWith("ok@", StringComparison.Ordinal)) done?.Invoke(null);
        else if (www.status == 400 && www.text != null) done?.Invoke(Words.Key("shared_refused").Replace("{why}", Reason(www.text)));
        else done?.Invoke(Words.Text(WordIDs.serverbusy));
    }

    /// <summary>The server's reason, shown as it is but short and without controls.</summary>
    static string Reason(string body)
    {
        var s = body.StartsWith("bad request: ", StringComparison.Ordinal) ? body[13..] : body;
        var sb = new StringBuilder();
        foreach (var c in s.Length > 120 ? s[..120] : s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>One page of the list: the levels and how many there are in all; null when the server failed.</summary>
    public static IEnumerator<object> List(string order, int page, Action<(long total, List<SharedLevelEntry> rows)?> done)
    {
        yield return srv.FindRankServer();
        using var www = Engine.Http.PostForm(srv.rankbase + ListPath, new[]
        {
            KeyValuePair.Create("order", order),
            KeyValuePair.Create("page", page.ToString(CultureInfo.InvariantCulture)),
        });
        yield return www;
        done(www.succeeded && srv.rankbase != "" ? SharedLevelEntry.ParseList(www.text) : null);
    }

    /// <summary>Downloads a level, checks it and writes it to levels/ (atomically); done gets the file name, or null
    /// with the message already shown.</summary>
    public static IEnumerator<object> Download(long id, Action<string> done)
    {
        yield return srv.FindRankServer();
        using var www = Engine.Http.PostForm(srv.rankbase + GetPath, new[]
        {
            KeyValuePair.Create("id", id.ToString(CultureInfo.InvariantCulture)),
            KeyValuePair.Create("mykey", RankKey.Get()),
        });
        yield return www;
        if (!www.succeeded || srv.rankbase == "" || www.text == null) { GameServices.toasts?.showlog(Words.Text(WordIDs.serverbusy)); done(null); yield break; }
        if (LevelFile.Check(www.text) is { } bad)
        {
            Engine.Log($"shared level {id} refused: {bad}");
            GameServices.toasts?.showlog(Words.Key("shared_refused").Replace("{why}", bad));
            done(null);
            yield break;
        }
        var file = FileOf(id);
        if (!Engine.Files.Write(Folder, file, Encoding.UTF8.GetBytes(www.text))) { GameServices.toasts?.showlog(Words.Text(WordIDs.serverbusy)); done(null); yield break; }
        done(file);
    }

    public static IEnumerator<object> Rate(long id, int stars, Action<bool> done)
    {
        yield return srv.FindRankServer();
        using var www = Engine.Http.PostForm(srv.rankbase + RatePath, new[]
        {
            KeyValuePair.Create("id", id.ToString(CultureInfo.InvariantCulture)),
            KeyValuePair.Create("stars", stars.ToString(CultureInfo.InvariantCulture)),
            KeyValuePair.Create("mykey", RankKey.Get()),
        });
        yield return www;
        done(www.succeeded && srv.rankbase != "" && www.text == "ok");
    }

    /// <summary>Sends a finished run's time to the level's own time board, under the boards' name (none typed: none sent).</summary>
    public static IEnumerator<object> UploadTime(long id, int ms)
    {
        var name = srv.myname != "" ? srv.myname : Engine.Store.GetString("tapid", "");
        if (name == "" || ms <= 0) yield break;
        yield return srv.FindRankServer();
        int cs = Math.Max(1, ms / 10);
        using var www = Engine.Http.PostForm(srv.rankbase + UploadRequest.Path, new[]
        {
            KeyValuePair.Create(UploadRequest.Platform, srv.mytype.ToString()),
            KeyValuePair.Create(UploadRequest.Name, name),
            KeyValuePair.Create(UploadRequest.Value, cs.ToString(CultureInfo.InvariantCulture)),
            KeyValuePair.Create(UploadRequest.Avatar, srv.getmydata()),
            KeyValuePair.Create(UploadRequest.Id, srv.getmyid()),
            KeyValuePair.Create(UploadRequest.Board, LevelFile.BoardOf(id)),
            KeyValuePair.Create(UploadRequest.Secret, RankKey.Get()),
        });
        yield return www;
        Engine.Log("shared level time: " + www.status);
    }
}

/// <summary>One level of the shared list, read from the server's "id#name#author#plays#starsum#ratings" row.</summary>
public sealed record SharedLevelEntry(long id, string name, string author, long plays, long starsum, long ratings)
{
    /// <summary>The average stars with one decimal, or "" when nobody rated it.</summary>
    public string Rating => ratings == 0 ? "" : ((double)starsum / ratings).ToString("0.0", CultureInfo.InvariantCulture);

    public static SharedLevelEntry Parse(string row)
    {
        var f = row.Split('#');
        if (f.Length != 6 || !long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1
            || !long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var plays)
            || !long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var sum)
            || !long.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        return new SharedLevelEntry(id, Clip(f[1]), Clip(f[2]), plays, sum, n);
    }

    /// <summary>"success@TOTAL@row@row@..."; null when the text is no list. Unreadable rows are left out.</summary>
    public static (long total, List<SharedLevelEntry> rows)? ParseList(string text)
    {
        if (text == null || !text.StartsWith("success@", StringComparison.Ordinal)) return null;
        var parts = text.Split('@');
        if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var total)) return null;
        var rows = new List<SharedLevelEntry>();
        foreach (var p in parts.Skip(2).Take(64))
            if (p.Length > 0 && Parse(p) is { } e) rows.Add(e);
        return (total, rows);
    }

    static string Clip(string s) => new(s.Where(c => !char.IsControl(c)).Take(32).ToArray());
}
