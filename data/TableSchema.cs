namespace CritterCrate.Data;

/// <summary>The type of a worksheet column.</summary>
public enum ColumnType { Text, Int, Float }

/// <summary>One column: its header (the row property's name) and its type.</summary>
public sealed record TableColumn(string header, ColumnType type)
{
    /// <summary>The stored field's name.</summary>
    public string field => header.ToLowerInvariant();
}

/// <summary>One table of the schema: its name and columns in worksheet order.</summary>
public sealed record TableDef(string name, IReadOnlyList<TableColumn> columns)
{
    public string rowClass => name + "Data";
    public string listField => name + "DataList";
}

/// <summary>Reads data/tables.schema. Kept free of the engine: tools/TableGen compiles it on its own.</summary>
public static class TableSchema
{
    /// <summary>Words C# reserves; a header whose field would be one of them cannot be generated.</summary>
    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
        "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern",
        "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface",
        "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out", "override",
        "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed", "short",
        "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try", "typeof",
        "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>The tables of a schema text; a FormatException names the line that is wrong.</summary>
    public static List<TableDef> Parse(string text)
    {
        var tables = new List<TableDef>();
        string name = null;
        List<TableColumn> cols = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            string where = $"tables.schema line {n + 1}";
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            if (!char.IsWhiteSpace(line[0]))
            {
                if (name != null) tables.Add(Finish(name, cols, where));
                name = line.Trim();
                if (!IsIdentifier(name)) throw new FormatException($"{where}: \"{name}\" is not a table name");
                if (tables.Any(t => t.name == name)) throw new FormatException($"{where}: table {name} twice");
                cols = new List<TableColumn>();
                continue;
            }
            if (name == null) throw new FormatException($"{where}: columns before any table name");
            foreach (var piece in line.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                cols.Add(Column(piece, cols, name, where));
        }
        if (name != null) tables.Add(Finish(name, cols, $"tables.schema line {lines.Length}"));
        return tables;
    }

    static TableDef Finish(string name, List<TableColumn> cols, string where) =>
        cols.Count > 0 ? new TableDef(name, cols) : throw new FormatException($"{where}: table {name} has no columns");

    static TableColumn Column(string piece, List<TableColumn> sofar, string table, string where)
    {
        var parts = piece.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new FormatException($"{where}: \"{piece}\" is not \"HEADER type\"");
        var type = parts[1] switch
        {
            "text" => ColumnType.Text,
            "int" => ColumnType.Int,
            "float" => ColumnType.Float,
            _ => throw new FormatException($"{where}: type \"{parts[1]}\" is not text, int or float"),
        };
        var c = new TableColumn(parts[0], type);
        // An all-lower-case header would give the property and its field one name.
        if (!IsIdentifier(c.header) || Reserved.Contains(c.field) || c.header == c.field)
            throw new FormatException($"{where}: column \"{c.header}\" cannot name a property and its field");
        // Both names live in the row class: they must not meet each other or the class itself.
        if (sofar.Any(o => o.field == c.field) || c.header == table + "Data")
            throw new FormatException($"{where}: column \"{c.header}\" clashes with another name of {table}");
        return c;
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_');
}
