using System.Diagnostics;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>What the way from launch to the menu loads: the built-in ranking server's web host and database are
/// for the boards, and must not come with every start.</summary>
[Collection("windows")]
public class StartPathTests
{
    [Fact]
    public void The_window_reaches_the_menu_without_loading_the_servers_assemblies()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "CritterCrate.dll");
        var args = new List<string> { dll, "bench", "--start-child", "game" };
        string exe = "dotnet";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "no display and no xvfb-run (install Debian's xvfb)");
            args.InsertRange(0, new[] { "-a", "-s", "-screen 0 800x900x24", exe });
            exe = "/usr/bin/xvfb-run";
        }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CRITTERCRATE_CACHE_DIR"] = "off";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not reach the menu in time"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");

        var line = stdout.Result.Split('\n').FirstOrDefault(l => l.StartsWith("assemblies "));
        Assert.NotNull(line);
        var loaded = line.Split(' ')[2].Trim().Split(',');
        // The game itself is there, so the list is the real one.
        Assert.Contains("CritterCrate", loaded);
        Assert.Contains("Platform", loaded);
        var server = loaded.Where(n => n.StartsWith("RankServer") || n.StartsWith("Microsoft.AspNetCore")
            || n.StartsWith("Microsoft.Extensions") || n.StartsWith("Microsoft.Data.Sqlite") || n.StartsWith("SQLitePCL")).ToList();
        Assert.True(server.Count == 0, "loaded on the way to the menu: " + string.Join(", ", server));
    }
}
