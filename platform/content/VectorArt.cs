// Art files: the game's pictures as JSON, drawn at load time at whatever size is needed.
//
//   { "w": 1, "h": 1, "note": "...", "shapes": [ shape, shape, ... ] }
//
// "w"/"h" give the canvas in art units (both default to 1); x runs right, y runs down, and the
// longer side is rendered at the requested pixel size. Shapes are painted in order, later on top.
// Each shape is an object with exactly one geometry key:
//
//   "circle":  [cx, cy, r]
//   "ellipse": [cx, cy, rx, ry]  or  [cx, cy, rx, ry, rotDeg]
//   "rrect":   [x, y, w, h]      or  [x, y, w, h, cornerRadius]
//   "poly":    [x1, y1, x2, y2, x3, y3, ...]            closed polygon, any number of points
//   "star":    [cx, cy, rOuter, rInner, tips]  or  [..., rotDeg]   first tip points up
//   "line":    [x1, y1, x2, y2, ...]                    stroked polyline, round joins and caps
//   "arc":     [cx, cy, r, startDeg, endDeg]            stroked; with "fill" the chord segment is filled too
//   "use":     "other.json"                             draws another art file (same folder)
//
// and any of these modifiers:
//
//   "fill":   "#rrggbb" | "#rrggbbaa"    interior colour
//   "fill2":  colour                     with "fill": vertical blend from fill (top of shape) to fill2 (bottom)
//   "stroke": colour                     outline colour (required for line and arc)
//   "width":  number                     outline width in art units, default 0.02
//   "mirror": true                       also draw the shape reflected about the canvas centre line x = w/2
//   "rule":   "nonzero" | "evenodd"      poly and star only, default nonzero
//   "round":  number                     poly and star only: corner rounding radius
//   "at":     [x, y, scale]              use only: where the used canvas's (0,0) lands and how big one of its units is
//   "note":   "..."                      ignored; for the reader
//
// Angles are degrees, 0 = +x and 90 = +y (clockwise on screen). The outline is centred on the edge and
// drawn over the fill. Anything else (an unknown key, a wrong count, a bad colour, a negative size)
// throws FormatException naming the file and the shape index. So does a picture past the caps: more than
// MaxSize pixels a side, more than MaxShapesDrawn shapes painted once "use" has repeated its files, more
// than MaxAreaPainted pixels painted (each shape's bounds), or a file over MaxFileBytes.

using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Platform;

public static class VectorArt
{
    const int MaxIncludeDepth = 8;
    /// <summary>Longest side a picture is drawn at, in pixels (64 MB of pixels).</summary>
    public const int MaxSize = 4096;
    /// <summary>Shapes painted for one picture, counting each repeat through "use"; files that use each other
    /// many times over would otherwise multiply.</summary>
    public const int MaxShapesDrawn = 20000;
    /// <summary>Pixels one picture may paint, each shape charged the pixels of its bounds on the canvas: the work
    /// of the rasteriser grows with shapes times their size, which the two caps above do not bound together.
    /// Thirty-two full canvases at the largest size; the game's own pictures paint a small fraction of it.</summary>
    public const long MaxAreaPainted = 32L * MaxSize * MaxSize;

    /// <summary>An art file larger than this is refused unread; the largest of the game's is a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static PixelImage RenderFile(string path, int size)
    {
        string json;
        try { json = ResourceSize.ReadText(path, MaxFileBytes); }
        catch (InvalidDataException e) { throw new FormatException($"{path}: {e.Message}"); }
        return Render(json, size, path, IncludeNextTo(path));
    }

    /// <summary>Renders art text; "use" entries are looked up beside <paramref name="sourceName"/>.</summary>
    public static PixelImage Render(string json, int size, string sourceName) =>
        Render(json, size, sourceName, IncludeNextTo(sourceName));

    /// <summary>Renders art text; <paramref name="readIncluded"/> maps a "use" name to that file's text.</summary>
    public static PixelImage Render(string json, int size, string sourceName, Func<string, string>? readIncluded)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        if (size > MaxSize) throw new FormatException($"{sourceName}: {size} px is past the cap of {MaxSize} px a side");
        using var doc = ParseJson(json, sourceName);
        var root = doc.RootElement;
        ReadCanvas(root, sourceName, out double w, out double h, out _);
        double scale = size / Math.Max(w, h);
        var img = new PixelImage(Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
        var ctx = new Context { image = img, path = new PixelPath(), readIncluded = readIncluded };
        DrawCanvas(root, sourceName, Affine.Scale(scale), ctx, 0);
        img.BleedTransparentColors();
        return img;
    }

