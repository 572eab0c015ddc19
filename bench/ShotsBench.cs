/*
 * Runs in two roles told apart by the arguments. The parent starts one child process per entry of
 * kinds, waits for it and stops at the first that fails to leave its PNG. The child sets static
 * fields of the window host and environment variables, then hands the window a per-frame callback
 * that stages the scene by frame number. Once the pictures are in the folder, the parent can
 * compare them with those of another folder, and the exit code then tells whether a pixel
 * differed.
 */
using System.Diagnostics;
using System.Numerics;
using CritterCrate.Games.Merge;
using CritterCrate.Shell;
using Platform;
using Platform.RaylibHost;

namespace CritterCrate.Bench;

/// <summary>Reference screens of the menu, a merge round of 200 pieces, a ball level, the claw and the pet garden,
/// each from the window at a fixed game step, so two builds can be compared pixel for pixel. With --size, each is
/// what a window of that size shows (the picture copied into it), not the reference screen.
/// bench --shots DIR [--size WxH] [--compare OLD_DIR]</summary>
public static class ShotsBench
{
    /// <summary>
    /// Each name is the child's argument, the PNG's base name and the key by which two folders are
    /// compared, so a name added here also needs a picture in the old folder or Compare throws.
    /// </summary>
    static readonly string[] kinds = { "menu", "merge200", "ball", "claw", "pet" };

    public static int Run(string[] args, EngineSettings settings)
    {
        int at = Array.IndexOf(args, "--shots-child");
        int sz = Array.IndexOf(args, "--size");
        string size = sz >= 0 && sz + 1 < args.Length ? args[sz + 1] : null;
        // Tested before the parent's work, otherwise a child would start children of its own.
        if (at >= 0) return Child(args[at + 1], args[at + 2], size, settings);
        int d = Array.IndexOf(args, "--shots");
        // A following option is not taken for the folder: "--shots --size 720x1280" writes to
        // "shots" under the current directory.
        string dir = Path.GetFullPath(d + 1 < args.Length && !args[d + 1].StartsWith("--") ? args[d + 1] : "shots");
        Directory.CreateDirectory(dir);
        foreach (var kind in kinds)
        {
            var psi = BenchChild.Of(new[] { "bench", "--shots-child", kind, dir }.Concat(size != null ? new[] { "--size", size } : []), settings.overrides);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEndAsync().GetAwaiter().GetResult();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(Path.Combine(dir, kind + ".png")))
            {
                Console.Error.WriteLine($"bench: the {kind} screen was not taken (exit {p.ExitCode}): {err}");
                return 1;
            }
            Console.WriteLine($"{kind,-10} {Path.Combine(dir, kind + ".png")}");
        }
        int c = Array.IndexOf(args, "--compare");
        return c >= 0 && c + 1 < args.Length ? Compare(args[c + 1], dir) : 0;
    }

    /// <summary>
    /// Everything is set before WindowHost.Run takes over. The size, the step and the variables are
    /// process-wide, which a process per screen keeps from leaking into the next one.
    /// </summary>
    static int Child(string kind, string dir, string size, EngineSettings settings)
    {
        if (size != null)
        {
            var wh = size.Split('x');
            // "720x1280" parses straight into the host's two fields; "720" or "720x" ends the
            // child with 2, which the parent reports before it returns 1.
            if (wh.Length != 2 || !int.TryParse(wh[0], out WindowHost.windowWidth) || !int.TryParse(wh[1], out WindowHost.windowHeight))
            {
                Console.Error.WriteLine($"bench: --size {size}: expected WIDTHxHEIGHT");
                return 2;
            }
            WindowHost.shotOfWindow = true;
        }
        settings.saveFolder = Path.Combine(Path.GetTempPath(), $"cc-shots-{kind}-{Environment.ProcessId}");
        // A folder that does not exist also raises an IOException, so the usual case passes
        // through the catch.
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        settings.echoLog = false;
        settings.overrides["qn_admanager.testmode"] = "true";
        if (kind == "ball") settings.overrides["qn_admanager.gameid"] = "0";
        if (kind == "claw") settings.firstScene = "claw";
        if (kind == "pet") settings.firstScene = "pet";
        Environment.SetEnvironmentVariable(settings.product.envPrefix + "_SCREENSHOT", Path.Combine(dir, kind + ".png"));
        Environment.SetEnvironmentVariable(settings.product.envPrefix + "_SCREENSHOT_AT", kind == "ball" ? "5" : "4");
        Environment.SetEnvironmentVariable(settings.product.envPrefix + "_QUIT_AFTER_SHOT", "1");
        // With this step frame 120 is 2 s of game time, however slow the machine is.
        WindowHost.fixedStep = 1 / 60f;
        int frame = 0;
        return WindowHost.Run(settings, (engine, _) =>
        {
            frame++;
            if (frame == 120 && kind == "ball") qn_admanager.instance?.clickgamestart();
            if (frame == 120 && kind == "merge200" && animalmanager.instance != null)
            {
                var m = qn_admanager.instance;
                m.big_mainui.Set(0, false, false);
                for (int i = 0; i < 200; i++)
                {
                    // Twelve columns, filled row by row from the bottom: piece 199 is in column 7
                    // of row 16, at x 0.15 and y 1.54. The cell to the right is one entry further
                    // in the cycle of five and the cell above two, so touching neighbours use
                    // different entries.
                    var (path, _, _) = animalmanager.pieces[i % 5];
                    m.createpool(path, new Vector3(-0.55f + (i % 12) * 0.1f, 0.1f + (i / 12) * 0.09f, 0));
                }
            }
            if (frame == 200 && kind == "pet")
                engine.world.Find("/world/pet")?.GetComponent<CritterCrate.Extras.Pet.ControllerPetZoo>()?.SetDestination(new Vector3(3, 0.2f, -6.2f));
            // Gives up after 1800 frames, 30 s of game time, should the screenshot not have ended
            // the run earlier.
            return frame < 60 * 30;
        });
    }

    /// <summary>Counts the pixels that differ between the screens of two runs.</summary>
    static int Compare(string oldDir, string newDir)
    {
        int bad = 0;
        foreach (var kind in kinds)
        {
            var a = File.ReadAllBytes(Path.Combine(oldDir, kind + ".png"));
            var b = File.ReadAllBytes(Path.Combine(newDir, kind + ".png"));
            long diff = PixelDiff(a, b);
            Console.WriteLine($"{kind,-10} {diff} pixels differ");
            if (diff != 0) bad++;
        }
        return bad == 0 ? 0 : 1;
    }

    static long PixelDiff(byte[] a, byte[] b)
    {
        // Equal files need no decoding; files that differ may still hold equal pixels, so they are
        // decoded.
        if (a.AsSpan().SequenceEqual(b)) return 0;
        var ia = StbImageSharp.ImageResult.FromMemory(a, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var ib = StbImageSharp.ImageResult.FromMemory(b, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Pictures of different sizes count as wholly different: 720x1280 against 360x640 gives
        // 921600.
        if (ia.Width != ib.Width || ia.Height != ib.Height) return (long)Math.Max(ia.Width * ia.Height, ib.Width * ib.Height);
        long n = 0;
        // Decoding to RGBA fixes four bytes a pixel; a pixel counts once however many channels
        // differ, and by however little.
        for (int i = 0; i < ia.Data.Length; i += 4)
            if (ia.Data[i] != ib.Data[i] || ia.Data[i + 1] != ib.Data[i + 1] || ia.Data[i + 2] != ib.Data[i + 2] || ia.Data[i + 3] != ib.Data[i + 3]) n++;
        return n;
    }
}
