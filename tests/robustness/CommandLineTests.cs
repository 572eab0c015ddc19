/*
 * Starts the launcher inside the test process and judges it by exit code and captured console
 * text. Launch swaps the console writers, runs the launcher and puts the writers back, and the
 * tests hand its result to AssertOneLine for refusals or check a successful run directly.
 * Successful runs are also checked through the live Shell objects or by reopening the save folder.
 * Console writers and environment variables belong to the whole process, so the class sits in the
 * "env" collection, whose tests xunit does not run in parallel with one another, and changes to
 * them are undone in finally blocks.
 */
using System.Text.RegularExpressions;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The launcher run in-process: a bad command line ends with exit 2 and one line naming the option,
/// before anything opens; good ones run headless, scripted play included.</summary>
[Collection("env")]
public class CommandLineTests
{
    /// <summary>Runs the launcher with the game's product info; returns the exit code and what it printed.</summary>
    internal static (int code, string stdout, string stderr) Launch(params string[] args)
    {
        // The real writers are kept so that finally can restore them even when the launcher
        // throws; otherwise later tests would print into these buffers.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o); Console.SetError(e);
        Program.AddCommands();
        // Tuple elements are evaluated left to right, so the two buffers are read only after Run
        // has returned and all its output is in them.
        try { return (Launcher.Run(Program.product, args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    /// <summary>
    /// A new GUID in the name gives each call its own empty folder, so no test sees saves left by
    /// another.
    /// </summary>
    static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cc-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Passes only for exit code 2 with a single non-empty stderr line that begins with the option
    /// text and contains the reason. An empty reason matches any line, which suits cases whose
    /// option text already holds the message, such as "--set needs a value".
    /// </summary>
    static void AssertOneLine(int code, string stderr, string option, string why)
    {
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + stderr);
        Assert.StartsWith(option, lines[0]);
        Assert.Contains(why, lines[0]);
        // The single line must also be a written message, not an exception's name or a stack
        // frame, which .NET prints as "   at ...".
        Assert.DoesNotContain("Exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// Each row gives the text the error must start with, the arguments joined by '|', and the
    /// reason it must contain. The bar is the separator because some values hold spaces, as in
    /// "servers.rankserver=not a url". Numbers are picked by how they fail: 99999999999 is beyond a
    /// 32-bit int, 1e40 is beyond the largest float (about 3.4e38), and 1.5 is a valid float
    /// outside 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("--game-id", "--game-id|99999999999", "not a game")]
    [InlineData("--game-id", "--game-id|99", "not a game")]
    [InlineData("--game-id", "--game-id|-1", "not a game")]
    [InlineData("--game-id", "--game-id|one", "not a whole number")]
    [InlineData("--game-id needs a value", "--game-id", "")]
    [InlineData("--frames", "--headless|--frames|99999999999", "out of range")]
    [InlineData("--frames", "--headless|--frames|-1", "out of range")]
    [InlineData("--frames", "--headless|--frames|1.5", "not a whole number")]
    [InlineData("--frames", "--frames|10", "only with --headless")]
    [InlineData("--autoplay", "--headless|--autoplay|x", "not a whole number")]
    [InlineData("--autoplay", "--autoplay|1", "only with --headless")]
    [InlineData("--autoplay", "--headless|--autoplay|1|--game-id|0", "merge game")]
    [InlineData("--set qn_admanager.maxvol_music", "--set|qn_admanager.maxvol_music=NaN", "not a finite number")]
    [InlineData("--set qn_admanager.maxvol_music", "--set|qn_admanager.maxvol_music=-Infinity", "not a finite number")]
    [InlineData("--set qn_admanager.maxvol_music", "--set|qn_admanager.maxvol_music=1e40", "not a finite number")]
    [InlineData("--set qn_admanager.maxvol_music", "--set|qn_admanager.maxvol_music=1.5", "out of range (0 to 1)")]
    [InlineData("--set qn_admanager.maxvol_music", "--set|qn_admanager.maxvol_music=loud", "not a number")]
    [InlineData("--set qn_admanager.musicv", "--set|qn_admanager.musicv=99999999999", "out of range")]
    [InlineData("--set qn_admanager.gameid", "--set|qn_admanager.gameid=2", "out of range (0 to 1)")]
    [InlineData("--set qn_admanager.testmode", "--set|qn_admanager.testmode=yes", "not true or false")]
    [InlineData("--set qn_admanager.maxvol_muzic", "--set|qn_admanager.maxvol_muzic=1", "no settable field \"maxvol_muzic\"")]
    [InlineData("--set qn_admangr.testmode", "--set|qn_admangr.testmode=true", "no component type \"qn_admangr\"")]
    [InlineData("--set qn_admanager", "--set|qn_admanager=1", "not component.field")]
    [InlineData("--set", "--set|qn_admanager.testmode", "not component.field=value")]
    [InlineData("--set", "--set|=1", "not component.field=value")]
    [InlineData("--set needs a value", "--set", "")]
    [InlineData("--save-dir", "--save-dir|/sys", "cannot write in /sys")]
    [InlineData("unknown option --sav-dir", "--sav-dir|x", "--help")]
    [InlineData("bench: unknown option --nonsense", "bench|--nonsense", "--help")]
    [InlineData("--set servers.rankserver", "--set|servers.rankserver=not a url", "not an http(s) address")]
    [InlineData("--set servers.rankserver", "--set|servers.rankserver=ftp://127.0.0.1/", "not an http(s) address")]
    [InlineData("--set taptapsystem.tapcloud", "--set|taptapsystem.tapcloud=127.0.0.1:5000", "not an http(s) address")]
    public void A_bad_command_line_exits_2_with_one_line_naming_the_option(string option, string args, string why)
    {
        // In the /sys row --save-dir is thus given twice, and the error must name the later,
        // unusable folder.
        var save = TempFolder();
        try
        {
            // Every line gets a usable save folder first, so only the fault under test can stop it.
            var (code, _, stderr) = Launch(new[] { "--save-dir", save }.Concat(args.Split('|')).ToArray());
            AssertOneLine(code, stderr, option, why);
        }
        finally { Directory.Delete(save, true); }
    }

    /// <summary>
    /// The flag says whether the address should be accepted. An absolute file: URI is refused as
    /// well as plain text, so being a well-formed URI is not enough.
    /// </summary>
    [Theory]
    [InlineData("not a url", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("http://127.0.0.1:9", true)]
    public void A_rank_server_variable_that_is_no_http_address_is_refused(string value, bool taken)
    {
        // This is null when the variable was unset, and setting null in the finally removes it
        // again, so both starting states are restored.
        var old = Environment.GetEnvironmentVariable("CRITTERCRATE_RANK_SERVER");
        Environment.SetEnvironmentVariable("CRITTERCRATE_RANK_SERVER", value);
        try
        {
            var (code, _, err) = Launch("--headless", "--frames", "1", "--save-dir", TempFolder());
            // No server is started by the test, so exit 0 shows that the address was accepted and
            // one frame ran, not that anything answered.
            if (taken) Assert.Equal(0, code);
            else AssertOneLine(code, err, "CRITTERCRATE_RANK_SERVER", "not an http(s) address");
        }
        finally { Environment.SetEnvironmentVariable("CRITTERCRATE_RANK_SERVER", old); }
    }

    [Fact]
    public void Help_lists_every_option_command_and_variable_on_a_line_of_its_own()
    {
        var (code, _, err) = Launch("--help");
        Assert.Equal(0, code);
        // Help is read from stderr, although asking for it is a success with exit code 0.
        var lines = err.Split('\n');
        // The trailing space in "CRITTERCRATE_SCREENSHOT " matters: without it the prefix would
        // also match the CRITTERCRATE_SCREENSHOT_AT line, and the search below accepts exactly one
        // match. A new option or variable has to be added here by hand to be covered.
        string[] each =
        {
            "--game-id N", "--test-mode", "--save-dir DIR", "--set component.field=value", "--scene NAME", "--headless",
            "--frames N", "--autoplay SEED", "--help", "bench", "import-table",
            "CRITTERCRATE_SAVE_DIR", "CRITTERCRATE_RESOURCES", "CRITTERCRATE_CACHE_DIR", "CRITTERCRATE_SCREENSHOT ",
            "CRITTERCRATE_SCREENSHOT_AT", "CRITTERCRATE_QUIT_AFTER_SHOT", "CRITTERCRATE_RANK_SERVER", "CRITTERCRATE_STORE_SERVER",
        };
        foreach (var what in each)
        {
            // Assert.Single fails on no match and on several, so an entry that is missing or
            // listed twice is caught.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(what, StringComparison.Ordinal));
            // More than five characters must follow the name: the "--help" line, with a name of
            // six, needs at least twelve in all.
            Assert.True(line.Trim().Length > what.Length + 5, "no description: " + line);
        }
        // The benchmark's modes are named on its line.
        Assert.Contains("--http", lines.Single(l => l.TrimStart().StartsWith("bench")));
    }

    [Fact]
    public void A_save_folder_that_is_a_file_or_lies_inside_one_is_refused_from_the_option_and_the_variable()
    {
        var dir = TempFolder();
        // An ordinary file stands where a folder is expected, so the path itself and any path
        // beneath it are both unusable.
        var file = Path.Combine(dir, "prefs");
        File.WriteAllText(file, "");
        try
        {
            var (code, _, stderr) = Launch("--save-dir", file);
            AssertOneLine(code, stderr, "--save-dir", "is a file");
            (code, _, stderr) = Launch("--save-dir", Path.Combine(file, "inner"));
            AssertOneLine(code, stderr, "--save-dir", "cannot make the folder");
            // No --save-dir is passed in the run that follows, so the folder comes from the
            // variable and the error must name the variable instead of the option.
            Environment.SetEnvironmentVariable("CRITTERCRATE_SAVE_DIR", file);
            (code, _, stderr) = Launch("--headless");
            AssertOneLine(code, stderr, "CRITTERCRATE_SAVE_DIR", "is a file");
        }
        finally
        {
            Environment.SetEnvironmentVariable("CRITTERCRATE_SAVE_DIR", null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Good_values_at_the_edges_run_headless()
    {
        var save = TempFolder();
        try
        {
            // Zero frames, game 0 and volume 0 are the lowest values accepted, and each must count
            // as a given value, not as a missing one.
            var (code, stdout, stderr) = Launch("--save-dir", save, "--headless", "--frames", "0", "--game-id", "0",
                "--set", "qn_admanager.maxvol_music=0", "--set", "qn_admanager.musicv=1", "--set", "qn_admanager.testmode=true");
            Assert.True(code == 0, stderr);
            Assert.Contains("ran 0 frames headless", stdout);
            // The launcher ran in this process, so the objects it built can still be read here and
            // show that the options reached the fields.
            Assert.Equal(0, Shell.qn_admanager.instance.gameid);
            Assert.Equal(0f, Shell.qn_admanager.instance.maxvol_music);
        }
        finally { Directory.Delete(save, true); }
    }

    [Fact]
    public void Autoplay_plays_rounds_through_game_over_and_back_without_spending_coins()
    {
        var save = TempFolder();
        // Two gems are saved before the game starts, giving the check at the end a known balance
        // to compare with.
        var seeded = new KeyValueStore(save, _ => { });
        seeded.SetInt("gems", 2);
        seeded.Save();
        try
        {
            // 60 * 150 makes 9000 frames, which must be enough for one round to reach game over
            // and another to follow.
            var (code, stdout, stderr) = Launch("--save-dir", save, "--headless", "--autoplay", "5", "--frames", (60 * 150).ToString());
            Assert.True(code == 0, stderr);
            // Group 1 counts rounds, group 2 those that reached game over and group 3 the dropped
            // pieces. The wall-clock speed is matched but not judged, as it depends on the
            // machine.
            var m = Regex.Match(stdout, @"autoplay seed 5: (\d+) rounds \((\d+) to game over\), (\d+) pieces dropped; .* (\d+) game seconds per wall second");
            Assert.True(m.Success, stdout);
            Assert.True(int.Parse(m.Groups[2].Value) >= 1, "no round reached the game-over card: " + stdout);
            Assert.True(int.Parse(m.Groups[1].Value) >= 2, "no second round after the game over: " + stdout);
            Assert.True(int.Parse(m.Groups[3].Value) >= 40, stdout);
            // A new store reads the folder again, so the checks see what was written to disk and
            // not values held in memory.
            var store = new KeyValueStore(save, _ => { });
            // The default of -1 keeps a lost key apart from a balance that was spent down to 0.
            Assert.Equal(2, store.GetInt("gems", -1));
            Assert.True(store.GetInt("highest", 0) > 0, "the rounds were not scored");
        }
        finally { Directory.Delete(save, true); }
    }
}
