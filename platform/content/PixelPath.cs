using System;

namespace Platform;

// What the rasteriser is given: colours, paints, transforms and paths in pixel space.

/// <summary>An 8-bit colour, straight (not premultiplied) alpha.</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly byte r, g, b, a;
    public Rgba(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Rgba transparent = new(0, 0, 0, 0);
    public static readonly Rgba white = new(255, 255, 255);
    public static readonly Rgba black = new(0, 0, 0);

    /// <summary>"#rrggbb" or "#rrggbbaa"; anything else throws FormatException.</summary>
    public static Rgba Parse(string hex)
    {
        if (hex == null || hex.Length is not (7 or 9) || hex[0] != '#')
            throw new FormatException($"bad colour \"{hex}\" (want #rrggbb or #rrggbbaa)");
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        for (int i = 0; i < (hex.Length - 1) / 2; i++)
        {
            int hi = Hex(hex[1 + 2 * i]), lo = Hex(hex[2 + 2 * i]);
            if (hi < 0 || lo < 0) throw new FormatException($"bad colour \"{hex}\" (want #rrggbb or #rrggbbaa)");
            c[i] = (byte)(hi * 16 + lo);
        }
        return new Rgba(c[0], c[1], c[2], c[3]);
    }

    static int Hex(char ch) =>
        ch >= '0' && ch <= '9' ? ch - '0' :
        ch >= 'a' && ch <= 'f' ? ch - 'a' + 10 :
        ch >= 'A' && ch <= 'F' ? ch - 'A' + 10 : -1;

    public bool Equals(Rgba o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override string ToString() => $"#{r:x2}{g:x2}{b:x2}{a:x2}";
}

/// <summary>What a shape is filled with: a flat colour, or a vertical blend from y0 (top) to y1 (bottom) in pixels.</summary>
public readonly struct Paint
{
    public readonly Rgba top, bottom;
    public readonly double y0, y1;
    public readonly bool gradient;

    Paint(Rgba top, Rgba bottom, double y0, double y1, bool gradient)
    { this.top = top; this.bottom = bottom; this.y0 = y0; this.y1 = y1; this.gradient = gradient; }

    public static Paint Solid(Rgba c) => new(c, c, 0, 0, false);
    public static Paint Vertical(Rgba top, Rgba bottom, double y0, double y1) => new(top, bottom, y0, y1, true);
    public static implicit operator Paint(Rgba c) => Solid(c);
}

public enum FillRule { NonZero, EvenOdd }

/// <summary>2D affine map: x' = a·x + c·y + e, y' = b·x + d·y + f.</summary>
public readonly struct Affine
{
    public readonly double a, b, c, d, e, f;
    public Affine(double a, double b, double c, double d, double e, double f)
    { this.a = a; this.b = b; this.c = c; this.d = d; this.e = e; this.f = f; }

    public static readonly Affine identity = new(1, 0, 0, 1, 0, 0);
    public static Affine Scale(double s) => new(s, 0, 0, s, 0, 0);
    public static Affine Translate(double x, double y) => new(1, 0, 0, 1, x, y);
    /// <summary>Reflection about the vertical line x = axisX.</summary>
    public static Affine MirrorX(double axisX) => new(-1, 0, 0, 1, 2 * axisX, 0);

    /// <summary>This map followed by <paramref name="outer"/>.</summary>
    public Affine Then(Affine outer) => new(
        outer.a * a + outer.c * b, outer.b * a + outer.d * b,
        outer.a * c + outer.c * d, outer.b * c + outer.d * d,
        outer.a * e + outer.c * f + outer.e, outer.b * e + outer.d * f + outer.f);

    public double MapX(double x, double y) => a * x + c * y + e;
    public double MapY(double x, double y) => b * x + d * y + f;
    /// <summary>How much lengths grow on average (for stroke widths and curve flatness).</summary>
    public double LinearScale => Math.Sqrt(Math.Abs(a * d - b * c));
}

/// <summary>
/// A set of flattened contours in pixel space. Points passed in are mapped through <see cref="transform"/>,
/// and curves are cut finely enough for that scale, so one path can be reused for any zoom.
/// </summary>
public sealed class PixelPath
{
    public Affine transform = Affine.identity;
    /// <summary>Max distance in pixels between a curve and its flattened chords.</summary>
    public double tolerance = 0.05;

    internal double[] xs = new double[256], ys = new double[256];
    internal int pointCount;
    // Each contour: first point index, point count, closed flag.
    internal int[] cStart = new int[16], cCount = new int[16];
    internal bool[] cClosed = new bool[16];
    internal int contourCount;
    bool open;

    public int ContourCount => contourCount;
    public int PointCount => pointCount;

    public void Clear() { pointCount = 0; contourCount = 0; open = false; }

    public void Bounds(out double minX, out double minY, out double maxX, out double maxY)
    {
        minX = minY = double.PositiveInfinity; maxX = maxY = double.NegativeInfinity;
        for (int i = 0; i < pointCount; i++)
        {
            if (xs[i] < minX) minX = xs[i];
            if (xs[i] > maxX) maxX = xs[i];
            if (ys[i] < minY) minY = ys[i];
            if (ys[i] > maxY) maxY = ys[i];
        }
    }

    public void MoveTo(double x, double y)
    {
        EndContour(false);
        if (contourCount == cStart.Length)
        {
            Array.Resize(ref cStart, contourCount * 2);
            Array.Resize(ref cCount, contourCount * 2);
            Array.Resize(ref cClosed, contourCount * 2);
        }
        cStart[contourCount] = pointCount;
        cCount[contourCount] = 0;
        cClosed[contourCount] = false;
        contourCount++;
        open = true;
        AddRaw(transform.MapX(x, y), transform.MapY(x, y));
    }

    public void LineTo(double x, double y)
    {
        if (!open) { MoveTo(x, y); return; }
        AddRaw(transform.MapX(x, y), transform.MapY(x, y));
    }

    public void QuadTo(double cx, double cy, double x, double y)
    {
        if (!open) { MoveTo(x, y); return; }
        double px0 = xs[pointCount - 1], py0 = ys[pointCount - 1];
        double pcx = transform.MapX(cx, cy), pcy = transform.MapY(cx, cy);
        double px1 = transform.MapX(x, y), py1 = transform.MapY(x, y);
        // Deviation of a quadratic from its chord is a quarter of |p0 - 2c + p1|.
        double ddx = px0 - 2 * pcx + px1, ddy = py0 - 2 * pcy + py1;
        double dev = Math.Sqrt(ddx * ddx + ddy * ddy) / 4;
        int n = Math.Clamp((int)Math.Ceiling(Math.Sqrt(dev / tolerance)), 1, 256);
        for (int i = 1; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            AddRaw(u * u * px0 + 2 * u * t * pcx + t * t * px1, u * u * py0 + 2 * u * t * pcy + t * t * py1);
        }
    }

    /// <summary>Appends points along an ellipse arc (degrees; 0 = +x, 90 = +y, i.e. clockwise on screen).</summary>
    public void ArcTo(double cx, double cy, double rx, double ry, double rotDeg, double startDeg, double endDeg, bool moveFirst)
    {
        double rot = rotDeg * Math.PI / 180, cr = Math.Cos(rot), sr = Math.Sin(rot);
        double a0 = startDeg * Math.PI / 180, a1 = endDeg * Math.PI / 180;
        int n = SegmentsFor(Math.Max(rx, ry) * transform.LinearScale, Math.Abs(a1 - a0), tolerance);
        for (int i = 0; i <= n; i++)
        {
            double t = a0 + (a1 - a0) * i / n;
            double ux = rx * Math.Cos(t), uy = ry * Math.Sin(t);
            double x = cx + ux * cr - uy * sr, y = cy + ux * sr + uy * cr;
            if (i == 0 && moveFirst) MoveTo(x, y); else LineTo(x, y);
        }
    }

    public void Close() => EndContour(true);

    public void AddCircle(double cx, double cy, double r) => AddEllipse(cx, cy, r, r, 0);

    public void AddEllipse(double cx, double cy, double rx, double ry, double rotDeg)
    {
        ArcTo(cx, cy, rx, ry, rotDeg, 0, 360, true);
        pointCount--; cCount[contourCount - 1]--; // the last point repeats the first
        Close();
    }

    public void AddRoundRect(double x, double y, double w, double h, double radius)
    {
        double r = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (r <= 0)
        {
            MoveTo(x, y); LineTo(x + w, y); LineTo(x + w, y + h); LineTo(x, y + h); Close();
            return;
        }
        ArcTo(x + w - r, y + r, r, r, 0, -90, 0, true);
        ArcTo(x + w - r, y + h - r, r, r, 0, 0, 90, false);
        ArcTo(x + r, y + h - r, r, r, 0, 90, 180, false);
        ArcTo(x + r, y + r, r, r, 0, 180, 270, false);
        Close();
    }

    /// <summary>Closed polygon from x,y pairs; corners are rounded with the given radius when it is positive.</summary>
    public void AddPolygon(ReadOnlySpan<double> xy, double cornerRadius = 0)
    {
        int n = xy.Length / 2;
        if (n < 2) return;
        if (cornerRadius <= 0)
        {
            MoveTo(xy[0], xy[1]);
            for (int i = 1; i < n; i++) LineTo(xy[2 * i], xy[2 * i + 1]);
            Close();
            return;
        }
        // Each corner is cut back along both edges and bridged with a quadratic whose control point is the corner.
        for (int i = 0; i < n; i++)
        {
            int ip = (i + n - 1) % n, inx = (i + 1) % n;
            double vx = xy[2 * i], vy = xy[2 * i + 1];
            double pxv = xy[2 * ip] - vx, pyv = xy[2 * ip + 1] - vy;
            double nxv = xy[2 * inx] - vx, nyv = xy[2 * inx + 1] - vy;
            double lp = Math.Sqrt(pxv * pxv + pyv * pyv), ln = Math.Sqrt(nxv * nxv + nyv * nyv);
            double cp = lp > 0 ? Math.Min(cornerRadius, lp / 2) / lp : 0;
            double cn = ln > 0 ? Math.Min(cornerRadius, ln / 2) / ln : 0;
            double ax = vx + pxv * cp, ay = vy + pyv * cp, bx = vx + nxv * cn, by = vy + nyv * cn;
            if (i == 0) MoveTo(ax, ay); else LineTo(ax, ay);
            QuadTo(vx, vy, bx, by);
        }
        Close();
    }

    /// <summary>Open polyline from x,y pairs (for stroking).</summary>
    public void AddPolyline(ReadOnlySpan<double> xy)
    {
        int n = xy.Length / 2;
        if (n < 1) return;
        MoveTo(xy[0], xy[1]);
        for (int i = 1; i < n; i++) LineTo(xy[2 * i], xy[2 * i + 1]);
        EndContour(false);
    }

    /// <summary>Star with <paramref name="points"/> tips; the first tip points up, turned by rotDeg clockwise.</summary>
    public void AddStar(double cx, double cy, double rOuter, double rInner, int points, double rotDeg, double cornerRadius = 0)
    {
        int n = Math.Max(2, points) * 2;
        Span<double> xy = n <= 128 ? stackalloc double[2 * n] : new double[2 * n];
        for (int i = 0; i < n; i++)
        {
            double ang = (rotDeg - 90 + 180.0 * i / (n / 2)) * Math.PI / 180;
            double r = (i & 1) == 0 ? rOuter : rInner;
            xy[2 * i] = cx + r * Math.Cos(ang);
            xy[2 * i + 1] = cy + r * Math.Sin(ang);
        }
        AddPolygon(xy, cornerRadius);
    }

    internal static int SegmentsFor(double radiusPx, double sweepRad, double tol = 0.05)
    {
        tol = Math.Max(tol, 1e-4);
        if (radiusPx <= tol * 2) return Math.Max(2, (int)Math.Ceiling(sweepRad / (Math.PI / 4)));
        double step = 2 * Math.Acos(1 - tol / radiusPx);
        return Math.Clamp((int)Math.Ceiling(sweepRad / step), 2, 2048);
    }

    void EndContour(bool closed)
    {
        if (!open) return;
        cClosed[contourCount - 1] = closed;
        open = false;
    }

    internal void AddRaw(double x, double y)
    {
        if (pointCount == xs.Length)
        {
            Array.Resize(ref xs, pointCount * 2);
            Array.Resize(ref ys, pointCount * 2);
        }
        xs[pointCount] = x; ys[pointCount] = y;
        pointCount++;
        cCount[contourCount - 1]++;
    }
}
