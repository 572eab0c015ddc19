using System.Text;

namespace CritterCrate.Data;

/// <summary>A CSV text that cannot be read; the message names the line.</summary>
public sealed class CsvException : Exception
{
    public CsvException(string message) : base(message) { }
}

/// <summary>Reads comma-separated text as a spreadsheet writes it: fields may be quoted, and a quoted field may hold
/// commas, line breaks and doubled quotes. Each line is cut into tokens; a quoted field left open at the end of a line
/// goes on with the next one (its line break kept as "\n").</summary>
public static class CsvReader
{
    /// <summary>The tokens of one line, without its line break.</summary>
    public static List<Token> Tokens(string line)
    {
        var tokens = new List<Token>();
        int start = 0;
        for (int i = 0; i <= line.Length; i++)
        {
            char c = i < line.Length ? line[i] : '\0';
            if (i < line.Length && c != ',' && c != '"') continue;
            if (i > start) tokens.Add(new Token(TokenType.Value, line[start..i]));
            if (i < line.Length) tokens.Add(c == ',' ? new Token(TokenType.Comma, ",") : new Token(TokenType.Quote, "\""));
            start = i + 1;
        }
        return tokens;
    }

    enum State { FieldStart, Plain, Quoted, QuoteInQuoted }

    /// <summary>The records of a text, each with the number of the line it starts on.</summary>
    public static List<(int line, List<string> fields)> Records(string text)
    {
        var records = new List<(int, List<string>)>();
        var lines = text.Split('\n');
        // A final line break ends the last record; it does not start an empty one.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        var field = new StringBuilder();
        List<string> fields = null;
        int first = 0, quotedFrom = 0;
        var state = State.FieldStart;
        for (int n = 0; n < count; n++)
        {
            var line = lines[n].EndsWith('\r') ? lines[n][..^1] : lines[n];
            if (fields == null) { fields = new List<string>(); first = n + 1; }
            foreach (var t in Tokens(line))
            {
                switch (state, t.Type)
                {
                    case (State.FieldStart, TokenType.Quote): state = State.Quoted; quotedFrom = n + 1; break;
                    case (State.FieldStart or State.Plain, TokenType.Value): field.Append(t.Value); state = State.Plain; break;
                    case (State.FieldStart or State.Plain or State.QuoteInQuoted, TokenType.Comma):
                        fields.Add(field.ToString()); field.Clear(); state = State.FieldStart; break;
                    case (State.Plain, TokenType.Quote):
                        throw new CsvException($"line {n + 1}: a quote inside a field that does not start with one");
                    case (State.Quoted, TokenType.Quote): state = State.QuoteInQuoted; break;
                    case (State.Quoted, _): field.Append(t.Value); break;
                    case (State.QuoteInQuoted, TokenType.Quote): field.Append('"'); state = State.Quoted; break;
                    case (State.QuoteInQuoted, TokenType.Value):
                        throw new CsvException($"line {n + 1}: text after the closing quote of a field");
                }
            }
            if (state == State.Quoted) { field.Append('\n'); continue; }
            fields.Add(field.ToString());
            field.Clear();
            state = State.FieldStart;
            records.Add((first, fields));
            fields = null;
        }
        if (state == State.Quoted) throw new CsvException($"line {quotedFrom}: a quoted field is never closed");
        return records;
    }

    /// <summary>The text of a CSV file: UTF-8 with or without a byte-order mark, and nothing else.</summary>
    public static string Decode(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return new UTF8Encoding(false, true).GetString(bytes, skip, bytes.Length - skip); }
        catch (DecoderFallbackException)
        {
            // Spreadsheets save plain "CSV" in the computer's own code page; it must not pass as garbled text.
            throw new CsvException("not UTF-8 text (save the worksheet as \"CSV UTF-8\")");
        }
    }
}
