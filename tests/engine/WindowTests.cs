using System.Diagnostics;
using System.IO.Compression;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The real window under a virtual display, and the message when there is no display.</summary>
[Collection("windows")]
public class WindowTests
{
    static string GameDll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "CritterCrate.dll");
        Assert.True(File.Exists(dll), $"game not built next to the tests: {dll}");
        return dll;
    }

    static (int code, string output) Run(string exe, IEnumerable<string> args, Dictionary<string, string> env, int timeoutMs)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var kv in env)
            if (kv.Value == null) psi.Environment.Remove(kv.Key); else psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Assert.Fail("the game did not exit in time"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_cleanly()
    {
        var save = Path.Combine(Path.GetTempPath(), "cc-nodisplay-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Run("dotnet", new[] { GameDll(), "--save-dir", save },
            new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, 60000);
        Assert.Equal(3, code);
        Assert.Contains("no display", output);
        Assert.DoesNotContain("Exception", output);
    }

    /// <summary>Runs the game in a window (under xvfb-run when there is no display) and returns its screenshot.</summary>
    static Png Screenshot(string dir, string at, params string[] extra) => DrivenScreenshot(dir, at, null, extra);

    /// <summary>As above, with the game started by a shell script (given the command as its arguments) that drives it.</summary>
    static Png DrivenScreenshot(string dir, string at, string driver, params string[] extra)
    {
        var (img, output) = WindowShot(dir, at, new(), driver, extra);
        Assert.DoesNotContain("default font", output);
        Assert.DoesNotContain("load error", output);
        Assert.DoesNotContain("shader did not compile", output);
        return img;
    }

    /// <summary>Runs the window with extra environment variables; returns the screenshot and all it printed.</summary>
    static (Png img, string output) WindowShot(string dir, string at, Dictionary<string, string> env, params string[] extra) =>
        WindowShot(dir, at, env, null, extra);

    /// <summary>As above, started by a driving shell script when one is given.</summary>
    static (Png img, string output) WindowShot(string dir, string at, Dictionary<string, string> env, string driver, string[] extra)
    {
        var shot = Path.Combine(dir, "shot.png");
        env["CRITTERCRATE_SCREENSHOT"] = shot;
        env["CRITTERCRATE_SCREENSHOT_AT"] = at;
        env["CRITTERCRATE_QUIT_AFTER_SHOT"] = "1";
        var args = new List<string> { GameDll(), "--save-dir", Path.Combine(dir, "save") };
        AcceptPrivacy(Path.Combine(dir, "save"));
        args.AddRange(extra);
        string exe = "dotnet";
        if (driver != null)
        {
            args.InsertRange(0, new[] { "-c", driver, "sh", "dotnet" });
            exe = "/bin/sh";
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(File.Exists("/usr/bin/xvfb-run"), "no display and no xvfb-run (install Debian's xvfb)");
            args.InsertRange(0, new[] { "-a", "-s", "-screen 0 800x900x24", exe });
            exe = "/usr/bin/xvfb-run";
        }
        var (code, output) = Run(exe, args, env, 120000);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        return (Png.Read(shot), output);
    }

    [Theory]
    [InlineData(0.5)]    // cut inside the outlines
    [InlineData(0.001)]  // cut inside the table directory
    [InlineData(0.0)]    // empty: a file of no bytes cannot be mapped
    public void A_truncated_font_draws_with_the_default_font_and_says_so(double kept)
    {
        var dir = TempDir("cc-badfont");
        var res = Path.Combine(dir, "resources");
        var from = Platform.Resources.Locate();
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(res + d[from.Length..]);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, res + f[from.Length..]);
        var font = Path.Combine(res, "fonts", "ui.otf");
        var bytes = File.ReadAllBytes(font);
        File.WriteAllBytes(font, bytes[..(int)(bytes.Length * kept)]);
        var (img, output) = WindowShot(dir, "6.6", new() { ["CRITTERCRATE_RESOURCES"] = res });
        Assert.Contains($"cannot use font {font}", output);
        Assert.Contains("default font", output);
        // The menu is still drawn: the green start button in the lower middle.
        Assert.True(Count(img, 200, 880, 520, 980, (r, g, b) => g > 150 && r < 140 && b < 120) > 5000, "no start button");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A window destroyed from outside (as a crashed window manager would) ends the game like a close:
    /// exit 0 and the quit stamp saved, so the next start counts the refill right.</summary>
    [Fact]
    public void A_window_destroyed_from_outside_still_saves_its_quit_stamp()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "no xdotool (install Debian's xdotool)");
        var dir = TempDir("cc-windowclose");
        const string script = """
            "$@" &
            game=$!
            win=$(xdotool search --sync --onlyvisible --name "Critter Crate" | head -1)
            echo "closing at $(date +%s%N)"
            xdotool windowclose "$win"
            wait $game
            """;
        var args = new List<string> { "-c", script, "sh", "dotnet", GameDll(), "--test-mode", "--save-dir", dir };
        string exe = "/bin/sh";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            args.InsertRange(0, new[] { "-a", "-s", "-screen 0 800x900x24", exe });
            exe = "/usr/bin/xvfb-run";
        }
        var (code, output) = Run(exe, args, new(), 120000);
        Assert.True(code == 0, $"exit {code}: {output}");
        var closing = System.Text.RegularExpressions.Regex.Match(output, @"closing at (\d+)");
        Assert.True(closing.Success, output);
        var closed = DateTime.UnixEpoch.AddTicks(long.Parse(closing.Groups[1].Value) / 100).ToLocalTime();
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        var stamp = System.Text.RegularExpressions.Regex.Match(prefs, "\"datetimeads\": \"([^\"]+)\"").Groups[1].Value;
        Assert.True(DateTime.Parse(stamp.Replace("\\u002B", "+")) >= closed, $"no quit stamp from after the window was destroyed at {closed:o} in {prefs}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The privacy terms as accepted by a player before: the window starts at the menu as these checks expect.</summary>
    static void AcceptPrivacy(string save)
    {
        Directory.CreateDirectory(save);
        using var store = new Platform.KeyValueStore(save, _ => { });
        store.SetInt("passpr", 1);
        store.Save();
    }

    static string TempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Menu_screenshot_shows_the_menu_drawn_with_the_game_font()
    {
        var dir = TempDir("cc-window");
        var img = Screenshot(dir, "6.6");
        Assert.Equal((720, 1280), (img.w, img.h));
        // Not blank: many colours.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.h; y += 7) for (int x = 0; x < img.w; x += 7) colours.Add(img.Rgb(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // The green start button in the lower middle, and the orange title at the top.
        Assert.True(Count(img, 200, 880, 520, 980, (r, g, b) => g > 150 && r < 140 && b < 120) > 5000, "no start button");
        Assert.True(Count(img, 100, 220, 620, 310, (r, g, b) => r > 230 && g > 150 && g < 200 && b < 110) > 1500, "no title");
        // The label on the button is white text: glyph pixels inside the green.
        Assert.True(Count(img, 300, 900, 420, 970, (r, g, b) => r > 235 && g > 235 && b > 235) > 150, "no text on the button");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A flat screen is drawn straight into the window: after the player resizes it, the picture must sit in
    /// its letterbox with the bars left as they are, for bars at the sides and above and below.</summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(450, 900)]
    public void A_window_resized_by_the_player_shows_the_menu_between_untouched_bars(int width, int height)
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "no xdotool to resize the window (install Debian's xdotool)");
        var dir = TempDir("cc-letterbox");
        string resize = $"""
            "$@" &
            game=$!
            win=$(xdotool search --sync --onlyvisible --name "Critter Crate" | head -1)
            sleep 1
            xdotool windowsize "$win" {width} {height}
            wait $game
            """;
        var (img, _) = WindowShot(dir, "5", new() { ["CRITTERCRATE_SCREENSHOT_OF"] = "window" }, resize, []);
        Assert.Equal((width, height), (img.w, img.h));
        float k = MathF.Min(width / 720f, height / 1280f);
        int x0 = (int)MathF.Round((width - 720 * k) / 2), y0 = (int)MathF.Round((height - 1280 * k) / 2);
        int x1 = x0 + (int)MathF.Round(720 * k), y1 = y0 + (int)MathF.Round(1280 * k);
        const int bar = 18 << 16 | 14 << 8 | 24;
        int barPixels = 0, barWrong = 0, edgeInside = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool inside = x >= x0 && x < x1 && y >= y0 && y < y1;
                if (!inside) { barPixels++; if (img.Rgb(x, y) != bar) barWrong++; }
                else if ((x == x0 || x == x1 - 1 || y == y0 || y == y1 - 1) && img.Rgb(x, y) != bar) edgeInside++;
            }
        Assert.True(barPixels > 10000, "no bars at this size");
        Assert.True(barWrong == 0, $"{barWrong} of {barPixels} bar pixels drawn over");
        // The picture reaches its rectangle's edges: a shifted or shrunk viewport leaves bar colour there.
        int edge = 2 * (x1 - x0) + 2 * (y1 - y0) - 4;
        Assert.True(edgeInside > edge * 0.95, $"only {edgeInside} of {edge} edge pixels are picture");
        // The green start button where the reference screen has it.
        int Map(float v, int o) => o + (int)(v * k);
        Assert.True(Count(img, Map(200, x0), Map(880, y0), Map(520, x0), Map(980, y0), (r, g, b) => g > 150 && r < 140 && b < 120) > 5000 * k * k,
            "no start button in its place");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>resources/scenes/test3d: a red sphere of diameter 2 in the middle of a perspective view, lit from the
    /// upper left, resting on a green ground under a sky gradient.</summary>
    [Fact]
    public void A_lit_perspective_scene_shows_shaded_solids_a_shadow_and_a_sky_gradient()
    {
        var dir = TempDir("cc-window3d");
        var img = Screenshot(dir, "0.5", "--scene", "test3d");
        Assert.Equal((720, 1280), (img.w, img.h));
        var colours = new HashSet<int>();
        for (int y = 0; y < img.h; y += 7) for (int x = 0; x < img.w; x += 7) colours.Add(img.Rgb(x, y));
        Assert.True(colours.Count > 300, $"only {colours.Count} colours: blank or flat");

        static (int r, int g, int b) C(Png img, int x, int y) { int c = img.Rgb(x, y); return (c >> 16 & 255, c >> 8 & 255, c & 255); }
        static int Luma((int r, int g, int b) c) => (2 * c.r + 5 * c.g + c.b) / 8;

        // Down the sphere's middle: red all the way, in many shades, bright above and dark below.
        var shades = new HashSet<int>();
        for (int y = 450; y < 760; y += 4)
        {
            var c = C(img, 360, y);
            Assert.True(c.r > c.g + 25 && c.r > c.b + 25, $"not the red sphere at (360,{y}): {c}");
            shades.Add(c.r >> 3);
        }
        Assert.True(shades.Count >= 8, $"only {shades.Count} shades on the sphere: not lit per pixel");
        var lit = C(img, 300, 520); var dark = C(img, 430, 700);
        Assert.True(lit.r - dark.r > 80, $"no light falloff across the sphere: lit {lit}, shaded {dark}");

        // Sky: a gradient from a deeper blue at the top to a pale horizon.
        var top = C(img, 360, 10); var low = C(img, 360, 170);
        Assert.True(top.b > top.r + 80 && low.r > top.r + 60, $"no sky gradient: top {top}, near horizon {low}");
        for (int y = 10; y < 160; y += 30) Assert.NotEqual(img.Rgb(360, y), img.Rgb(360, y + 30));

        // Ground green, darker in the sphere's blob shadow than beside it.
        var ground = C(img, 100, 790); var shadow = C(img, 330, 790);
        Assert.True(ground.g > ground.r + 40 && ground.g > ground.b + 40, $"no green ground: {ground}");
        Assert.True(Luma(ground) - Luma(shadow) > 40 && shadow.g > shadow.r, $"no shadow under the sphere: {shadow} beside {ground}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Starts the game, then presses the menu's Play button from outside as a player would (X11, xdotool:
    /// down, a pause, up) a few times once the menu can have come up; later presses land on the open track.</summary>
    const string PressPlay = """
        "$@" &
        game=$!
        win=$(xdotool search --sync --onlyvisible --name "Critter Crate" | head -1)
        eval "$(xdotool getwindowgeometry --shell "$win")"
        # The Play button's centre (360, 930 on the reference screen), letterboxed as the game does.
        set -- $(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = w / 720; if (h / 1280 < s) s = h / 1280; printf "%d %d", (w - 720 * s) / 2 + 360 * s, (h - 1280 * s) / 2 + 930 * s }')
        for i in 1 2 3; do
            sleep 1.5
            kill -0 $game 2>/dev/null || break
            xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.1 mouseup 1
        done
        wait $game
        """;

    /// <summary>A rolling-ball level in play (level 1 of a fresh save, the ball at rest at the start, the follow
    /// camera behind it). Lit per pixel, the track's top face is brighter than the face that looks back at the camera
    /// (light from above), and the critter inside the ball shows a range of shades; an unlit or blank picture has neither.</summary>
    [Fact]
    public void A_rolling_ball_level_in_play_is_a_lit_3D_scene()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "no xdotool to press Play (install Debian's xdotool)");
        var dir = TempDir("cc-window-ball");
        var img = DrivenScreenshot(dir, "6", PressPlay, "--game-id", "0", "--test-mode");
        Assert.Equal((720, 1280), (img.w, img.h));
        Assert.True(Count(img, 200, 880, 520, 980, (r, g, b) => g > 150 && r < 140 && b < 120) < 2000, "still on the menu: Play was not pressed");
        var problem = LitSceneProblems(img);
        Assert.True(problem == null, problem);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static int Luma(int c) => (2 * (c >> 16 & 255) + 5 * (c >> 8 & 255) + (c & 255)) / 8;
    // The track's sandy colours, lit or in shade: red well above blue.
    static bool Sandy(int c) => (c >> 16 & 255) > (c & 255) + 25 && (c >> 8 & 255) > (c & 255) + 15;

    /// <summary>What is missing for a lit 3D view of the start of a level, or null.</summary>
    static string LitSceneProblems(Png img)
    {
        var colours = new HashSet<int>();
        for (int y = 130; y < 1030; y += 5) for (int x = 0; x < img.w; x += 5) colours.Add(img.Rgb(x, y));
        if (colours.Count < 150) return $"only {colours.Count} colours in the 3D view: blank or flat";

        // Down each column between the stick and the jump button: the first slab's top face, then its front face
        // (facing the camera, away from the light) as a band of the same sandy colour, clearly darker. The rim
        // along the track's edge may stand between the two.
        int edges = 0, columns = 0;
        for (int x = 290; x < 480; x += 2)
        {
            columns++;
            int topY = -1000, topLuma = 0;
            for (int y = 700; y < img.h - 40; y++)
            {
                int above = img.Rgb(x, y - 4), here = img.Rgb(x, y);
                if (Sandy(above)) (topY, topLuma) = (y - 4, Luma(above));
                if (!Sandy(here) || y - topY > 100 || Luma(here) > 0.8 * topLuma) continue;
                bool band = true;
                for (int k = 4; k < 30 && band; k += 4)
                    band = Sandy(img.Rgb(x, y + k)) && Math.Abs(Luma(img.Rgb(x, y + k)) - Luma(here)) < 12;
                if (!band) continue;
                edges++;
                break;
            }
        }
        if (edges < columns * 3 / 4)
            return $"the slab's top and front faces are not told apart by light in {columns - edges} of {columns} columns";

        // The critter's body inside the shell: many shades of its yellow, from its lit top to its shaded side.
        // Its yellow is far bluer-poor than the sand of the track, wherever the camera puts it.
        var shades = new List<int>();
        for (int y = 130; y < img.h - 40; y += 2)
            for (int x = 120; x < 600; x += 2)
            {
                int c = img.Rgb(x, y), r = c >> 16 & 255, g = c >> 8 & 255, b = c & 255;
                if (r > 90 && g > 80 && b < g - 90) shades.Add(Luma(c));
            }
        if (shades.Count < 150) return $"no critter in the ball ({shades.Count} yellow pixels)";
        shades.Sort();
        int spread = shades[shades.Count * 95 / 100] - shades[shades.Count * 5 / 100];
        int distinct = shades.Select(l => l / 4).Distinct().Count();
        if (spread < 35 || distinct < 10) return $"the critter is flat: lumas spread {spread}, {distinct} shades";
        return null;
    }

    static int Count(Png img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> pred)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int c = img.Rgb(x, y);
                if (pred(c >> 16 & 255, c >> 8 & 255, c & 255)) n++;
            }
        return n;
    }
}