    sealed class Context
    {
        public required PixelImage image;
        public required PixelPath path;
        /// <summary>Null where "use" is not available.</summary>
        public Func<string, string>? readIncluded;
        public int shapesDrawn;
        public long areaPainted;
    }

    /// <summary>Charges a shape's pixels (its bounds on the canvas, widened by its outline) before it is painted.</summary>
    static void Charge(Context ctx, PixelPath path, double strokePx, string source)
    {
        path.Bounds(out double x0, out double y0, out double x1, out double y1);
        double pad = strokePx / 2 + 1;
        double w = Math.Clamp(x1 + pad, 0, ctx.image.width) - Math.Clamp(x0 - pad, 0, ctx.image.width);
        double h = Math.Clamp(y1 + pad, 0, ctx.image.height) - Math.Clamp(y0 - pad, 0, ctx.image.height);
        if (!(w > 0 && h > 0)) return;
        ctx.areaPainted += (long)Math.Ceiling(w * h);
        if (ctx.areaPainted > MaxAreaPainted)
            throw new FormatException($"{source}: paints more than {MaxAreaPainted} pixels (shapes times their size)");
    }

    static Func<string, string> IncludeNextTo(string sourceName)
    {
        string dir;
        try { dir = Path.GetDirectoryName(Path.GetFullPath(sourceName ?? ".")) ?? "."; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { dir = "."; }
        return name =>
        {
            try { return ResourceSize.ReadText(Path.Combine(dir, name), MaxFileBytes); }
            catch (InvalidDataException e) { throw new FormatException($"{name}: {e.Message}"); }
        };
    }

    static JsonDocument ParseJson(string json, string source)
    {
        try { return JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON: {e.Message}"); }
    }

    static void ReadCanvas(JsonElement root, string source, out double w, out double h, out JsonElement shapes)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the file must hold one JSON object");
        w = 1; h = 1;
        shapes = default;
        bool haveShapes = false;
        var seen = new HashSet<string>();
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new FormatException($"{source}: key \"{p.Name}\" appears twice");
            switch (p.Name)
            {
                case "w": w = Positive(p.Value, "w", source); break;
                case "h": h = Positive(p.Value, "h", source); break;
                case "note": break;
                case "shapes":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: \"shapes\" must be a list");
                    shapes = p.Value; haveShapes = true; break;
                default: throw new FormatException($"{source}: unknown key \"{p.Name}\"");
            }
        }
        if (!haveShapes) throw new FormatException($"{source}: no \"shapes\" list");
    }

    static double Positive(JsonElement v, string key, string source)
    {
        if (v.ValueKind != JsonValueKind.Number || !(v.GetDouble() > 0) || double.IsInfinity(v.GetDouble()))
            throw new FormatException($"{source}: \"{key}\" must be a positive number");
        return v.GetDouble();
    }

    static void DrawCanvas(JsonElement root, string source, Affine t, Context ctx, int depth)
    {
        ReadCanvas(root, source, out double w, out _, out var shapes);
        int index = 0;
        foreach (var shape in shapes.EnumerateArray())
        {
            if (++ctx.shapesDrawn > MaxShapesDrawn) throw new FormatException($"{source}: paints more than {MaxShapesDrawn} shapes");
            try { DrawShape(shape, source, index, w, t, ctx, depth); }
            catch (ShapeError e) { throw new FormatException($"{source}: shape {index}: {e.Message}"); }
            index++;
        }
    }

    /// <summary>A fault in one shape; the caller adds the file and index.</summary>
    sealed class ShapeError : Exception { public ShapeError(string m) : base(m) { } }

    enum Geo { None, Circle, Ellipse, RRect, Poly, Star, Line, Arc, Use }

    static void DrawShape(JsonElement s, string source, int index, double canvasW, Affine t, Context ctx, int depth)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new ShapeError("a shape must be a JSON object");
        Geo geo = Geo.None;
        JsonElement geoValue = default;
        Rgba fill = default, fill2 = default, stroke = default;
        bool hasFill = false, hasFill2 = false, hasStroke = false, hasWidth = false, mirror = false;
        bool hasRule = false, hasRound = false, hasAt = false;
        double width = 0.02, round = 0;
        FillRule rule = FillRule.NonZero;
        double[]? at = null;
        var seen = new HashSet<string>();

        foreach (var p in s.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ShapeError($"key \"{p.Name}\" appears twice");
            Geo g = p.Name switch
            {
                "circle" => Geo.Circle, "ellipse" => Geo.Ellipse, "rrect" => Geo.RRect, "poly" => Geo.Poly,
                "star" => Geo.Star, "line" => Geo.Line, "arc" => Geo.Arc, "use" => Geo.Use, _ => Geo.None,
            };
            if (g != Geo.None)
            {
                if (geo != Geo.None) throw new ShapeError($"more than one geometry (\"{Name(geo)}\" and \"{p.Name}\")");
                geo = g; geoValue = p.Value;
                continue;
            }
            switch (p.Name)
            {
                case "fill": fill = Colour(p.Value, "fill"); hasFill = true; break;
                case "fill2": fill2 = Colour(p.Value, "fill2"); hasFill2 = true; break;
                case "stroke": stroke = Colour(p.Value, "stroke"); hasStroke = true; break;
                case "width":
                    width = Number(p.Value, "width");
                    if (!(width > 0)) throw new ShapeError("\"width\" must be positive");
                    hasWidth = true; break;
                case "mirror":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ShapeError("\"mirror\" must be true or false");
                    mirror = p.Value.GetBoolean(); break;
                case "rule":
                    string? r = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    rule = r switch
                    {
                        "nonzero" => FillRule.NonZero, "evenodd" => FillRule.EvenOdd,
                        _ => throw new ShapeError("\"rule\" must be \"nonzero\" or \"evenodd\""),
                    };
                    hasRule = true; break;
                case "round":
                    round = Number(p.Value, "round");
                    if (round < 0) throw new ShapeError("\"round\" must not be negative");
                    hasRound = true; break;
                case "at": at = Numbers(p.Value, "at", 3, 3); hasAt = true; break;
                case "note":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new ShapeError("\"note\" must be text");
                    break;
                default: throw new ShapeError($"unknown key \"{p.Name}\"");
            }
        }

        if (geo == Geo.None) throw new ShapeError("no geometry (circle, ellipse, rrect, poly, star, line, arc or use)");
        string gn = Name(geo);
        if (hasFill2 && !hasFill) throw new ShapeError("\"fill2\" needs \"fill\"");
        if (hasWidth && !hasStroke) throw new ShapeError("\"width\" needs \"stroke\"");
        if ((hasRule || hasRound) && geo is not (Geo.Poly or Geo.Star)) throw new ShapeError($"\"{(hasRule ? "rule" : "round")}\" only applies to poly and star");
        if (hasAt && geo != Geo.Use) throw new ShapeError("\"at\" only applies to use");
        if (geo == Geo.Use && (hasFill || hasStroke)) throw new ShapeError("use takes no fill or stroke");
        if (geo == Geo.Line && hasFill) throw new ShapeError("line is stroked only; use poly for a filled shape");
        if (geo is Geo.Line or Geo.Arc && !hasStroke) throw new ShapeError($"{gn} needs \"stroke\"");
        if (geo != Geo.Use && !hasFill && !hasStroke) throw new ShapeError("draws nothing: give \"fill\" or \"stroke\"");

        // The numbers of every geometry but use; the named file and its placing for use.
        double[]? v = null;
        string? useName = null;
        switch (geo)
        {
            case Geo.Circle:
                v = Numbers(geoValue, gn, 3, 3);
                if (!(v[2] > 0)) throw new ShapeError("circle radius must be positive");
                break;
            case Geo.Ellipse:
                v = Numbers(geoValue, gn, 4, 5);
                if (!(v[2] > 0 && v[3] > 0)) throw new ShapeError("ellipse radii must be positive");
                break;
            case Geo.RRect:
                v = Numbers(geoValue, gn, 4, 5);
                if (!(v[2] > 0 && v[3] > 0)) throw new ShapeError("rrect width and height must be positive");
                if (v.Length == 5 && v[4] < 0) throw new ShapeError("rrect corner radius must not be negative");
                break;
            case Geo.Poly:
                v = Numbers(geoValue, gn, 6, int.MaxValue);
                if (v.Length % 2 != 0) throw new ShapeError("poly needs x,y pairs (an even count)");
                break;
            case Geo.Star:
                v = Numbers(geoValue, gn, 5, 6);
                if (!(v[2] > 0 && v[3] > 0)) throw new ShapeError("star radii must be positive");
                if (v[4] != Math.Floor(v[4]) || v[4] < 2 || v[4] > 64) throw new ShapeError("star tips must be a whole number 2..64");
                break;
            case Geo.Line:
                v = Numbers(geoValue, gn, 4, int.MaxValue);
                if (v.Length % 2 != 0) throw new ShapeError("line needs x,y pairs (an even count)");
                break;
            case Geo.Arc:
                v = Numbers(geoValue, gn, 5, 5);
                if (!(v[2] > 0)) throw new ShapeError("arc radius must be positive");
                break;
            case Geo.Use:
                if (geoValue.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(geoValue.GetString()))
                    throw new ShapeError("\"use\" must name an art file");
                useName = geoValue.GetString()!;
                if (Path.IsPathRooted(useName)) throw new ShapeError("\"use\" must name a file relative to this one");
                at ??= new[] { 0.0, 0.0, 1.0 };
                if (!(at[2] > 0)) throw new ShapeError("\"at\" scale must be positive");
                break;
        }

        for (int pass = 0; pass < (mirror ? 2 : 1); pass++)
        {
            Affine tt = pass == 0 ? t : Affine.MirrorX(canvasW / 2).Then(t);
            if (geo == Geo.Use) { DrawUse(useName!, at!, tt, ctx, depth); continue; }
            var nums = v!;

            var path = ctx.path;
            path.Clear();
            path.transform = tt;
            switch (geo)
            {
                case Geo.Circle: path.AddCircle(nums[0], nums[1], nums[2]); break;
                case Geo.Ellipse: path.AddEllipse(nums[0], nums[1], nums[2], nums[3], nums.Length > 4 ? nums[4] : 0); break;
                case Geo.RRect: path.AddRoundRect(nums[0], nums[1], nums[2], nums[3], nums.Length > 4 ? nums[4] : 0); break;
                case Geo.Poly: path.AddPolygon(nums, round); break;
                case Geo.Star: path.AddStar(nums[0], nums[1], nums[2], nums[3], (int)nums[4], nums.Length > 5 ? nums[5] : 0, round); break;
                case Geo.Line: path.AddPolyline(nums); break;
                case Geo.Arc: path.ArcTo(nums[0], nums[1], nums[2], nums[2], 0, nums[3], nums[4], true); break;
            }
            Charge(ctx, path, hasStroke ? width * tt.LinearScale : 0, source);
            if (hasFill)
            {
                Paint paint = fill;
                if (hasFill2)
                {
                    path.Bounds(out _, out double y0, out _, out double y1);
                    paint = Paint.Vertical(fill, fill2, y0, y1);
                }
                ctx.image.Fill(path, paint, rule);
            }
            if (hasStroke) ctx.image.Stroke(path, width * tt.LinearScale, stroke);
        }
    }

    static void DrawUse(string name, double[] at, Affine t, Context ctx, int depth)
    {
        if (depth >= MaxIncludeDepth) throw new ShapeError($"\"use\" nests deeper than {MaxIncludeDepth} (a file using itself?)");
        if (ctx.readIncluded == null) throw new ShapeError("\"use\" is not available here");
        string text;
        try { text = ctx.readIncluded(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        { throw new ShapeError($"cannot read \"{name}\": {e.Message}"); }
        JsonDocument doc;
        try { doc = ParseJson(text, name); }
        catch (FormatException e) { throw new ShapeError($"in {e.Message}"); }
        using (doc)
        {
            var inner = Affine.Scale(at[2]).Then(Affine.Translate(at[0], at[1])).Then(t);
            try { DrawCanvas(doc.RootElement, name, inner, ctx, depth + 1); }
            catch (FormatException e) { throw new ShapeError($"in {e.Message}"); }
        }
    }

    static string Name(Geo g) => g switch
    {
        Geo.Circle => "circle", Geo.Ellipse => "ellipse", Geo.RRect => "rrect", Geo.Poly => "poly",
        Geo.Star => "star", Geo.Line => "line", Geo.Arc => "arc", Geo.Use => "use", _ => "?",
    };

    static Rgba Colour(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.String) throw new ShapeError($"\"{key}\" must be a colour string like \"#ffcc00\"");
        try { return Rgba.Parse(v.GetString()!); }
        catch (FormatException e) { throw new ShapeError($"\"{key}\": {e.Message}"); }
    }

    static double Number(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ShapeError($"\"{key}\" must be a number");
        double d = v.GetDouble();
        if (!double.IsFinite(d)) throw new ShapeError($"\"{key}\" must be finite");
        return d;
    }

    static double[] Numbers(JsonElement v, string key, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ShapeError($"\"{key}\" must be a list of numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max)
            throw new ShapeError(min == max ? $"\"{key}\" needs {min} numbers, got {n}"
                : max == int.MaxValue ? $"\"{key}\" needs at least {min} numbers, got {n}"
                : $"\"{key}\" needs {min} to {max} numbers, got {n}");
        var r = new double[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new ShapeError($"\"{key}\" item {i} is not a number");
            r[i] = e.GetDouble();
            if (!double.IsFinite(r[i])) throw new ShapeError($"\"{key}\" item {i} must be finite");
            i++;
        }
        return r;
    }
}
