/*
 * Runs packaging/package.sh as a child process on a made-up published folder, then opens the
 * resulting zip or tar.gz to check file placement, icon formats, permissions and version strings.
 * The three packaging tests take the same path: Temp makes a private root, FakePublish and Icons
 * fill it, Package runs the script and returns the archive's path, and a finally deletes the root.
 * Expected names and versions come from PropsVersion, so a version bump needs no edit here.
 * VersionTests compares the launched program and ProductVersion with that same value.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;
using CritterCrate.Packaging;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The packages' layout as packaging/package.sh makes it from a published folder: the Windows and macOS
/// ones cannot be run here, so their executable, icon and bundle entries are read back from the archives.</summary>
[Collection("child processes")]
public class PackageLayoutTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent holding CritterCrate.slnx, so
    /// the depth of the build output does not matter. Running the tests outside a checkout throws.
    /// </summary>
    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CritterCrate.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The one version, as Directory.Build.props has it.</summary>
    internal static string PropsVersion() =>
        XDocument.Load(Path.Combine(Repo(), "Directory.Build.props")).Descendants("Version").Single().Value;

    /// <summary>A stand-in for a published folder: the executable a runtime's publish makes, and the resources.</summary>
    static string FakePublish(string root, string exe)
    {
        var dir = Path.Combine(root, "published");
        Directory.CreateDirectory(Path.Combine(dir, "resources", "scenes"));
        File.WriteAllText(Path.Combine(dir, "resources", "scenes", "main.json"), "{}");
        // The executable is plain text under the name the caller gives, with .exe for Windows and
        // without it elsewhere. Its presence and mode can be checked, but it cannot be run.
        File.WriteAllText(Path.Combine(dir, exe), "stand-in");
        File.WriteAllText(Path.Combine(dir, "CritterCrate.dll"), "stand-in");
        return dir;
    }

    /// <summary>Runs package.sh; returns the archive it names on its last line.</summary>
    static string Package(params string[] args)
    {
        // Needs bash on the PATH. Arguments go through ArgumentList, so paths with spaces need no
        // quoting.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Repo(), "packaging", "package.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them one
        // after the other could hang: the script would block on a full stderr pipe while the test
        // waited on stdout.
        var err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"package.sh {string.Join(' ', args)} exited {p.ExitCode}: {err.Result}");
        // Trim comes before Split because a trailing newline would otherwise make the last piece
        // empty. Whatever the script prints must come before the archive's path.
        var archive = stdout.Trim().Split('\n').Last();
        Assert.True(File.Exists(archive), "no archive at " + archive);
        return archive;
    }

    static string Temp()
    {
        // A fresh GUID keeps runs apart; the caller owns the folder and deletes it.
        var dir = Path.Combine(Path.GetTempPath(), "cc-pkg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    static byte[] Read(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The length test comes first, so slicing a short buffer cannot throw. Only the eight
    /// signature bytes are compared; the picture itself is not decoded.
    /// </summary>
    static bool IsPng(ReadOnlySpan<byte> b) => b.Length > 8 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

    /// <summary>
    /// Draws real icons from the repository's own art, unlike the faked executable, so the checks
    /// below see what IconSet really writes.
    /// </summary>
    static string Icons(string root)
    {
        var dir = Path.Combine(root, "icons");
        IconSet.Write(Path.Combine(Repo(), "resources", "art", "small.json"), dir, "crittercrate");
        return dir;
    }

    [Fact]
    public void The_windows_zip_holds_the_exe_and_an_icon_with_every_size_as_png()
    {
        var root = Temp();
        try
        {
            string v = PropsVersion();
            var zip = Package("game", "win-x64", FakePublish(root, "CritterCrate.exe"), Icons(root), v, Path.Combine(root, "dist"));
            Assert.Equal($"crittercrate-{v}-win-x64.zip", Path.GetFileName(zip));
            using var z = ZipFile.OpenRead(zip);
            string top = $"crittercrate-{v}-win-x64/";
            Assert.NotNull(z.GetEntry(top + "CritterCrate.exe"));
            Assert.NotNull(z.GetEntry(top + "resources/scenes/main.json"));
            var ico = Read(z.GetEntry(top + "CritterCrate.ico") ?? throw new Xunit.Sdk.XunitException("no icon"));
            // An ICO file starts with a 6-byte header: type at offset 2, where 1 means icon, and
            // the image count at offset 4.
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            var sizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                // Directory entries are 16 bytes each and follow the header, so entry 2 starts at
                // 6 + 32 = 38. Its data length is at byte 8 and its offset from the file's start
                // at byte 12.
                var entry = ico.AsSpan(6 + 16 * i, 16);
                // The width is a single byte, which cannot hold 256; the format writes 0 for that
                // size.
                sizes.Add(entry[0] == 0 ? 256 : entry[0]);
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
                Assert.True(offset + length <= ico.Length, $"entry {i} runs past the file");
                Assert.True(IsPng(ico.AsSpan(offset, length)), $"entry {i} is not a PNG");
            }
            // Compares order as well as content, so the entries must run from smallest to largest.
            Assert.Equal(new[] { 16, 32, 48, 256 }, sizes);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_macos_zip_holds_an_app_bundle_whose_plist_names_its_executable_icon_and_version()
    {
        var root = Temp();
        try
        {
            string v = PropsVersion();
            var zip = Package("game", "osx-arm64", FakePublish(root, "CritterCrate"), Icons(root), v, Path.Combine(root, "dist"));
            using var z = ZipFile.OpenRead(zip);
            string contents = $"crittercrate-{v}-osx-arm64/Critter Crate.app/Contents/";
            var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read(z.GetEntry(contents + "Info.plist")!)));
            // <key>K</key><string>V</string> pairs of the top dict.
            var dict = plist.Root!.Element("dict")!.Elements().ToList();
            var keys = new Dictionary<string, string>();
            // Keys and values are siblings in one flat list, so a key's value is the element after
            // it. A value such as <true/> is stored as an empty string, and the bound keeps a
            // trailing key from reading past the end.
            for (int i = 0; i + 1 < dict.Count; i++)
                if (dict[i].Name == "key") keys[dict[i].Value] = dict[i + 1].Value;
            Assert.Equal("APPL", keys["CFBundlePackageType"]);
            Assert.Equal(v, keys["CFBundleShortVersionString"]);
            Assert.False(string.IsNullOrWhiteSpace(keys["CFBundleIdentifier"]));

            // The name comes from the plist, so a bundle whose plist and executable disagree fails
            // here.
            var exe = z.GetEntry(contents + "MacOS/" + keys["CFBundleExecutable"]);
            Assert.NotNull(exe);
            // The upper 16 bits of a zip entry's attributes hold the Unix mode, and 0x1FF keeps
            // its nine permission bits. 0x49 is octal 111, execute for owner, group and others:
            // 755 passes, 644 gives 0 and fails.
            int mode = (exe!.ExternalAttributes >> 16) & 0x1FF;
            Assert.True((mode & 0x49) == 0x49, $"the executable's mode is {Convert.ToString(mode, 8)}, not executable by all");
            Assert.NotNull(z.GetEntry(contents + "MacOS/resources/scenes/main.json"));

            // The lookup adds no extension, so the plist value has to be the icon's full file
            // name.
            var icns = Read(z.GetEntry(contents + "Resources/" + keys["CFBundleIconFile"])!);
            Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8));
            // The big-endian length at offset 4 counts the whole file, its 8-byte header included.
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            var types = new List<string>();
            for (int at = 8; at < icns.Length;)
            {
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                // A chunk's length includes its own 8-byte type and length header, so 108 means
                // 100 bytes of PNG. Requiring more than 8 also guarantees that the loop moves on;
                // a zero length would spin forever.
                Assert.True(length > 8 && at + length <= icns.Length, "an icns entry runs past the file");
                Assert.True(IsPng(icns.AsSpan(at + 8, length - 8)));
                types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
                at += length;
            }
            Assert.Contains("ic10", types); // 1024 px, the retina 512
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_linux_tarball_has_a_runnable_launcher_and_a_desktop_entry_whose_icon_is_installed_in_every_size()
    {
        var root = Temp();
        try
        {
            string v = PropsVersion();
            var tgz = Package("game", "linux-x64", FakePublish(root, "CritterCrate"), Icons(root), v, Path.Combine(root, "dist"));
            var entries = new Dictionary<string, (UnixFileMode mode, byte[] data)>();
            using (var gz = new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress))
            using (var tar = new TarReader(gz))
                while (tar.GetNextEntry() is { } e)
                {
                    // The tar is read forward only, so each entry's bytes are copied out before
                    // the next is asked for. Entries without data, such as folders, get an empty
                    // array.
                    using var ms = new MemoryStream();
                    e.DataStream?.CopyTo(ms);
                    entries[e.Name.TrimEnd('/')] = (e.Mode, ms.ToArray());
                }
            string top = $"crittercrate-{v}-linux-x64/";
            Assert.True(entries[top + "crittercrate"].mode.HasFlag(UnixFileMode.OtherExecute));
            Assert.True(entries.ContainsKey(top + "game/CritterCrate"));
            // Single makes a missing or a second desktop file a failure. The Icon value taken from
            // it then names both the PNGs and the metainfo file, tying the three together.
            var desktop = entries.Keys.Single(k => k.StartsWith(top + "share/applications/") && k.EndsWith(".desktop"));
            var lines = System.Text.Encoding.UTF8.GetString(entries[desktop].data).Split('\n');
            string icon = lines.Single(l => l.StartsWith("Icon=")).Substring(5);
            foreach (int size in IconSet.HicolorSizes)
            {
                var png = entries[$"{top}share/icons/hicolor/{size}x{size}/apps/{icon}.png"].data;
                // The width sits at byte 16, after the 8-byte signature and the first chunk's
                // 4-byte length and 4-byte type. It must match the folder's size.
                Assert.True(IsPng(png));
                Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16))); // IHDR width
            }
            // The metainfo names this desktop file and carries this release.
            var meta = XDocument.Parse(System.Text.Encoding.UTF8.GetString(entries[$"{top}share/metainfo/{icon}.metainfo.xml"].data));
            Assert.Equal(Path.GetFileName(desktop), meta.Root!.Element("launchable")!.Value);
            // First takes the top release element, so the current version has to be listed before
            // older ones.
            Assert.Equal(v, meta.Root.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        }
        finally { Directory.Delete(root, true); }
    }
}

/// <summary>The version the build carries is the one Directory.Build.props sets, and the menu line shows it.</summary>
[Collection("env")]
public class VersionTests
{
    /// <summary>
    /// Checks the version twice: as the launched program prints it and as ProductVersion reports it
    /// in the test process.
    /// </summary>
    [Fact]
    public void Version_prints_the_title_and_the_one_version_and_exits_0()
    {
        var (code, stdout, _) = CommandLineTests.Launch("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Critter Crate {PackageLayoutTests.PropsVersion()}", stdout.Trim());
        Assert.Equal(PackageLayoutTests.PropsVersion(), ProductVersion.Current);
    }

    /// <summary>
    /// The first number in the line is replaced and a later one, as in "(1.0)", stays. A line
    /// without a number gets the version after a space; an empty line becomes the version alone,
    /// with no leading space.
    /// </summary>
    [Theory]
    [InlineData("Version 1.0", "Version 2.3.4")]
    [InlineData("版本 1.0", "版本 2.3.4")]
    [InlineData("Version 1.0 (1.0)", "Version 2.3.4 (1.0)")]
    [InlineData("Version", "Version 2.3.4")]
    [InlineData("", "2.3.4")]
    public void The_menu_line_carries_the_build_number_in_place_of_the_written_one(string line, string shown) =>
        Assert.Equal(shown, ProductVersion.Into(line, "2.3.4"));
}