/// <summary>Reads 8-bit RGB or RGBA PNG files (what the game writes).</summary>
sealed class Png
{
    public int w, h, channels;
    public byte[] px;
    public int Rgb(int x, int y) { int i = (y * w + x) * channels; return px[i] << 16 | px[i + 1] << 8 | px[i + 2]; }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var png = new Png();
        var idat = new MemoryStream();
        int pos = 8, colorType = 0;
        while (pos < data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                png.w = data[pos + 8] << 24 | data[pos + 9] << 16 | data[pos + 10] << 8 | data[pos + 11];
                png.h = data[pos + 12] << 24 | data[pos + 13] << 16 | data[pos + 14] << 8 | data[pos + 15];
                Assert.Equal(8, data[pos + 16]);
                colorType = data[pos + 17];
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            pos += 12 + len;
        }
        png.channels = colorType == 6 ? 4 : colorType == 2 ? 3 : throw new NotSupportedException($"colour type {colorType}");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = png.w * png.channels, bpp = png.channels;
        png.px = new byte[stride * png.h];
        for (int y = 0; y < png.h; y++)
        {
            int f = r[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? png.px[y * stride + x - bpp] : 0;
                int b = y > 0 ? png.px[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? png.px[(y - 1) * stride + x - bpp] : 0;
                int v = r[y * (stride + 1) + 1 + x];
                int p = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException("filter " + f),
                };
                png.px[y * stride + x] = (byte)(v + p);
            }
        }
        return png;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
