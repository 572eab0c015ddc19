/*
 * Runs CSV bytes through TableImport.ToAsset and, for good input, reads the resulting JSON back
 * with TableAssets.FromJson, so the tests judge the rows the game would get rather than the JSON
 * text. Broken input must raise a CsvException whose message gives the line, and the column where
 * a cell is at fault. The last test drives the whole command, TableImport.Run, in a temporary
 * folder and checks its exit codes, its error output and the files it leaves.
 */
using System.Text;
using System.Text.Json;
using CritterCrate.Data;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Worksheets saved as CSV turned into table assets, and the CSV that cannot be.</summary>
public class TableImportTests
{
    /// <summary>
    /// Encoded as UTF-8 in front of the header line, this mark must be dropped, or the first column
    /// would not be recognised as "ID". It is a constant so that attributes can use it.
    /// </summary>
    const string Bom = "\uFEFF";

    /// <summary>The asset made from a CSV text, read back as the game reads it (with no fault lines).</summary>
    static T Import<T>(string csv, List<string> warnings = null) where T : DataAsset
    {
        // Without a list of their own, callers lose the import warnings to a throwaway list.
        // Faults met on reading back are another matter: they fail the test in any case.
        var kind = TableKind.Of<T>();
        var json = TableImport.ToAsset(kind, Encoding.UTF8.GetBytes(csv), kind.name, "Sheet1", (warnings ?? new()).Add, out _);
        var lines = new List<string>();
        using var doc = JsonDocument.Parse(json);
        var asset = (T)TableAssets.FromJson(kind, doc.RootElement, "import", lines.Add);
        Assert.Empty(lines);
        return asset;
    }

    /// <summary>
    /// Texts are joined untrimmed, so a trailing space stays visible: "Level=Level  | " has one
    /// space from the cell and one from the separator.
    /// </summary>
    static string Rows(LangCC t) => string.Join(" | ", t.dataArray.Select(r => $"{r.ID}={r.DES}"));

    /// <summary>
    /// Inside quotes a doubled quote stands for one, and \r\n comes back as \n. A row of nothing
    /// but empty fields is skipped, while one with an ID and an empty DES is kept, as "Empty="
    /// shows. Header names are trimmed, text cells are not.
    /// </summary>
    [Theory]
    [InlineData(Bom + "ID,DES\r\nLevel,\"Level \"\r\nNos,\"a \"\"b\"\", c\r\nline 2\"\r\n", "Level=Level  | Nos=a \"b\", c\nline 2")]
    [InlineData("DES,ID\n第,Level\n\"\",Empty\n\n,\n", "Level=第 | Empty=")]   // columns in another order, blank rows
    [InlineData("ID,DES\nx,\"\"\"\"\ny,\"a,b,\"\"c\"\"\"", "x=\" | y=a,b,\"c\"")]   // no final line break
    [InlineData(" ID , DES \nx, keep spaces ", "x= keep spaces ")]
    public void Quoted_fields_may_hold_commas_line_breaks_and_quotes(string csv, string rows) =>
        Assert.Equal(rows, Rows(Import<LangCC>(csv)));

