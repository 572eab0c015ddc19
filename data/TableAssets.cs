using System.Text.Json;
using Platform;

namespace CritterCrate.Data;

/// <summary>Loads table assets (JSON under resources/, one per worksheet). A bad asset costs only what is bad in it,
/// with one log line per kind of fault: unknown columns are ignored, rows whose values do not fit their columns are
/// left out, of rows with the same ID the first is kept, and an unreadable file gives an empty table.</summary>
public static class TableAssets
{
    /// <summary>Rows quoted in a log line; the count tells the rest.</summary>
    const int QuotedRows = 3;
    /// <summary>Longest value quoted in a log line.</summary>
    const int QuotedChars = 40;

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The table at a resource path ("ExcelData/LangCC"), enabled; never null.</summary>
    public static T Load<T>(string path) where T : DataAsset =>
        (T)Read(TableKind.Of<T>(), Engine.Res.FullPath(path + ".json"), path, Engine.Log);

    /// <summary>The table in a file, enabled; faults go to the log as lines naming the table and the file.</summary>
    public static DataAsset Read(TableKind kind, string file, string name, Action<string> log)
    {
        string where = $"table {name} ({file})";
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"load error: {where}: cannot read it ({e.Message}); the table is empty");
            return kind.Make("", "", Array.Empty<object>());
        }
        try
        {
            using var doc = JsonDocument.Parse(text, Lenient);
            return FromJson(kind, doc.RootElement, where, log);
        }
        catch (JsonException e)
        {
            log($"load error: {where}: malformed JSON at line {e.LineNumber + 1} ({e.Message}); the table is empty");
            return kind.Make("", "", Array.Empty<object>());
        }
    }

    /// <summary>The table an asset's JSON holds; see the class for what happens to faults.</summary>
    public static DataAsset FromJson(TableKind kind, JsonElement root, string where, Action<string> log)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            log($"load error: {where}: holds no table object; the table is empty");
            return kind.Make("", "", Array.Empty<object>());
        }
        var unknown = new List<string>();
        var fields = new List<string>();
        string sheet = "", worksheet = "";
        JsonElement data = default;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "sheetName": sheet = TextOr(p, fields); break;
                case "worksheetName": worksheet = TextOr(p, fields); break;
                case "dataArray": data = p.Value; break;
                default: fields.Add($"\"{p.Name}\" is not a field of a table"); break;
            }
        }
        var rows = new List<object>();
        var misfits = new List<string>();
        var repeats = new List<string>();
        if (data.ValueKind == JsonValueKind.Array)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int n = 0;
            foreach (var row in data.EnumerateArray())
            {
                n++;
                if (Misfit(kind, row, unknown) is { } why) { misfits.Add($"row {n} {why}"); continue; }
                object value;
                try { value = row.Deserialize(kind.rowInfo); }
                catch (JsonException e) { misfits.Add($"row {n}: {e.Message}"); continue; }
                if (IdOf(kind, row) is { } id && !seen.Add(id)) { repeats.Add($"\"{id}\" (row {n})"); continue; }
                rows.Add(value);
            }
        }
        else if (data.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null))
            misfits.Add("\"dataArray\" is not an array: no rows");

        if (fields.Count > 0)
            log($"{where}: {string.Join("; ", fields)}; ignored");
        var strangers = unknown.Distinct().Select(u => $"\"{u}\"").ToList();
        if (strangers.Count > 0)
            log($"{where}: {(strangers.Count == 1 ? "unknown column" : "unknown columns")} {string.Join(", ", strangers)} ignored");
        if (misfits.Count > 0)
            log($"{where}: {Count(misfits.Count, "row")} left out: {Quote(misfits)}");
        if (repeats.Count > 0)
            log($"{where}: {Count(repeats.Count, "row")} left out whose ID an earlier row has, the first row is kept: {Quote(repeats)}");
        return kind.Make(sheet, worksheet, rows.ToArray());
    }

    static string TextOr(JsonProperty p, List<string> faults)
    {
        if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
        if (p.Value.ValueKind != JsonValueKind.Null) faults.Add($"\"{p.Name}\": {Clip(p.Value.GetRawText())} is not text");
        return "";
    }

    /// <summary>Why a row cannot be read as a row of the table, or null; unknown columns are noted and pass.</summary>
    static string Misfit(TableKind kind, JsonElement row, List<string> unknown)
    {
        if (row.ValueKind != JsonValueKind.Object) return "is not an object";
        foreach (var p in row.EnumerateObject())
        {
            var c = kind.Column(p.Name);
            if (c == null) { unknown.Add(p.Name); continue; }
            var v = p.Value;
            bool fits = c.type switch
            {
                ColumnType.Text => v.ValueKind is JsonValueKind.String or JsonValueKind.Null,
                ColumnType.Int => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
                _ => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f),
            };
            if (!fits) return $"\"{c.header}\": {Clip(v.GetRawText())} is not {Kind(c.type)}";
        }
        return null;
    }

    static string Kind(ColumnType t) => t switch { ColumnType.Int => "a whole number", ColumnType.Float => "a number", _ => "text" };

    /// <summary>The row's ID as a key, or null when the table has no ID column or the row leaves it empty.</summary>
    static string IdOf(TableKind kind, JsonElement row)
    {
        if (kind.idColumn == null || !row.TryGetProperty("ID", out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    static string Clip(string s) => s.Length <= QuotedChars ? s : s[..QuotedChars] + "…";

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    static string Quote(List<string> items) =>
        string.Join("; ", items.Take(QuotedRows)) + (items.Count > QuotedRows ? $"; and {items.Count - QuotedRows} more" : "");
}
