// Draws a line of every UI language with RaylibText in a real window, saves a
// screenshot for a person to look at, and prints atlas and draw timings.
//
//   xvfb-run -a -s '-screen 0 800x600x24' dotnet run -c Release --project tools/FontCheck [-- OUT.png]
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Platform.RaylibHost;
using Raylib_cs;

static string RepoRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "CritterCrate.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}

string root = RepoRoot();
string outPng = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(root, "out", "fontcheck.png"));
string uiFont = Path.Combine(root, "resources", "fonts", "ui.otf");
string titleFont = Path.Combine(root, "resources", "fonts", "title.otf");
void Log(string s) => Console.WriteLine("  [log] " + s);

(string lang, string text)[] lines =
{
    ("English", "Play · Options · Quit"),
    ("简体中文", "开始游戏 · 设置 · 退出"),
    ("繁體中文", "開始遊戲 · 設定 · 離開"),
    ("日本語", "ゲームスタート・設定・終了"),
    ("한국어", "게임 시작 · 설정 · 종료"),
    ("Русский", "Начать игру · Настройки · Выход"),
    ("Français", "Ça commence ! Œuvre, « élève »"),
    ("Deutsch", "Größe, Übung, Straße"),
    ("Español/Português", "¡Año! ¿Jugar? São João, ação"),
    ("Italiano", "Città, perché, più"),
    ("Türkçe", "İstanbul, ığdır, şişe, Ğ"),
    ("Tiếng Việt", "Tiếng Việt: Người chơi đã thắng"),
    ("Polski", "Zażółć gęślą jaźń, Łódź"),
    ("Čeština", "Příliš žluťoučký kůň"),
};
// Decomposed (NFD) Vietnamese, as some keyboards send it.
string vietNfd = "NFD: " + "Tiếng Việt".Normalize(NormalizationForm.FormD);
// Not in the seed text: must arrive on demand (鑫 is a GB2312 level-2 hanzi).
string rareName = "Player joined: 鑫淼 / Ярослав / Nguyễn";
string titleText = "Critter Crate 小动物 クリッター";

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(800, 600, "Critter Crate - font check");

string seed = string.Concat(lines.Select(l => l.lang + l.text));
var ui = new RaylibText(uiFont, Log, seed);
Console.WriteLine($"font {Path.GetFileName(uiFont)}: {ui.FontCodepointCount} codepoints, {new FileInfo(uiFont).Length / 1024} KiB");
Console.WriteLine($"initial atlas: {ui.GlyphCount} glyphs in {ui.LastBuildMs:F1} ms");
var title = new RaylibText(titleFont, Log);
if (ui.UsingDefaultFont || title.UsingDefaultFont) Console.WriteLine("WARNING: raylib fell back to its default font");

var bg = new Color(24, 26, 33, 255);
var ink = new Color(235, 235, 240, 255);
var dim = new Color(140, 150, 170, 255);
var accent = new Color(255, 200, 90, 255);
int glyphsBeforeRare = -1, rebuildsBeforeRare = 0;

void DrawScene(int frame)
{
    Raylib.ClearBackground(bg);
    title.Draw(titleText, new Vector2(20, 10), 48, accent);
    float y = 64;
    foreach (var (lang, text) in lines)
    {
        ui.Draw(lang, new Vector2(20, y), 24, dim);
        ui.Draw(text, new Vector2(230, y), 24, ink);
        y += 27;
    }
    ui.Draw(vietNfd, new Vector2(20, y), 24, ink);
    y += 32;
    if (frame >= 2)
    {
        // Measure's box must hug what Draw puts down.
        Vector2 m = ui.Measure(rareName, 24);
        Raylib.DrawRectangleLines(19, (int)y - 1, (int)m.X + 2, (int)m.Y + 2, new Color(90, 160, 255, 255));
        ui.Draw(rareName, new Vector2(20, y), 24, accent);
    }
    y += 34;
    ui.Draw("Small 14: 开始游戏 ゲーム 게임 Größe", new Vector2(20, y), 14, ink);
    ui.Draw("Small 18: 开始游戏 ゲーム 게임 Größe", new Vector2(300, y), 18, ink);
    y += 24;
    ui.Draw("Multi-line\n第二行 두 번째 줄", new Vector2(20, y), 20, dim);
    ui.Draw("Not in the font, drawn as U+FFFD: 🙂 龘", new Vector2(20, y + 46), 16, dim);
    ui.Draw("72: 遊戲", new Vector2(590, 70), 72, ink);
}

