using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform;

namespace CritterCrate.Data;

/// <summary>Turns a worksheet saved as CSV (first line the column headers, in any order) into a table asset.
/// Every column of the table must be there once and no other; an empty number cell is 0. A CSV that cannot be read
/// writes nothing and says why in one line.</summary>
public static class TableImport
{
    public const string Usage = "import-table FILE.csv TABLE [--out FILE.json] [--sheet NAME] [--worksheet NAME]";

    /// <summary>The command: exit code 0 when written, 1 when the CSV or a file cannot be used, 2 for a bad command line.</summary>
    public static int Run(string[] args, EngineSettings settings)
    {
        string csv = null, table = null, output = null, sheet = null, worksheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--sheet": sheet = Next(); break;
                case "--worksheet": worksheet = Next(); break;
                default:
                    if (csv == null) csv = args[i];
                    else if (table == null) table = args[i];
                    else return Bad($"unexpected \"{args[i]}\"");
                    break;
            }
        }
        if (csv == null || table == null) return Bad("a CSV file and a table are needed");
        if (sheet == "" || worksheet == "" || output == "") return Bad("--out, --sheet and --worksheet need a value");
        var kind = TableKind.Named(table);
        if (kind == null) return Bad($"\"{table}\" is not a table (one of {string.Join(", ", Tables.all.Select(k => k.name))})");
        worksheet ??= Path.GetFileNameWithoutExtension(csv);
        if (output == null)
        {
            var resources = ResourcesFolder(settings);
            if (resources == null) return Bad("no resources/ folder above the working folder: give --out");
            output = Path.Combine(resources, "ExcelData", worksheet + ".json");
        }
        try
        {
            var json = ToAsset(kind, File.ReadAllBytes(csv), sheet ?? kind.name, worksheet, line => Console.Error.WriteLine($"{csv}: {line}"), out int rows);
            WriteAtomically(output, json);
            Console.WriteLine($"{output}: {rows} rows of {kind.name}");
            return 0;
        }
        catch (CsvException e) { Console.Error.WriteLine($"{csv}: {e.Message}; nothing written"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{e.Message}; nothing written");
        }
        return 1;
    }

    static int Bad(string why)
    {
        Console.Error.WriteLine($"import-table: {why} (usage: {Usage})");
        return 2;
    }

    /// <summary>The repository's resources folder: the one named by the environment, else the first above the
    /// working folder (the program's own copy under bin/ would be overwritten by the next build).</summary>
    static string ResourcesFolder(EngineSettings settings)
    {
        if (settings.product.Env("RESOURCES") is { Length: > 0 } env) return env;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "resources", "scenes", "main.json"))) return Path.Combine(d.FullName, "resources");
        return null;
    }

    static void WriteAtomically(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        var temp = full + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>The asset JSON of a CSV file's bytes. Faults throw a CsvException naming the line; a repeated ID
    /// is only reported through <paramref name="warn"/>, since the game keeps the first such row.</summary>
    public static string ToAsset(TableKind kind, byte[] bytes, string sheet, string worksheet, Action<string> warn, out int rows)
    {
        var records = CsvReader.Records(CsvReader.Decode(bytes)).Where(r => r.fields.Any(f => f.Length > 0)).ToList();
        if (records.Count == 0) throw new CsvException("empty: the first line must hold the column headers");
        var order = Headers(kind, records[0]);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            IndentSize = 1,
            // Texts stay readable in the asset (Chinese, quotes); the file is data, never put into a page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteString("sheetName", sheet);
            w.WriteString("worksheetName", worksheet);
            w.WriteStartArray("dataArray");
            var ids = new Dictionary<string, int>(StringComparer.Ordinal);
            int id = kind.idColumn == null ? -1 : Array.IndexOf(order, kind.idColumn);
            foreach (var (line, fields) in records.Skip(1))
            {
                if (fields.Count != order.Length)
                    throw new CsvException($"line {line}: {fields.Count} fields, but the header line has {order.Length}");
                if (id >= 0 && !ids.TryAdd(fields[id].Trim(), line))
                    warn($"line {line}: ID \"{fields[id].Trim()}\" is on line {ids[fields[id].Trim()]} already; the game keeps that row");
                w.WriteStartObject();
                // Columns in the table's order, whatever the worksheet's.
                foreach (var c in kind.columns)
                    Cell(w, c, fields[Array.IndexOf(order, c)], line);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        rows = records.Count - 1;
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>The table's column under each header, in the worksheet's order.</summary>
    static TableColumn[] Headers(TableKind kind, (int line, List<string> fields) header)
    {
        var order = new TableColumn[header.fields.Count];
        for (int i = 0; i < order.Length; i++)
        {
            var name = header.fields[i].Trim();
            var c = kind.Column(name) ?? throw new CsvException($"line {header.line}: \"{name}\" is not a column of {kind.name}");
            if (order.Contains(c)) throw new CsvException($"line {header.line}: column \"{name}\" twice");
            order[i] = c;
        }
        var missing = kind.columns.Where(c => !order.Contains(c)).Select(c => $"\"{c.header}\"").ToList();
        if (missing.Count > 0)
            throw new CsvException($"line {header.line}: {kind.name} needs {(missing.Count == 1 ? "the column" : "the columns")} {string.Join(", ", missing)}");
        return order;
    }

    static void Cell(Utf8JsonWriter w, TableColumn c, string cell, int line)
    {
        var s = cell.Trim();
        switch (c.type)
        {
            case ColumnType.Text:
                w.WriteString(c.header, cell);
                break;
            case ColumnType.Int:
                if (s.Length == 0) w.WriteNumber(c.header, 0);
                else if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) w.WriteNumber(c.header, i);
                else throw new CsvException($"line {line}, column \"{c.header}\": \"{cell}\" is not a whole number");
                break;
            default:
                if (s.Length == 0) w.WriteNumber(c.header, 0f);
                else if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) w.WriteNumber(c.header, f);
                else throw new CsvException($"line {line}, column \"{c.header}\": \"{cell}\" is not a number");
                break;
        }
    }
}
