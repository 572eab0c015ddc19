/*
 * Runs the built game in child processes and checks what is left in the save folder after a kill,
 * a second start or a signal. Start launches a child, Line and Note follow the progress it prints,
 * Exits waits for its end, and Reopen reads the folder once the child is gone. Children report
 * "start N" and then "saved N", and the tests compare those numbers with the stored "loop" value.
 * Waits on a child's next line or its end are limited by Patience, so a hung game fails the test
 * instead of blocking it.
 */
using System.Diagnostics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The built game as a child process: killed while saving, started twice on one folder, sent signals.</summary>
[Collection("child processes")]
public sealed class KillTests : IDisposable
{
    /// <summary>
    /// The kills are split evenly between the lanes, 50 each. Kills must stay divisible by Lanes,
    /// or the final count check fails.
    /// </summary>
    const int Kills = 200, Lanes = 4;
    readonly string root = Path.Combine(Path.GetTempPath(), "cc-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // xunit makes a new instance for each test case, so this removes only that case's folder.
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and is ignored too.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Output streams are redirected, so a caller has to keep reading both: a child that fills a
    /// pipe nobody reads blocks on its next write.
    /// </summary>
    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CritterCrate.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi);
    }

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The child's next line on stdout (null at its end), failing the test when none comes in time.</summary>
    static string Line(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(Patience), "the game printed nothing more");
        return line.Result;
    }

    static void Exits(Process p)
    {
        // The token cancels the wait, not the process; on a timeout the child is still running
        // when the test fails.
        using var patience = new CancellationTokenSource(Patience);
        try { p.WaitForExitAsync(patience.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { Assert.Fail("the game did not end"); }
    }

    /// <summary>Reads a folder as the next start would, with the store's log; also checks the backup on its own.</summary>
    static (int loop, string check, List<string> log, bool bakOk) Reopen(string folder)
    {
        var log = new List<string>();
        int loop;
        string check;
        // The store is closed before the backup is examined. "loopcheck" is returned unverified,
        // and the caller compares it with SaveLoop.Check(loop) to detect values from two different
        // saves.
        using (var s = new KeyValueStore(folder, log.Add)) { loop = s.GetInt("loop", 0); check = s.GetString("loopcheck", null); }
        bool bakOk = true;
        string bak = Path.Combine(folder, "prefs.json.bak");
        if (File.Exists(bak))
        {
            // The backup is copied under the main file's name into a folder with no other files,
            // so the store has to read it as its primary save. It counts as good only if the store
            // logs nothing and its check text fits its number.
            string alone = folder + "-bak";
            Directory.CreateDirectory(alone);
            File.Copy(bak, Path.Combine(alone, "prefs.json"), true);
            var bakLog = new List<string>();
            using (var b = new KeyValueStore(alone, bakLog.Add)) bakOk = bakLog.Count == 0 && b.GetString("loopcheck", null) == SaveLoop.Check(b.GetInt("loop", -1));
            Directory.Delete(alone, true);
        }
        return (loop, check, log, bakOk);
    }

    /// <summary>
    /// Turns "saved 17" into 17. Other lines, and the null at the end of the output, leave the
    /// count as it was.
    /// </summary>
    static void Note(string line, ref int finished)
    {
        if (line != null && line.StartsWith("saved ")) finished = int.Parse(line.AsSpan(6));
    }

    [Fact]
    public void A_game_killed_at_200_random_moments_while_saving_always_reopens_on_the_old_or_the_new_state()
    {
        // Lanes run on several threads, so failures go into a concurrent queue and are asserted
        // together at the end; one bad kill does not hide the rest.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // A fixed seed per lane repeats the same save counts and spins on each run, though the
            // exact moment of the kill still depends on scheduling.
            var rng = new Random(1000 + lane);
            // Lanes never share a folder, but the kills within a lane do, so each child continues
            // from what the last one left.
            string folder = Path.Combine(root, "lane" + lane);
            int finished = 0; // the last save the child reported done
            for (int k = 0; k < Kills / Lanes; k++)
            {
                using var p = Start("--save-loop", "--save-dir", folder);
                // Drains stderr in the background so that the child cannot stall on a full pipe.
                p.StandardError.ReadToEndAsync();
                string first = Line(p);
                if (first != "start " + finished && first != "start " + (finished + 1)) failures.Enqueue($"lane {lane} kill {k}: child read \"{first}\" after {finished}");
                // Killed after some saves and a random part of the next one.
                int saves = rng.Next(0, 40), spin = rng.Next(0, 200_000);
                for (int i = 0; i < saves; i++) Note(Line(p), ref finished);
                Thread.SpinWait(spin);
                p.Kill();
                // Lines already written before the kill are still in the pipe.
                for (string line; (line = Line(p)) != null;) Note(line, ref finished);
                Exits(p);
                Interlocked.Increment(ref kills);

                var (loop, check, log, bakOk) = Reopen(folder);
                // One more than the last reported save is allowed, because the child can be killed
                // after the file is in place but before it prints the line. With "saved 12" as the
                // last line, 12 and 13 pass, while 11 would be a lost save.
                if (loop != finished && loop != finished + 1) failures.Enqueue($"lane {lane} kill {k}: reopened {loop}, last finished save {finished}");
                if (loop > 0 && check != SaveLoop.Check(loop)) failures.Enqueue($"lane {lane} kill {k}: a file mixing two saves");
                if (log.Count > 0) failures.Enqueue($"lane {lane} kill {k}: {string.Join("; ", log)}");
                if (!bakOk) failures.Enqueue($"lane {lane} kill {k}: damaged backup");
                if (Directory.GetFiles(folder, "*.corrupt-*").Length > 0) failures.Enqueue($"lane {lane} kill {k}: a file set aside");
                // The next child is measured against what is really on disk, which may be one
                // ahead of what was reported.
                finished = loop;
            }
        });
        Assert.Equal(Kills, kills);
        Assert.Empty(failures);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_told_so_and_writes_nothing()
    {
        string folder = Path.Combine(root, "two");
        using var first = Start("--save-loop", "--save-dir", folder);
        first.StandardError.ReadToEndAsync();
        // Waiting for a finished save proves that the first game holds the folder before the
        // second one starts.
        Assert.Equal("start 0", Line(first));
        Assert.StartsWith("saved", Line(first));

        using var second = Start("--save-loop", "--save-dir", folder);
        var err = second.StandardError.ReadToEndAsync();
        var out2 = second.StandardOutput.ReadToEndAsync();
        Exits(second);
        Assert.Equal(1, second.ExitCode);
        Assert.DoesNotContain("saved", out2.Result);
        Assert.Single(err.Result.Split('\n'), l => l.Contains("another copy of the game is using"));

        // The first one went on saving all along.
        int before = int.Parse(Line(first).AsSpan(6));
        string next = Line(first);
        // Killed before the assertion, since disposing a Process does not end it and a failure
        // would leave the child running.
        first.Kill();
        Assert.True(next != null && int.Parse(next.AsSpan(6)) > before, $"after save {before}: {next ?? "the end"}");
        Exits(first);
    }

    /// <summary>
    /// The expected codes follow the Unix convention of 128 plus the signal number: INT is 2, TERM
    /// is 15 and HUP is 1.
    /// </summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    public void A_signal_ends_a_headless_game_with_its_quit_stamp_saved(string signal, int exitCode)
    {
        // The kill command used below is a Unix tool, so on Windows the case passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(root, signal);
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
        using (var seed = new KeyValueStore(folder, _ => { }))
        {
            seed.SetInt("gems", 3);
            seed.SetString("datetimeads", AppServices.FormatStamp(old));
            seed.Save();
        }
        string lockFile = Path.Combine(folder, "prefs.lock");
        // Any lock file left by the seeding store has to go first, because the watcher reports
        // creation, and reopening an existing file would raise no such event.
        File.Delete(lockFile);
        // Watching begins before the child starts, so its lock cannot appear unnoticed.
        using var watcher = new FileSystemWatcher(folder, "prefs.lock") { EnableRaisingEvents = true };
        var appeared = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        watcher.Created += (_, _) => appeared.TrySetResult();
        using var p = Start("--headless", "--frames", "100000000", "--save-dir", folder);
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        // Signalled once the engine exists (its store takes the lock): from then on a signal means "quit".
        Assert.True(appeared.Task.Wait(Patience), "the game never took its lock");
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString() })) kill.WaitForExit();
        Exits(p);
        Assert.Equal(exitCode, p.ExitCode);

        using var after = new KeyValueStore(folder, _ => { });
        Assert.True(AppServices.TryParseStamp(after.GetString("datetimeads", ""), out var stamp), err.Result);
        // The seeded stamp is from 2020, so a stamp later than the start of 2021 can only have
        // been written by this run.
        Assert.True(stamp > old.AddYears(1), "the quit stamp was not written");
    }
}
