// Renders every art file to /tmp/artpreview/<name>.png plus a contact sheet, so art can be checked by eye.
// Usage: dotnet run --project tools/ArtPreview [-- size [outDir]]
using System.Diagnostics;
using CritterCrate.Protocol;
using Platform;

int size = args.Length > 0 ? int.Parse(args[0]) : 256;
string outDir = args.Length > 1 ? args[1] : "/tmp/artpreview";

string artDir = FindArt();
var files = Directory.GetFiles(artDir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
Directory.CreateDirectory(outDir);

var images = new List<(string name, PixelImage img)>();
int failures = 0;
var clock = Stopwatch.StartNew();
foreach (var f in files)
{
    try { images.Add((Path.GetFileNameWithoutExtension(f), VectorArt.RenderFile(f, size))); }
    catch (FormatException e) { Console.Error.WriteLine(e.Message); failures++; }
}
double coldMs = clock.Elapsed.TotalMilliseconds;
// A second pass shows the steady cost, without start-up compilation.
clock.Restart();
foreach (var f in files)
{
    try { VectorArt.RenderFile(f, size); } catch (FormatException) { }
}
double warmMs = clock.Elapsed.TotalMilliseconds;

foreach (var (name, img) in images) Png.Save(Path.Combine(outDir, name + ".png"), img.width, img.height, img.rgba);

// Contact sheet on mid-grey, so both light and dark art show against it.
const int pad = 12;
int cols = Math.Min(6, Math.Max(1, images.Count));
int rows = (images.Count + cols - 1) / cols;
var sheet = new PixelImage(cols * (size + pad) + pad, Math.Max(1, rows) * (size + pad) + pad);
sheet.Clear(new Rgba(128, 128, 128));
for (int i = 0; i < images.Count; i++)
{
    var img = images[i].img;
    int cx = pad + (i % cols) * (size + pad), cy = pad + (i / cols) * (size + pad);
    sheet.DrawImage(img, cx + (size - img.width) / 2, cy + (size - img.height) / 2);
}
Png.Save(Path.Combine(outDir, "sheet.png"), sheet.width, sheet.height, sheet.rgba);

Console.WriteLine($"rendered {images.Count} of {files.Length} art files at {size}px: first pass {coldMs:F0} ms, second pass {warmMs:F0} ms -> {outDir}");
return failures == 0 ? 0 : 1;

static string FindArt()
{
    foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "resources", "art");
            if (Directory.Exists(p)) return p;
        }
    throw new DirectoryNotFoundException("no resources/art above " + AppContext.BaseDirectory);
}