    [Fact]
    public void Numbers_are_read_whatever_the_culture_and_an_empty_cell_is_zero()
    {
        // German uses the comma for decimals and the point for grouping, so a parse by the current
        // culture would turn 1.5 into 15. The old culture is put back in the finally block for
        // whatever runs next on this thread.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // Number cells may have spaces around them (" 12 " is 12) and exponents (-2e-3 is
            // -0.002), and the empty Sizess cell becomes 0.
            var t = Import<DaoCC>("IDD,Types,XX,YY,Sizess,Prename,Checkcc,Rots\nd1,box,-3, 12 ,,pre,c,1.5\nd2,,0,0,0,,,-2e-3\n");
            var r = t.DaoCCDataList;
            Assert.Equal(("d1", -3, 12, 0, 1.5f), (r[0].IDD, r[0].XX, r[0].YY, r[0].Sizess, r[0].Rots));
            Assert.Equal(-0.002f, r[1].Rots);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void A_repeated_ID_is_written_with_a_warning_and_the_game_keeps_the_first()
    {
        var warnings = new List<string>();
        var kind = TableKind.Of<LangCC>();
        var json = TableImport.ToAsset(kind, Encoding.UTF8.GetBytes("ID,DES\na,1\nb,2\na,3\n"), "LangCC", "W", warnings.Add, out int rows);
        Assert.Equal(3, rows);
        Assert.Equal("line 4: ID \"a\" is on line 2 already; the game keeps that row", Assert.Single(warnings));
        var lines = new List<string>();
        using var doc = JsonDocument.Parse(json);
        // Dropping the repeat happens here, on reading: "a" keeps 1 from its first row, and the
        // reader reports it in one line of its own.
        var t = (LangCC)TableAssets.FromJson(kind, doc.RootElement, "W", lines.Add);
        Assert.Equal("a=1 | b=2", Rows(t));
        Assert.Single(lines);
    }

    public static TheoryData<byte[], string> BrokenCsv => new()
    {
        { Encoding.UTF8.GetBytes("ID,DES\na,\"open\nb,c\n"), "line 2: a quoted field is never closed" },
        { Encoding.UTF8.GetBytes("ID,DES\na,\"x\"y\n"), "line 2: text after the closing quote of a field" },
        { Encoding.UTF8.GetBytes("ID,DES\na,5\" wide\n"), "line 2: a quote inside a field that does not start with one" },
        { Encoding.UTF8.GetBytes("ID,DES,Colour\na,b,red\n"), "line 1: \"Colour\" is not a column of LangCC" },
        { Encoding.UTF8.GetBytes("ID,ID,DES\n"), "line 1: column \"ID\" twice" },
        { Encoding.UTF8.GetBytes("ID\na\n"), "line 1: LangCC needs the column \"DES\"" },
        { Encoding.UTF8.GetBytes("ID,DES\na,b,c\n"), "line 2: 3 fields, but the header line has 2" },
        { Encoding.UTF8.GetBytes("\n\n"), "empty: the first line must hold the column headers" },
        // "第" in the code page a Chinese spreadsheet saves plain CSV in.
        { new byte[] { (byte)'I', (byte)'D', (byte)',', (byte)'D', (byte)'E', (byte)'S', 10, (byte)'a', (byte)',', 0xB5, 0xDA, 10 }, "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BrokenCsv))]
    public void A_broken_csv_is_refused_naming_the_line(byte[] csv, string why) =>
        Assert.StartsWith(why, Assert.Throws<CsvException>(() => TableImport.ToAsset(TableKind.Of<LangCC>(), csv, "LangCC", "W", _ => { }, out _)).Message);

    /// <summary>
    /// Messages are compared whole here, with line and column. "1,5" is quoted so that it reaches
    /// the number check as one cell, and must not pass as 15. 1e39 is beyond the largest float,
    /// about 3.4e38, and parsing it can yield infinity without an exception, so it has to be
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("IDD,Types,XX,YY,Sizess,Prename,Checkcc,Rots\nd,t,1.5,0,0,p,c,0\n", "line 2, column \"XX\": \"1.5\" is not a whole number")]
    [InlineData("IDD,Types,XX,YY,Sizess,Prename,Checkcc,Rots\nd,t,1,0,0,p,c,\"1,5\"\n", "line 2, column \"Rots\": \"1,5\" is not a number")]
    [InlineData("IDD,Types,XX,YY,Sizess,Prename,Checkcc,Rots\nd,t,1,0,0,p,c,1e39\n", "line 2, column \"Rots\": \"1e39\" is not a number")]
    public void A_cell_that_is_not_its_columns_number_is_refused(string csv, string why) =>
        Assert.Equal(why, Assert.Throws<CsvException>(() => TableImport.ToAsset(TableKind.Of<DaoCC>(), Encoding.UTF8.GetBytes(csv), "DaoCC", "W", _ => { }, out _)).Message);

    [Fact]
    public void The_command_writes_the_asset_and_a_broken_csv_leaves_it_as_it_was()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cc-import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var csv = Path.Combine(dir, "LangCCEnglish.csv");
        // The "out" folder doesn't exist yet, so the first run has to create it.
        var asset = Path.Combine(dir, "out", "LangCCEnglish.json");
        var err = new StringWriter();
        // The console writers belong to the whole process, so both are kept and put back in the
        // finally block. Errors are captured for the check below, normal output is swallowed.
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(new StringWriter());
        try
        {
            var settings = new EngineSettings();
            // UTF8Encoding(true) makes WriteAllText put a byte order mark at the head of the file.
            File.WriteAllText(csv, "ID,DES\nLevel,Level \n", new UTF8Encoding(true));
            // Exit codes seen in this test: 0 when the asset is written, 1 when the CSV is
            // refused, 2 when the table name is unknown.
            Assert.Equal(0, TableImport.Run(new[] { csv, "LangCC", "--out", asset }, settings));
            var lines = new List<string>();
            var t = (LangCC)TableAssets.Read(TableKind.Of<LangCC>(), asset, "out", lines.Add);
            Assert.Empty(lines);
            // sheetName is the kind of table, worksheetName the name the CSV and asset files
            // share, and the space at the end of "Level " survives the whole trip.
            Assert.Equal(("LangCC", "LangCCEnglish", "Level=Level "), (t.sheetName, t.worksheetName, Rows(t)));

            // Taken after the good run, so the refused run below must leave the earlier asset
            // unchanged to the letter.
            var before = File.ReadAllText(asset);
            File.WriteAllText(csv, "ID,DES\nLevel,\"Level \n");
            Assert.Equal(1, TableImport.Run(new[] { csv, "LangCC", "--out", asset }, settings));
            Assert.Equal(before, File.ReadAllText(asset));
            Assert.Equal(new[] { $"{csv}: line 2: a quoted field is never closed; nothing written" }, err.ToString().TrimEnd().Split('\n'));
            // The asset has to be alone in its folder: a half-written or temporary file left by
            // the refused run would show here.
            Assert.Equal(new[] { "LangCCEnglish.json" }, Directory.GetFiles(Path.GetDirectoryName(asset)).Select(Path.GetFileName));

            Assert.Equal(2, TableImport.Run(new[] { csv, "Nonesuch", "--out", asset }, settings));
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
            Directory.Delete(dir, true);
        }
    }
}
