/*
 * Covers the key-value store that keeps preferences on disk and the application services around
 * it: log, quit event, random numbers, time stamps and locale. The store tests follow one pattern:
 * save through one store, damage or block something in the folder, then open a second store on it
 * and compare both its values and its log lines. `TempFolderTest` gives them their folder, the
 * captured log and a store factory. Two saves are needed before a backup exists, since a save
 * turns the previous file into `prefs.json.bak`. Tests that touch environment variables sit in
 * their own class, which restores what it changed.
 */
using System.Globalization;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

// Tests that change process-wide environment variables run alone, after the parallel ones.
[CollectionDefinition("env", DisableParallelization = true)]
public sealed class EnvCollection { }

/// <summary>A fresh folder per test, removed afterwards, plus a captured store log.</summary>
public abstract class TempFolderTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so folder and log are not shared between
    /// cases. The random name keeps classes that run in parallel apart.
    /// </summary>
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "cc-test-" + Guid.NewGuid().ToString("N"));
    protected readonly List<string> logged = new List<string>();

    protected TempFolderTest() => Directory.CreateDirectory(dir);

    protected string P(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Stores made by one test write to the same `logged` list. Tests that care about a later
    /// store's messages clear the list first.
    /// </summary>
    protected KeyValueStore NewStore(string folder = null) => new KeyValueStore(folder ?? dir, line => logged.Add(line));

    public void Dispose()
    {
        // An `IOException` during cleanup, such as a file still in use, is swallowed so that it
        // can't fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

public sealed class KeyValueStoreTests : TempFolderTest
{
    [Fact]
    public void ValuesSurviveANewInstance()
    {
        var s = NewStore();
        s.SetInt("coins", 1234);
        s.SetInt("min", int.MinValue);
        s.SetInt("max", int.MaxValue);
        // Quotes, a line break, a trailing backslash and letters outside ASCII, so escaping and
        // encoding both have to survive the trip through the file.
        s.SetString("name", "Zoë \"the\" 猫\nline2\\");
        s.SetString("empty", "");
        s.SetInt("gone", 5);
        s.Save();
        // The key is first saved and then deleted, so the second save has to take it out of a file
        // that already contains it.
        s.DeleteKey("gone");
        s.Save();

        var t = NewStore();
        Assert.Equal(1234, t.GetInt("coins", -1));
        Assert.Equal(int.MinValue, t.GetInt("min", 0));
        Assert.Equal(int.MaxValue, t.GetInt("max", 0));
        Assert.Equal("Zoë \"the\" 猫\nline2\\", t.GetString("name", null));
        // A stored empty text counts as a value and must not be replaced by the default.
        Assert.Equal("", t.GetString("empty", "default"));
        Assert.True(t.HasKey("empty"));
        Assert.False(t.HasKey("gone"));
        Assert.Equal(-7, t.GetInt("gone", -7));
        Assert.Empty(logged);
    }

    [Fact]
    public void DefaultsAndKindMismatch()
    {
        var s = NewStore();
        Assert.False(s.HasKey("best"));
        Assert.Equal(42, s.GetInt("best", 42));
        Assert.Equal("d", s.GetString("best", "d"));

        s.SetInt("best", 10);
        // Asking for the other kind gives the default; the int is not converted to text. The same
        // rule is checked again after loading below.
        Assert.Equal("d", s.GetString("best", "d"));
        s.SetString("best", "ten"); // a key holds one kind: the text replaces the int
        Assert.Equal(42, s.GetInt("best", 42));
        s.SetInt("n", 1);
        s.Save();

        var t = NewStore();
        Assert.Equal("ten", t.GetString("best", "d"));
        Assert.Equal(42, t.GetInt("best", 42));
        Assert.Equal("d", t.GetString("n", "d"));
    }

    // Contents a damaged or foreign prefs.json may have.
    public static TheoryData<string> DamagedFiles => new TheoryData<string>
    {
        "",                                                   // power cut before data reached the disk
        "{\"version\":1,\"ints\":{\"coins\":3",                // truncated
        "[1,2,3]",
        "{\"ints\":{\"coins\":3},\"texts\":{}}",               // no version
        "{\"version\":3,\"ints\":{\"coins\":3},\"texts\":{}}", // newer format
        "{\"version\":1,\"ints\":{\"coins\":\"lots\"},\"texts\":{}}", // wrong kind inside
        "{\"version\":1,\"ints\":{\"coins\":99999999999},\"texts\":{}}", // out of int range
        "{\"version\":1,\"ints\":{\"coins\":3}}",             // a section missing
        "{\"version\":1,\"texts\":{}}",
        "{\"version\":1,\"hnts\":{\"coins\":3},\"texts\":{}}", // unknown top-level key
        "{\"version\":1,\"ints\":{\"coins\":3},\"ints\":{},\"texts\":{}}", // a section twice
        "{\"version\":1,\"ints\":{\"coins\":3,\"coins\":4},\"texts\":{}}", // a key twice
        "{\"version\":2,\"ints\":{\"coins\":3},\"texts\":{}}", // current version without its checksum
        "{\"version\":2,\"ints\":{\"coins\":3},\"texts\":{},\"checksum\":\"00\"}", // checksum of other content
        "{\"version\":1,\"ints\":{\"coins\":3},\"texts\":{},\"checksum\":\"00\"}", // old version with a checksum
    };

    /// <summary>
    /// Each kind of damage must lead to the same result: the backup's value, one log line, and the
    /// damaged bytes kept under another name.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedMainFileFallsBackToBackup(string damaged)
    {
        var s = NewStore();
        s.SetInt("coins", 10);
        s.Save();
        s.SetInt("coins", 20);
        s.Save(); // prefs.json.bak now holds coins = 10
        File.WriteAllText(s.FilePath, damaged);

        var t = NewStore();
        Assert.Equal(10, t.GetInt("coins", -1));
        string line = Assert.Single(logged);
        Assert.Contains("prefs.json unreadable", line);
        Assert.Contains("backup", line);
        // The bad file is moved aside under a new name and not overwritten, so its content can
        // still be compared byte for byte.
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        // Saving with no new changes must still rewrite prefs.json from the recovered values.
        t.Save();
        logged.Clear();
        // An empty log on this load proves that the main file itself is good again. The backup is
        // then read separately to show that the damaged file was not rotated into it.
        var u = NewStore();
        Assert.Empty(logged);
        Assert.Equal(10, u.GetInt("coins", -1));
        Assert.Equal(10, NewStoreFromBackupOnly(u));
    }

    // Reads coins as the backup alone would give them, to check a good backup was not overwritten.
    int NewStoreFromBackupOnly(KeyValueStore s)
    {
        // Copies the backup under the main file's name into a folder of its own, so the ordinary
        // load reads it with the ordinary checks. The -1 means that the coins were not found.
        string other = P("bak-only");
        Directory.CreateDirectory(other);
        File.Copy(s.FilePath + ".bak", Path.Combine(other, "prefs.json"));
        return NewStore(other).GetInt("coins", -1);
    }

    [Fact]
    public void BothDamagedGivesDefaultsAndKeepsTheFilesAside()
    {
        File.WriteAllText(P("prefs.json"), "{\"version\":1,\"ints\":{\"coins\":777");
        File.WriteAllText(P("prefs.json.bak"), "garbage");

        // With neither file usable the store starts empty, and one log line names both files.
        var s = NewStore();
        Assert.Equal(0, s.GetInt("coins", 0));
        string line = Assert.Single(logged);
        Assert.Contains("prefs.json unreadable", line);
        Assert.Contains("prefs.json.bak unreadable", line);

        // Two saves, because the second one also replaces the backup; neither may touch the files
        // set aside.
        s.SetInt("coins", 5);
        s.Save();
        s.SetInt("coins", 6);
        s.Save();

        // The damaged bytes are still on disk for a by-hand recovery, after two saves.
        var asideMain = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        var asideBak = Assert.Single(Directory.GetFiles(dir, "prefs.json.bak.corrupt-*"));
        Assert.Equal("{\"version\":1,\"ints\":{\"coins\":777", File.ReadAllText(asideMain));
        Assert.Equal("garbage", File.ReadAllText(asideBak));
        Assert.Equal(6, NewStore().GetInt("coins", 0));
    }

    [Fact]
    public void MissingMainFileUsesBackup()
    {
        var s = NewStore();
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save();
        // The second save left 2 in the main file and 1 in the backup, so reading 1 shows where
        // the value came from.
        File.Delete(s.FilePath);

        Assert.Equal(1, NewStore().GetInt("coins", -1));
        Assert.Contains("using backup", Assert.Single(logged));
    }

    [Fact]
    public void SaveIntoAFolderThatCannotBeCreatedLogsAndKeepsValues()
    {
        // A regular file where the folder's parent should be: fails even for root, unlike chmod.
        File.WriteAllText(P("blocker"), "x");
        string folder = Path.Combine(P("blocker"), "save");

        var s = NewStore(folder);
        s.SetInt("coins", 9);
        s.Save();
        s.Save();
        s.SetInt("coins", 10);
        s.Save();

        // The values stay in memory and readable although none of the three saves reached the
        // disk.
        Assert.Equal(10, s.GetInt("coins", 0));
        Assert.Contains("save", Assert.Single(logged)); // one line for a run of failures, not one per call
    }

    [Fact]
    public void FailedSaveLeavesThePreviousFileIntact()
    {
        var s = NewStore();
        s.SetInt("coins", 3);
        s.Save();
        // A folder at the temp path makes creating that file fail before `prefs.json` is touched.
        Directory.CreateDirectory(s.TempPath); // the temp file cannot be created

        s.SetInt("coins", 4);
        s.Save();
        Assert.Single(logged);
        Assert.Equal(4, s.GetInt("coins", 0));
        Assert.True(s.TakeFailureNotice());
        Assert.False(s.TakeFailureNotice()); // the player is told once

        Directory.Delete(s.TempPath);
        logged.Clear();
        // Reading 3 with nothing logged shows that the main file is whole, and that the value did
        // not come from a recovery.
        Assert.Equal(3, NewStore().GetInt("coins", 0));
        Assert.Empty(logged);

        // No value was set since the failed save. The failure must have left the change pending,
        // or this call would write nothing.
        s.Save(); // still dirty, so the retry writes it
        Assert.Equal(4, NewStore().GetInt("coins", 0));
    }

    [Fact]
    public void SaveIsAtomicAndKeepsThePreviousVersion()
    {
        string folder = P("new/sub"); // created on first save
        var s = NewStore(folder);
        s.SetInt("coins", 1);
        s.Save();
        s.SetInt("coins", 2);
        s.Save();

        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        // An exact list, so a forgotten temporary file or an extra copy fails the test. The lock
        // file stays in the folder after saving.
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak", "prefs.lock" },
            Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(2, NewStore(folder).GetInt("coins", 0));
        Assert.Equal(1, NewStoreFromBackupOnly(s));
    }
}

/// <summary>Damage that still parses, files that are not files, and a backup that cannot be written.</summary>
public sealed class StoreIntegrityTests : TempFolderTest
{
    /// <summary>
    /// The number enters three of the four values, so content from two different saves can be told
    /// apart: with 1, `highest` is 1235. It should be a single digit, because it is the last digit
    /// of the time text.
    /// </summary>
    static void Fill(KeyValueStore s, int coins)
    {
        s.SetInt("gems", coins);
        s.SetInt("highest", 1234 + coins);
        s.SetString("datetimeads", "2026-12-01T12:00:0" + coins);
        s.SetString("name", "Zoë 猫");
    }

    [Fact]
    public void No_flipped_bit_anywhere_in_a_valid_file_is_taken_as_its_content()
    {
        var s = NewStore();
        Fill(s, 1);
        s.Save();
        Fill(s, 2);
        s.Save(); // the backup holds coins 1
        // The store is closed before its file is overwritten by hand.
        s.Dispose();
        byte[] good = File.ReadAllBytes(P("prefs.json"));
        int accepted = 0, cases = 0;
        // Flips one bit at a time. Many results are still valid JSON: bit 5 turns the g of `gems`
        // into G, which only a check over the content can notice.
        for (int i = 0; i < good.Length; i++)
            for (int bit = 0; bit < 8; bit++)
            {
                // A fresh copy each time, so the flips don't add up and exactly one bit differs
                // from the good file.
                var bad = (byte[])good.Clone();
                bad[i] ^= (byte)(1 << bit);
                File.WriteAllBytes(P("prefs.json"), bad);
                // Cleared for each case, otherwise an earlier case's message would satisfy the log
                // check below.
                logged.Clear();
                using (var t = NewStore())
                {
                    cases++;
                    // Every damaged file must fall back to the backup: never to changed or default values.
                    if (t.GetInt("gems", -1) != 1 || t.GetInt("highest", -1) != 1235 || t.GetString("name", "") != "Zoë 猫"
                        || !logged.Any(l => l.Contains("prefs.json unreadable")))
                        accepted++;
                }
                // Each case leaves a file set aside; removing them keeps thousands from piling up
                // in the folder.
                foreach (var f in Directory.GetFiles(dir, "prefs.json.corrupt-*")) File.Delete(f);
            }
        Assert.Equal(good.Length * 8, cases);
        Assert.Equal(0, accepted);
    }

    [Fact]
    public void A_file_of_the_previous_version_is_read_once_and_rewritten_with_a_checksum()
    {
        // Version 1 has no checksum. It is still accepted, with one log line saying so, and its
        // values are used.
        File.WriteAllText(P("prefs.json"), "{\"version\":1,\"ints\":{\"gems\":2},\"texts\":{\"noads\":\"YES\"}}");
        using (var s = NewStore())
        {
            Assert.Equal(2, s.GetInt("gems", -1));
            Assert.Contains("checksum", Assert.Single(logged));
            s.Save(); // nothing changed, but the file is rewritten in the current form
        }
        string text = File.ReadAllText(P("prefs.json"));
        Assert.Contains("\"version\": 2", text);
        Assert.Contains("\"checksum\"", text);
        // The second load must be silent: the file now has its checksum, and the text value came
        // through the rewrite.
        logged.Clear();
        using var u = NewStore();
        Assert.Equal("YES", u.GetString("noads", null));
        Assert.Empty(logged);
    }

    [Fact]
    public void A_backup_that_cannot_be_written_is_a_warning_and_the_main_file_is_saved()
    {
        var s = NewStore();
        s.SetInt("gems", 1);
        s.Save();
        Directory.CreateDirectory(P("prefs.json.bak")); // nothing can be renamed over a folder
        // Two saves in a row that both fail to write the backup, to show that the warning is not
        // repeated.
        for (int coins = 2; coins <= 3; coins++)
        {
            s.SetInt("gems", coins);
            s.Save();
        }
        Assert.Contains("backup", Assert.Single(logged)); // one warning for the run
        // Losing only the backup does not count as a failed save, so there is nothing to tell the
        // player. The temporary file made on the way must be gone as well.
        Assert.False(s.SaveFailing);
        Assert.False(s.TakeFailureNotice());
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        s.Dispose();
        logged.Clear();
        Assert.Equal(3, NewStore().GetInt("gems", -1));
    }

    [Fact]
    public void A_fifo_in_place_of_the_file_does_not_hang_the_start_and_the_backup_is_used()
    {
        // The test needs the `mkfifo` command, so on Windows it ends here and passes.
        if (OperatingSystem.IsWindows()) return;
        var s = NewStore();
        // The value goes down from 2 to 1, so a result of 2 can only come from the backup.
        s.SetInt("gems", 2);
        s.Save();
        s.SetInt("gems", 1);
        s.Save();
        s.Dispose();
        File.Delete(P("prefs.json"));
        using (var mk = System.Diagnostics.Process.Start("mkfifo", P("prefs.json"))) mk.WaitForExit();

        // Opening a FIFO for reading waits until someone writes to it. Loading on another task
        // with a limit of 10 s turns such a hang into a failed assertion.
        var load = Task.Run(() => NewStore());
        Assert.True(load.Wait(10000), "loading blocked on the FIFO");
        Assert.Equal(2, load.Result.GetInt("gems", -1));
        Assert.Contains("not a regular file", Assert.Single(logged));
        load.Result.Save(); // the FIFO was set aside, so a regular file takes its place
        Assert.True(new FileInfo(P("prefs.json")).Length > 0);
    }

    [Fact]
    public void Temporary_files_of_a_killed_process_are_removed_by_the_next_writer()
    {
        File.WriteAllText(P("prefs.json.4242-1.tmp"), "{\"half");
        File.WriteAllText(P("prefs.json.bak.4242-1.tmp"), "");
        // Opening the store is enough to remove the leftovers, for the main file and for the
        // backup; no save is needed, and it is not worth a log line.
        using var s = NewStore();
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(logged);
    }
}

public sealed class AppServicesTests : TempFolderTest
{
    [Fact]
    public void LogKeepsTheLast200LinesAndWritesFromManyThreads()
    {
        var app = new AppServices(dir, echoToStderr: false);
        // The 400 messages come from several threads at once. The list in memory stops at 200,
        // while the file must have them all.
        Parallel.For(0, 400, i => app.Log("line " + i));

        Assert.Equal(200, app.recentLines.Count);
        string[] file = File.ReadAllLines(P("game.log"));
        Assert.Equal(400, file.Length);
        // Takes the number after the last space of each line. 400 different numbers in 400 lines
        // mean that none was lost, doubled or mixed with another.
        var numbers = file.Select(l => int.Parse(l.Substring(l.LastIndexOf(' ') + 1))).ToHashSet();
        Assert.Equal(400, numbers.Count);
    }

    [Fact]
    public void LogRotatesPastOneMegabyte()
    {
        var app = new AppServices(dir, echoToStderr: false);
        // 1500 lines of more than 1000 characters exceed 1.5 million bytes, enough to pass the
        // limit of 1,048,576 and force a rotation. The newest line must then be at the end of the
        // current file.
        string filler = new string('x', 1000);
        for (int i = 0; i < 1500; i++) app.Log(i + " " + filler);

        long cap = 1024 * 1024;
        Assert.True(new FileInfo(P("game.log")).Length <= cap);
        Assert.True(new FileInfo(P("game.log.1")).Length <= cap);
        Assert.EndsWith("1499 " + filler, File.ReadAllLines(P("game.log")).Last());
        Assert.False(File.Exists(P("game.log.2")));
    }

    [Fact]
    public void LogIntoAnUnusableFolderDoesNotThrow()
    {
        // A regular file stands where the log's parent folder should be, so no log file can be
        // created. The message must still reach `recentLines`, exactly as it was passed.
        File.WriteAllText(P("blocker"), "x");
        var app = new AppServices(Path.Combine(P("blocker"), "logs"), echoToStderr: false);
        app.Log("still recorded");
        Assert.Equal("still recorded", app.recentLines.Last());
    }

    [Fact]
    public void FaultyListenerDoesNotStopTheOthers()
    {
        var app = new AppServices(dir, echoToStderr: false);
        bool saved = false;
        // The faulty listener is subscribed first on purpose. Raising the event in the plain way
        // would stop at its exception, so `RaiseQuit` has to call the listeners one by one and log
        // what they throw.
        app.quitting += () => throw new InvalidOperationException("boom");
        app.quitting += () => saved = true;
        app.RaiseQuit();

        Assert.True(saved);
        Assert.Contains(app.recentLines, l => l.Contains("boom"));
    }

    [Fact]
    public void SeedRepeatsTheSequence()
    {
        var a = new AppServices(dir, false);
        var b = new AppServices(dir, false);
        a.Seed(7);
        b.Seed(7);
        // The first instance draws all its numbers before the second begins. A generator shared by
        // the two would give the second the next 50 numbers, so equal sequences also prove
        // separate state.
        var sa = Enumerable.Range(0, 50).Select(_ => a.RandomRange(-3, 4)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.RandomRange(-3, 4)).ToArray();
        Assert.Equal(sa, sb);
        // The upper bound is exclusive: from -3 to 4 yields -3 to 3. Equal bounds are allowed and
        // return that number.
        Assert.All(sa, v => Assert.InRange(v, -3, 3));
        Assert.Equal(5, a.RandomRange(5, 5));
    }

    [Fact]
    public void StampsRoundTripWhateverTheCulture()
    {
        // The culture is changed for this test only and put back in the `finally`, whatever the
        // assertions do.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Thai: Buddhist calendar and different digits/separators in the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            // One value of each `DateTimeKind`. The first has 123 ms and 4567 ticks, so its
            // fraction .1234567 survives only if the stamp keeps all seven digits.
            foreach (var t in new[]
                     {
                         new DateTime(2024, 2, 29, 23, 59, 58, 123, DateTimeKind.Utc).AddTicks(4567),
                         new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Local),
                         new DateTime(1999, 12, 31, 12, 0, 0, DateTimeKind.Unspecified),
                     })
            {
                string s = AppServices.FormatStamp(t);
                // The Thai calendar would print a year 543 higher, so this catches a format that
                // follows the current culture.
                Assert.StartsWith(t.Year.ToString(CultureInfo.InvariantCulture), s);
                Assert.True(AppServices.TryParseStamp(s, out var back), s);
                Assert.Equal(t, back);
                // Compared separately because equality of `DateTime` looks at the ticks and
                // ignores the kind.
                Assert.Equal(t.Kind, back.Kind);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("29/02/2024 23:59:58")]
    [InlineData("2024-02-29")]
    [InlineData("2024-02-30T10:00:00.0000000Z")]
    public void TryParseStampRejectsOtherForms(string s)
    {
        // Refusal means returning false without throwing, also for null. The last case has the
        // right shape but names a day that February doesn't have, so the shape alone is not
        // enough.
        Assert.False(AppServices.TryParseStamp(s, out _));
    }
}

/// <summary>
/// Environment variables belong to the whole process, so this class is in the collection that does
/// not run in parallel with others. Its fields record the state before each test, and `Dispose`
/// puts it back.
/// </summary>
[Collection("env")]
public sealed class EnvironmentTests : IDisposable
{
    /// <summary>
    /// What gets saved and restored. A test that sets another variable must add it here, or its
    /// value leaks into later tests.
    /// </summary>
    static readonly string[] Vars = { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE", "XDG_DATA_HOME", "HOME" };
    readonly Dictionary<string, string> saved = Vars.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    readonly CultureInfo savedUi = CultureInfo.CurrentUICulture;

    public void Dispose()
    {
        // A variable that was unset was saved as null, and setting null removes it again.
        foreach (var kv in saved) Environment.SetEnvironmentVariable(kv.Key, kv.Value);
        CultureInfo.CurrentUICulture = savedUi;
    }

    /// <summary>
    /// Sets all four variables, so a test does not depend on the locale of the machine it runs on.
    /// Null removes a variable.
    /// </summary>
    static void Set(string lcAll, string lcMessages, string lang, string language)
    {
        Environment.SetEnvironmentVariable("LC_ALL", lcAll);
        Environment.SetEnvironmentVariable("LC_MESSAGES", lcMessages);
        Environment.SetEnvironmentVariable("LANG", lang);
        Environment.SetEnvironmentVariable("LANGUAGE", language);
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG. When these are unset or name only C or
    /// POSIX, the first filled entry of the LANGUAGE list is used. Encoding and @ suffix are
    /// dropped. For Chinese a script decides before the region: zh_HK gives zh-TW but zh_Hans_HK
    /// gives zh-CN. A bare language gets a region, as pt becomes pt-BR.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG, LANGUAGE -> expected
    [InlineData("zh_CN.UTF-8", "ja_JP.UTF-8", "en_US.UTF-8", null, "zh-CN")]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", null, "ja-JP")]
    [InlineData("", "", "pt_BR.UTF-8", null, "pt-BR")]
    [InlineData("C", "POSIX", "C.UTF-8", "zh_TW:en", "zh-TW")]
    [InlineData(null, null, null, ":de_AT:en", "de-AT")]
    [InlineData(null, null, "zh_TW.Big5", null, "zh-TW")]
    [InlineData(null, null, "zh_HK.UTF-8", null, "zh-TW")]
    [InlineData(null, null, "zh_Hant", null, "zh-TW")]
    [InlineData(null, null, "zh_Hant_HK", null, "zh-TW")]
    [InlineData(null, null, "zh_Hans_HK", null, "zh-CN")]
    [InlineData(null, null, "zh_SG.GB2312", null, "zh-CN")]
    [InlineData(null, null, "zh", null, "zh-CN")]
    [InlineData(null, null, "de_DE@euro", null, "de-DE")]
    [InlineData(null, null, "sr_RS.UTF-8@latin", null, "sr-RS")]
    [InlineData(null, null, "EN_us", null, "en-US")]
    [InlineData(null, null, "ja", null, "ja-JP")]
    [InlineData(null, null, "pt", null, "pt-BR")]
    [InlineData(null, null, "es_419.UTF-8", null, "es-419")]
    public void DetectLocaleReadsTheLocaleVariables(string lcAll, string lcMessages, string lang, string language, string expected)
    {
        Set(lcAll, lcMessages, lang, language);
        Assert.Equal(expected, AppServices.DetectLocale());
    }

    [Theory]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("zh-Hant-TW", "zh-TW")]
    [InlineData("", "en-US")] // invariant culture
    public void DetectLocaleFallsBackToTheUiCulture(string culture, string expected)
    {
        // C names no language, so the variables settle nothing and the UI culture decides. The
        // script part is dropped from its name, and the invariant culture ends as en-US.
        Set(null, null, "C", "");
        CultureInfo.CurrentUICulture = culture == "" ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        Assert.Equal(expected, AppServices.DetectLocale());
    }

    [Fact]
    public void DeviceLocaleIsSetAtConstruction()
    {
        // Must come before the constructor, which is what reads the locale. The null folder shows
        // that the services can be created without one.
        Set(null, null, "ja_JP.UTF-8", null);
        Assert.Equal("ja-JP", new AppServices(null, false).deviceLocale);
    }

    [Fact]
    public void DefaultFolderFollowsXdgThenHomeThenTemp()
    {
        if (!OperatingSystem.IsLinux()) return; // other systems use LocalApplicationData
        var log = new List<string>();

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/xdg");
        Environment.SetEnvironmentVariable("HOME", "/home/pat");
        Assert.Equal("/data/xdg/crittercrate", KeyValueStore.DefaultFolder("crittercrate", log.Add));

        // A relative path in XDG_DATA_HOME is passed over as if it were unset, and the folder
        // under HOME is used.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
        Assert.Equal("/home/pat/.local/share/crittercrate", KeyValueStore.DefaultFolder("crittercrate", log.Add));
        // The first two choices are normal and stay silent. Only falling back to the temp folder
        // is logged, in a line that mentions HOME.
        Assert.Empty(log);

        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        Environment.SetEnvironmentVariable("HOME", null);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "crittercrate"), KeyValueStore.DefaultFolder("crittercrate", log.Add));
        Assert.Contains("HOME", Assert.Single(log));
    }
}
