/*
 * Covers the worksheet tables from schema to running game. The first tests compare the checked-in
 * table code with what TableSchema and TableWriter produce, and use reflection to check each
 * table's shape. The next ones feed JSON to TableAssets, through FromJson or from a file through
 * Read, and check both the rows kept and the fault lines passed to the callback. The last ones
 * boot a Game with a chosen device locale and look at the language rows that GameMain takes from
 * DataPool and serves through Des.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using CritterCrate.Data;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The worksheet tables: the code the schema gives, the assets read from JSON with their faults, and the
/// language table the game loads by the device's language.</summary>
public class TableTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds data/tables.schema and joins
    /// the wanted path to it. That schema is the marker whatever file is asked for, so the result
    /// itself may not exist.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "data", "tables.schema"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("data/tables.schema not found above the tests");
    }

    [Fact]
    public void The_checked_in_table_code_is_what_the_schema_writes()
    {
        // Parsing and writing run afresh from the schema, so a schema edit fails here until
        // data/Tables.g.cs is written again.
        var written = TableWriter.Write(TableSchema.Parse(File.ReadAllText(RepoFile("data/tables.schema"))));
        // Told apart by line, so a failure shows where they part.
        var have = File.ReadAllText(RepoFile("data/Tables.g.cs")).Replace("\r\n", "\n").Split('\n');
        // Line ends were evened out for the checked-in file alone, so the writer itself has to
        // produce plain \n.
        Assert.Equal(written.Split('\n'), have);
    }

    [Theory]
    [InlineData("tables.schema line 2: type \"number\" is not text, int or float", "T\n  A number")]
    [InlineData("tables.schema line 2: column \"name\" cannot name a property and its field", "T\n  name text")]
    [InlineData("tables.schema line 2: column \"Id\" clashes with another name of T", "T\n  ID text, Id int")]
    [InlineData("tables.schema line 2: column \"Event\" cannot name a property and its field", "T\n  Event text")]
    [InlineData("tables.schema line 2: table T has no columns", "T\nU\n  A int")]
    public void A_schema_that_would_not_compile_is_refused_naming_the_line(string message, string schema) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => TableSchema.Parse(schema)).Message);

    /// <summary>The tables and their column counts as the worksheets have them.</summary>
    public static TheoryData<string, int> Worksheets => new()
    {
        { "CharacterCC", 32 }, { "DB2ChacCC", 37 }, { "DB2ItemsCC", 19 }, { "DB2LangCC", 2 }, { "DB2Stagelist", 33 },
        { "DaoCC", 8 }, { "ItemCC", 35 }, { "JobCC", 48 }, { "LangCC", 2 }, { "OGCharacterCC", 14 }, { "OGLangCC", 2 },
        { "OGSkillCC", 35 }, { "OGSuipianCC", 12 }, { "OGZhiyinCC", 3 }, { "PassCC", 4 }, { "SkillCC", 23 },
        { "StoryCC", 19 }, { "SuipianCC", 17 }, { "ZhiyinCC", 3 },
    };

    /// <summary>
    /// Both lists are sorted and compared whole, so a table added to or removed from the schema
    /// needs the same change in Worksheets.
    /// </summary>
    [Fact]
    public void There_are_the_nineteen_tables_and_no_other() =>
        Assert.Equal(Worksheets.Select(w => (string)w[0]).Order(), Tables.all.Select(k => k.name).Order());

    /// <summary>A value for a column that no other column of the row shares, as JSON and as read back.</summary>
    static (string json, object value) Sample(TableColumn c, int i) => c.type switch
    {
        ColumnType.Int => ($"{-1000 - i}", -1000 - i),
        ColumnType.Float => ((i + 0.25f).ToString(CultureInfo.InvariantCulture), i + 0.25f),
        _ => ($"\"{c.header} “{i}”, ok\"", $"{c.header} “{i}”, ok"),
    };

    [Theory]
    [MemberData(nameof(Worksheets))]
    public void Each_table_has_its_shape_and_reads_every_column_by_its_header(string name, int columns)
    {
        var kind = TableKind.Named(name);
        Assert.Equal(columns, kind.columns.Count);
        var asset = kind.assetType;
        // The row type is taken from the element type of the dataArray field, so the checks below
        // also prove that the asset and its rows belong together.
        var row = asset.GetField("dataArray").FieldType.GetElementType();
        Assert.Equal(name + "Data", row.Name);
        // DeclaredOnly leaves out fields inherited from the base class. The four names are
        // compared in order.
        Assert.Equal(new[] { "sheetName", "worksheetName", "dataArray", name + "DataList" },
            asset.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).Select(f => f.Name));
        Assert.NotNull(asset.GetProperty("SheetName"));
        Assert.NotNull(asset.GetProperty("WorksheetName"));
        // One stored field per column, named by the header in lower case, in column order; nothing else.
        var fields = row.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        Assert.Equal(kind.columns.Select(c => c.header.ToLowerInvariant()), fields.Select(f => f.Name));
        Assert.Equal(kind.columns.Select(c => c.header), row.GetProperties().Select(p => p.Name));

        // One row with a value for each column, keyed by header. At index 2 an int column gets
        // -1002 and a float column 2.25; a quarter is exact in binary, so the read value can be
        // compared without a tolerance. The texts carry a comma and curly quotes to test that they
        // pass unchanged.
        var json = "{\"sheetName\": \"S\", \"worksheetName\": \"W\", \"dataArray\": [{" +
            string.Join(", ", kind.columns.Select((c, i) => $"\"{c.header}\": {Sample(c, i).json}")) + "}]}";
        var lines = new List<string>();
        using var doc = JsonDocument.Parse(json);
        var t = (ITableAsset)TableAssets.FromJson(kind, doc.RootElement, name, lines.Add);
        Assert.Empty(lines);
        Assert.Equal(("S", "W"), (t.SheetName, t.WorksheetName));
        var read = t.Rows.GetValue(0);
        for (int i = 0; i < kind.columns.Count; i++)
        {
            var c = kind.columns[i];
            // The value is read through the property and again through the field, found with
            // NonPublic alone, so a property wired to another column's field or a field made
            // public would fail.
            Assert.Equal(Sample(c, i).value, row.GetProperty(c.header).GetValue(read));
            Assert.Equal(Sample(c, i).value, row.GetField(c.header.ToLowerInvariant(), BindingFlags.Instance | BindingFlags.NonPublic).GetValue(read));
        }
        // The list must hold the very row object that is in the array, not a copy, so a change to
        // a row shows through both.
        var list = (System.Collections.IList)asset.GetField(name + "DataList").GetValue(t);
        Assert.Same(read, Assert.Single(list.Cast<object>()));
    }

    /// <summary>
    /// A missing, a null and an empty dataArray are all taken as a table without rows, and none of
    /// them is reported as a fault.
    /// </summary>
    [Theory]
    [InlineData("{\"sheetName\": \"LangCC\", \"worksheetName\": \"LangCCEnglish\"}")]
    [InlineData("{\"sheetName\": \"LangCC\", \"worksheetName\": \"LangCCEnglish\", \"dataArray\": null}")]
    [InlineData("{\"sheetName\": \"LangCC\", \"worksheetName\": \"LangCCEnglish\", \"dataArray\": []}")]
    public void A_table_without_rows_has_an_empty_array_and_list_made_anew_each_time_it_is_enabled(string json)
    {
        var lines = new List<string>();
        using var doc = JsonDocument.Parse(json);
        var t = (LangCC)TableAssets.FromJson(TableKind.Of<LangCC>(), doc.RootElement, "LangCC", lines.Add);
        Assert.Empty(lines);
        Assert.Equal("LangCCEnglish", t.WorksheetName);
        Assert.Empty(t.dataArray);
        Assert.Empty(t.LangCCDataList);
        var before = t.LangCCDataList;
        // Clearing the array and enabling again by hand shows that OnEnable replaces a null array
        // and builds a fresh list instead of reusing the old one.
        t.dataArray = null;
        t.OnEnable();
        Assert.NotNull(t.dataArray);
        Assert.NotSame(before, t.LangCCDataList);
    }

    /// <summary>Bad language assets: the one line each gives, and the rows (ID=DES) that are kept.</summary>
    public static TheoryData<string, string, string> BadAssets => new()
    {
        {
            "[{\"ID\": \"a\", \"DES\": \"x\", \"Colour\": \"red\"}, {\"ID\": \"b\", \"DES\": \"y\", \"Colour\": \"blue\"}]",
            "unknown column \"Colour\" ignored", "a=x b=y"
        },
        {
            "[{\"ID\": \"a\", \"DES\": 5}, {\"ID\": \"b\", \"DES\": \"y\"}, {\"ID\": [], \"DES\": \"z\"}]",
            "2 rows left out: row 1 \"DES\": 5 is not text; row 3 \"ID\": [] is not text", "b=y"
        },
        {
            "[{\"ID\": \"a\", \"DES\": \"first\"}, {\"ID\": \"b\", \"DES\": \"y\"}, {\"ID\": \"a\", \"DES\": \"second\"}]",
            "1 row left out whose ID an earlier row has, the first row is kept: \"a\" (row 3)", "a=first b=y"
        },
        { "[\"a\", {\"ID\": \"b\", \"DES\": \"y\"}]", "1 row left out: row 1 is not an object", "b=y" },
        { "{\"ID\": \"a\"}", "\"dataArray\" is not an array: no rows", "" },
        { "[{\"ID\": \"a\", \"DES\": \"x\"}", "malformed JSON at line 1", "" },
    };

    /// <summary>
    /// Faults of one sort are gathered into a single line: a column unknown in two rows is named
    /// once, and bad rows are listed together, counted from 1. The last case lacks its closing
    /// bracket, so the whole file is malformed, yet Read still returns an asset, with no rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_gives_one_line_naming_it_and_keeps_what_is_sound(string dataArray, string line, string kept)
    {
        var file = Path.Combine(Path.GetTempPath(), $"cc-table-{Guid.NewGuid():N}.json");
        // The case's text is spliced in as raw JSON, which is what allows a wrong type or broken
        // syntax in that place.
        File.WriteAllText(file, "{\"sheetName\": \"LangCC\", \"worksheetName\": \"Test\", \"dataArray\": " + dataArray + "}");
        try
        {
            var lines = new List<string>();
            var t = (LangCC)TableAssets.Read(TableKind.Of<LangCC>(), file, "ExcelData/Test", lines.Add);
            Assert.Contains(line, Assert.Single(lines));
            // The line gives both the name the caller passed and the file path, so a fault can be
            // traced from the log alone.
            Assert.Contains($"table ExcelData/Test ({file})", lines[0]);
            Assert.Equal(kept, string.Join(" ", t.LangCCDataList.Select(r => $"{r.ID}={r.DES}")));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Values are neither rounded nor converted: 3000000000 is above the int limit of 2147483647,
    /// the text "2" is no number, and 1e39 is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\": 1.5}", "\"Id\": 1.5 is not a whole number")]
    [InlineData("{\"Id\": 3000000000}", "\"Id\": 3000000000 is not a whole number")]
    [InlineData("{\"Wstr\": \"2\"}", "\"Wstr\": \"2\" is not a number")]
    [InlineData("{\"Wstr\": 1e39}", "\"Wstr\": 1e39 is not a number")]
    public void Numbers_must_fit_their_columns(string row, string why)
    {
        var lines = new List<string>();
        // A good row follows the bad one to show that just the bad one is dropped. Both rows lack
        // most columns of ItemCC, and the single fault line shows that a missing column isn't
        // reported.
        using var doc = JsonDocument.Parse("{\"dataArray\": [" + row + ", {\"Id\": 7, \"Wstr\": 0.5}]}");
        var t = (ItemCC)TableAssets.FromJson(TableKind.Of<ItemCC>(), doc.RootElement, "ItemCC", lines.Add);
        Assert.Contains(why, Assert.Single(lines));
        Assert.Equal((7, 0.5f), (Assert.Single(t.ItemCCDataList).Id, t.ItemCCDataList[0].Wstr));
    }

    static Game WithDevice(string locale, string resources = null)
    {
        // The game is created unbooted because the locale has to be in place before Boot, or the
        // table would be picked by another language. The caller owns the returned game and
        // disposes it.
        var g = new Game(boot: false, resourcesRoot: resources);
        g.engine.app.deviceLocale = locale;
        g.host.Boot();
        g.Step();
        return g;
    }

    /// <summary>
    /// Plain "zh" goes with "zh-TW" to LangCC, "zh-CN" has its own table, and Japanese, which has
    /// none, gets the English one.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "ExcelData/LangCC")]
    [InlineData("zh", "ExcelData/LangCC")]
    [InlineData("zh-CN", "ExcelData/LangCCChineseSim")]
    [InlineData("ja-JP", "ExcelData/LangCCEnglish")]
    public void The_device_language_picks_the_table_and_the_game_language_does_not(string locale, string table)
    {
        using var g = WithDevice(locale);
        // Read directly from the same resources as the yardstick; fault lines are ignored here
        // because another test checks these files for them.
        var expected = (LangCC)TableAssets.Read(TableKind.Of<LangCC>(), g.engine.resources.FullPath(table + ".json"), table, _ => { });
        var main = GameMain.Instance;
        // GameMain holds the pool's own list, not a copy of it.
        Assert.Same(DataPool.m_LangDT.LangCCDataList, main.LangCC_Data);
        Assert.Equal(expected.dataArray.Select(r => (r.ID, r.DES)), main.LangCC_Data.Select(r => (r.ID, r.DES)));
        // Every key the game reads has a row: the level-complete panel's and the version message.
        foreach (var key in new[] { "Level", "Nos", "Get", "X", Online.servers.instance.versionkey })
            Assert.Contains(main.LangCC_Data, r => r.ID == key);
        // After the switch and one step, Des must still answer from the table the device's locale
        // picked.
        g.engine.localization.Switch(SupportedLanguages.Russian);
        g.Step();
        Assert.Equal(expected.dataArray[0].DES, main.Des(expected.dataArray[0].ID));
    }

    [Fact]
    public void Every_language_table_holds_the_same_keys_without_faults()
    {
        var keys = new List<string[]>();
        foreach (var table in new[] { "LangCC", "LangCCChineseSim", "LangCCEnglish" })
        {
            // A new list for each table, so a fault is charged to the right file.
            var lines = new List<string>();
            var t = (LangCC)TableAssets.Read(TableKind.Of<LangCC>(), Path.Combine(Resources.Locate(), "ExcelData", table + ".json"), table, lines.Add);
            Assert.Empty(lines);
            // Checked apart from the fault lines, because a row that simply lacks a column is read
            // without a report.
            Assert.All(t.dataArray, r => Assert.NotNull(r.DES));
            // Sorted, so the tables may hold their rows in different orders as long as the keys
            // agree.
            keys.Add(t.dataArray.Select(r => r.ID).Order().ToArray());
        }
        Assert.Equal(keys[0], keys[1]);
        Assert.Equal(keys[0], keys[2]);
    }

    [Fact]
    public void Readers_take_the_first_row_of_a_key_and_a_missing_key_is_empty_with_one_line()
    {
        using var g = WithDevice("en-US");
        var main = GameMain.Instance;
        // The list is put in by hand because TableAssets would have dropped the second "k". It
        // shows that Des takes the first match and tells "k" from "K".
        main.LangCC_Data = new List<LangCCData> { new() { ID = "k", DES = "first" }, new() { ID = "k", DES = "second" }, new() { ID = "K", DES = "case" } };
        Assert.Equal("first", main.Des("k"));
        Assert.Equal("case", main.Des("K"));
        Assert.Equal("", main.Des("nothere"));
        // Asked twice on purpose: both calls give an empty text, but the log may hold one line for
        // the key.
        Assert.Equal("", main.Des("nothere"));
        Assert.Single(g.engine.app.recentLines, l => l.Contains("no row \"nothere\""));
    }

    [Fact]
    public void A_broken_language_table_costs_its_bad_rows_and_the_game_plays_on()
    {
        // The test spoils a resource file, so it works on a full copy of the resources under a
        // unique temporary name.
        var res = Path.Combine(Path.GetTempPath(), "cc-tables-" + Guid.NewGuid().ToString("N"));
        var from = Resources.Locate();
        // Folders come first because File.Copy doesn't create them. Cutting off the source path
        // leaves a remainder that begins with a separator, so it can be appended to res as it is.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(res + d[from.Length..]);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, res + f[from.Length..]);
        try
        {
            var file = Path.Combine(res, "ExcelData", "LangCCEnglish.json");
            var text = File.ReadAllText(file).Replace("\"DES\": \"Level \"", "\"DES\": 12");
            // Replace changes nothing when the text isn't found, so this makes sure the fault was
            // really planted.
            Assert.Contains("\"DES\": 12", text);
            File.WriteAllText(file, text);
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it reads from.
            using var g = WithDevice("en-US", res);
            g.ToMenu();
            Assert.Single(g.engine.app.recentLines, l => l.Contains($"table ExcelData/LangCCEnglish ({file}): 1 row left out"));
            // The row with the number as its DES is gone, so its key counts as missing and gives
            // an empty text, while the row "Nos" is still served.
            Assert.Equal("", GameMain.Instance.Des("Level"));
            Assert.Equal(" complete!", GameMain.Instance.Des("Nos"));
        }
        finally { try { Directory.Delete(res, true); } catch (IOException) { } }
    }
}
