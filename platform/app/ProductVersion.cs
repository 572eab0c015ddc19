using System.Reflection;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>The release number the build was stamped with (one Version property for every project).</summary>
public static partial class ProductVersion
{
    /// <summary>"1.1.0". Read from this assembly, which shares the number with the game, so that a test host
    /// or another entry point reads the same.</summary>
    public static string Current { get; } = Read();

    static string Read()
    {
        var asm = typeof(ProductVersion).Assembly;
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    [GeneratedRegex(@"\d+(\.\d+)+")]
    private static partial Regex Number();

    /// <summary>A translated "Version 1.0" line with the build's own number in place of the one written in it;
    /// a line without a number gets the number appended.</summary>
    public static string Into(string line, string version)
    {
        if (string.IsNullOrEmpty(line)) return version;
        return Number().IsMatch(line) ? Number().Replace(line, version, 1) : line + " " + version;
    }
}
