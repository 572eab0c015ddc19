/*
 * Uploads 60 scores to a rank server over a temporary SQLite store, then has headless Chromium
 * load the boards page. The first load checks the player cells in the dumped DOM; the others take
 * a screenshot per language and width and check the image's width. Each load is a separate browser
 * process started by Run.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Xunit;

namespace CritterCrate.Server.Tests;

/// <summary>The boards page in Debian's headless Chromium: its DOM, and screenshots at phone and desktop widths
/// (kept in the temporary folder's crittercrate-boards/ to be looked at).</summary>
public class BoardBrowserTests
{
    public static readonly string Shots = Path.Combine(Path.GetTempPath(), "crittercrate-boards");

    /// <summary>
    /// Without a browser the test fails when CI is "true" and is skipped elsewhere. Both calls
    /// throw, so the final return is never reached.
    /// </summary>
    static string Chromium()
    {
        foreach (string p in new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" })
            if (File.Exists(p)) return p;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI=true but chromium is not installed (.ci/run installs Debian's)");
        Skip.If(true, "chromium is not installed");
        return null;
    }

    static async Task<string> Run(string chromium, params string[] args)
    {
        // A fresh profile keeps one run's browser state out of the next.
        var home = Path.Combine(Shots, "profile-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run", "--user-data-dir=" + home }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, since a full one would block Chromium before it
        // exits.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Chromium starts child processes, so the whole tree is killed.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("chromium did not finish"); }
        try { Directory.Delete(home, true); } catch (IOException) { }
        return await output;
    }

    [SkippableFact]
    public async Task ThePageShowsInChromiumAtPhoneAndDesktopWidths()
    {
        string chromium = Chromium();
        Directory.CreateDirectory(Shots);
        await using var db = await TestStore.CreateAsync(TestStore.Sqlite);
        await using var server = await db.StartAsync(o => o.uploadsPerWindow = 1000);
        using var c = new RankClient(server.address);
        string[] names = ["Otter", "小猫咪 Kit", "Бобр", "<img src=x>", "Long name of a player!!"];
        // Scores fall from 90000 to 17194, so the page's order is the upload order.
        for (int i = 0; i < 60; i++)
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/uprank.php", RankClient.Upload(i < names.Length ? names[i] : "player" + i, (90000 - i * 1234).ToString()))).status);

        string dom = await Run(chromium, "--dump-dom", new Uri(server.address, "boards?lang=en").ToString());
        var cells = Regex.Matches(dom, "<td class=\"p\">([^<]*)</td>").Select(m => m.Groups[1].Value).ToList();
        // Fewer cells than the 60 players, which is why a next link is expected below.
        Assert.Equal(50, cells.Count);
        Assert.Equal(["Otter", "小猫咪 Kit", "Бобр", "&lt;img src=x&gt;", "Long name of a player!!"], cells.Take(5));
        Assert.DoesNotContain("<img", dom);
        Assert.Contains("rel=\"next\"", dom);

        foreach (string lang in new[] { "en", "ru", "zh-CN" })
            foreach (int width in new[] { 390, 1280 })
            {
                string file = Path.Combine(Shots, $"boards-{lang}-{width}.png");
                // Otherwise a screenshot from an earlier run could satisfy the check.
                File.Delete(file);
                await Run(chromium, $"--window-size={width},1200", "--screenshot=" + file, new Uri(server.address, "boards?lang=" + lang).ToString());
                byte[] png = await File.ReadAllBytesAsync(file);
                // A PNG stores its width big-endian at bytes 16 to 19: 390 is 0, 0, 1, 134.
                Assert.Equal(width, png[16] << 24 | png[17] << 16 | png[18] << 8 | png[19]);
            }
    }
}