bool shot = false;
for (int frame = 0; frame < 6 && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == 2) { glyphsBeforeRare = ui.GlyphCount; rebuildsBeforeRare = ui.Rebuilds; }
    Raylib.BeginDrawing();
    DrawScene(frame);
    if (frame == 2)
        Console.WriteLine($"rare name: atlas {glyphsBeforeRare} -> {ui.GlyphCount} glyphs, " +
                          $"{ui.Rebuilds - rebuildsBeforeRare} rebuild in {ui.LastBuildMs:F1} ms");
    if (frame == 5)
    {
        Rlgl.DrawRenderBatchActive(); // capture the back buffer before it is swapped
        Raylib.TakeScreenshot("fontcheck.png");
        shot = true;
    }
    Raylib.EndDrawing();
}

// Benchmark: 100 CJK characters, drawn 100 times, with warm atlas.
string Hanzi(int count)
{
    var sb = new StringBuilder();
    for (int cp = 0x4E00; cp <= 0x9FFF && sb.Length < count; cp++)
        if (ui.Supports(cp)) sb.Append((char)cp);
    return sb.ToString();
}
string cjk100 = Hanzi(100);
Raylib.BeginDrawing();
Raylib.ClearBackground(bg);
ui.Draw(cjk100, new Vector2(0, 0), 20, ink); // warm-up: queues and rasterises
Raylib.EndDrawing();
Raylib.BeginDrawing();
Raylib.ClearBackground(bg);
ui.Draw(cjk100, new Vector2(0, 0), 20, ink); // first frame that may rebuild
Rlgl.DrawRenderBatchActive();
var sw = Stopwatch.StartNew();
for (int k = 0; k < 100; k++) ui.Draw(cjk100, new Vector2(0, k * 5), 20, ink);
double submit = sw.Elapsed.TotalMilliseconds;
Rlgl.DrawRenderBatchActive();
double total = sw.Elapsed.TotalMilliseconds;
Raylib.EndDrawing();
Console.WriteLine($"draw 100 CJK chars x100: {submit:F2} ms in Draw ({submit * 10:F1} us per string), {total:F2} ms with batch flush");

var msr = Stopwatch.StartNew();
for (int k = 0; k < 100; k++) ui.Measure(cjk100, 20);
Console.WriteLine($"measure 100 CJK chars x100: {msr.Elapsed.TotalMilliseconds:F2} ms");

// Growth: 3,000 distinct hanzi queued at once, one rebuild.
ui.EnsureGlyphs(Hanzi(3000));
Raylib.BeginDrawing();
Raylib.ClearBackground(bg);
ui.Draw("x", Vector2.Zero, 20, ink);
Raylib.EndDrawing();
Console.WriteLine($"grow to {ui.GlyphCount} glyphs: rebuild {ui.LastBuildMs:F1} ms");

// Churn past the cap: every 3 frames draw 800 hanzi not drawn before. Frame 1
// rebuilds for the first string (the rest wait), frame 2 for the rest, and
// frame 3 must find all 800 resident: the atlas shed older glyphs instead.
string pool = Hanzi(8000);
for (int f = 0; f < 3; f++)
{
    string batch = pool.Substring(3000 + f * 800, 800);
    int start = ui.Rebuilds;
    for (int pass = 0; pass < 3; pass++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(bg);
        for (int k = 0; k < 8; k++) ui.Draw(batch.Substring(k * 100, 100), new Vector2(0, k * 20), 16, ink);
        Raylib.EndDrawing();
    }
    Console.WriteLine($"churn {f}: {ui.GlyphCount} glyphs, {ui.Rebuilds - start} rebuilds over 3 frames (expect 2), last {ui.LastBuildMs:F1} ms");
}

ui.Dispose();
title.Dispose();
Raylib.CloseWindow();

string taken = Path.Combine(Directory.GetCurrentDirectory(), "fontcheck.png");
if (!shot || !File.Exists(taken)) { Console.WriteLine("FAIL: no screenshot"); return 1; }
Directory.CreateDirectory(Path.GetDirectoryName(outPng));
File.Move(taken, outPng, overwrite: true);
Console.WriteLine($"screenshot: {outPng}");
return 0;
