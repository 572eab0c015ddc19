using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>
/// Level files in the data folder's levels/: saved atomically, and read back only through the same checks a
/// download gets (the shared level check, then the game's strict scene binder), so a file that cannot be loaded is
/// refused with the file and the field named. A file name is one plain name: it never leaves levels/.
/// </summary>
public static partial class LevelFiles
{
    public const string Folder = "levels";
    public const int MaxNameLength = 40;

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]{0,39}\\.json$")]
    private static partial Regex FileNamePattern();

    /// <summary>Null when the name is a level file's; else why not.</summary>
    public static string NameError(string fileName) =>
        fileName != null && FileNamePattern().IsMatch(fileName) ? null
            : $"\"{fileName}\": a level file is named with a-z, 0-9, - and _ (up to {MaxNameLength}) and ends in .json";

    /// <summary>A file name made from what a player typed: lower case, anything else a dash; "level" when nothing is left.</summary>
    public static string FileNameFor(string typed)
    {
        var sb = new StringBuilder();
        foreach (char c in (typed ?? "").Trim().ToLowerInvariant())
        {
            if (sb.Length >= MaxNameLength) break;
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-') sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        var name = sb.ToString().Trim('-', '_');
        return (name.Length == 0 ? "level" : name) + ".json";
    }

    public static string Label(string fileName) => Folder + "/" + fileName;

    /// <summary>Objects in a scene's tree, counted as the shared check counts them.</summary>
    public static int CountObjects(JsonElement objects)
    {
        int n = 0;
        foreach (var o in objects.EnumerateArray())
        {
            n++;
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array) n += CountObjects(c);
        }
        return n;
    }

    /// <summary>Null when the text is a level this game loads; else one message naming the file and the field.</summary>
    public static string Check(string json, string fileName)
    {
        string label = Label(fileName);
        if (Encoding.UTF8.GetByteCount(json) > LevelFile.MaxBytes) return $"{label}: over {LevelFile.MaxBytes} bytes";
        if (LevelFile.Check(json) is { } bad) return $"{label}: {bad}";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            int n = CountObjects(doc.RootElement.GetProperty("objects"));
            if (n > LevelFile.MaxPieces) return $"{label}: {n} objects, over the {LevelFile.MaxPieces} a level may have";
        }
        catch (JsonException e) { return $"{label}: {e.Message}"; }
        try { Engine.Res.BindSceneText(json, label); }
        catch (ResourceException e) { return e.Message; }
        return null;
    }

    /// <summary>The file's text when it is a level this game loads; else null and the message.</summary>
    public static string Read(string fileName, out string error)
    {
        if ((error = NameError(fileName)) != null) return null;
        var path = Engine.Files.PathOf(Folder, fileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > LevelFile.MaxBytes) { error = $"{Label(fileName)}: over {LevelFile.MaxBytes} bytes"; return null; }
        }
        catch (IOException e) { error = $"{Label(fileName)}: {e.Message}"; return null; }
        var bytes = Engine.Files.Read(Folder, fileName, out var why);
        if (bytes == null) { error = $"{Label(fileName)}: {why ?? "no such file"}"; return null; }
        string json;
        try { json = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { error = $"{Label(fileName)}: not UTF-8 text"; return null; }
        error = Check(json, fileName);
        return error == null ? json : null;
    }

    /// <summary>Writes a level's text; null when it is on disk, else the message.</summary>
    public static string Write(string fileName, string json)
    {
        if (NameError(fileName) is { } bad) return bad;
        if (Check(json, fileName) is { } wrong) return wrong;
        return Engine.Files.Write(Folder, fileName, Encoding.UTF8.GetBytes(json)) ? null : $"{Label(fileName)}: not written";
    }

    /// <summary>The level files saved, by name.</summary>
    public static List<string> List()
    {
        var dir = Path.Combine(Path.GetDirectoryName(Engine.Files.PathOf(Folder, "x"))!);
        if (!Directory.Exists(dir)) return new();
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileName).Where(n => NameError(n) == null).Order(StringComparer.Ordinal).ToList();
    }
}
