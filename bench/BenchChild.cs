using System.Diagnostics;

namespace CritterCrate.Bench;

/// <summary>What the benches that run parts of themselves in child processes share.</summary>
static class BenchChild
{
    /// <summary>This program again, with the given arguments and the run's own settings (--set) passed on; its
    /// output and errors redirected.</summary>
    public static ProcessStartInfo Of(IEnumerable<string> args, Dictionary<string, string> overrides = null)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            psi.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (overrides != null)
            foreach (var (key, value) in overrides) { psi.ArgumentList.Add("--set"); psi.ArgumentList.Add($"{key}={value}"); }
        return psi;
    }

    /// <summary>The whole number after an option, or the fallback.</summary>
    public static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }
}
