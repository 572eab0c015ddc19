/*
 * Turns vector paths into anti-aliased pixels held in one byte array. The shape methods build a
 * path in a shared scratch object and pass it to Fill or Stroke; Stroke first converts each
 * contour into an outline path. Both then collect edges and call Rasterise, which sweeps sub-rows,
 * adds spans of coverage to a row accumulator and has each finished row blended into the picture.
 * The scratch buffers belong to the instance and are overwritten by each draw, so two threads must
 * not draw on the same image at once. DrawImage and BleedTransparentColors work directly on the
 * stored pixels.
 */
using System;
using System.Collections.Generic;

namespace Platform;

/// <summary>
/// An RGBA picture (straight alpha, rows top to bottom) with an anti-aliased shape rasteriser.
/// Coverage is exact along x and sampled on 16 sub-rows along y; overlapping contours of one fill
/// are resolved before blending, so a stroke that crosses itself never blends twice.
/// </summary>
public sealed class PixelImage
{
    /// <summary>
    /// The pixel and accumulator buffers are sized from these in the constructor, so they must stay
    /// in step with them.
    /// </summary>
    public int width, height;
    /// <summary>
    /// Four bytes per pixel in the order r, g, b, a; in a picture 10 wide, pixel (3, 2) starts at
    /// (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public byte[] rgba;

    const int SubRows = 16;

    // Rasteriser scratch, grown on demand and reused by every draw.
    struct Edge { public double x0, y0, x1, y1, dxdy; public int dir; }
    /// <summary>
    /// Only the first edgeCount entries are live. Each has y0 &lt; y1, with dir keeping the
    /// direction the contour ran in.
    /// </summary>
    Edge[] edges = new Edge[64];
    int edgeCount;
    /// <summary>
    /// Holds indexes into the sorted edges, while crossX and crossDir are parallel lists of one
    /// sub-row's crossings.
    /// </summary>
    int[] active = new int[64];
    double[] crossX = new double[64];
    int[] crossDir = new int[64];
    /// <summary>
    /// Coverage deltas for the current row. It must be all zero when a row starts, which
    /// CompositeRow restores as it goes.
    /// </summary>
    float[] acc;
    /// <summary>
    /// Two paths are needed because Stroke reads its input, often scratch, while writing the
    /// outline to strokeScratch.
    /// </summary>
    readonly PixelPath scratch = new(), strokeScratch = new();

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image must be at least 1×1");
        this.width = width; this.height = height;
        rgba = new byte[width * height * 4];
        // Two extra slots, because a span ending at the right edge writes its deltas to width and
        // width + 1.
        acc = new float[width + 2];
    }

    public Rgba GetPixel(int x, int y)
    {
        // There is no range check: an x past the end of a row lands in the next one, so callers
        // must keep both coordinates inside the picture.
        int i = (y * width + x) * 4;
        return new Rgba(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>
    /// Overwrites alpha as well as colour; nothing is blended.
    /// </summary>
    public void Clear(Rgba c)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        { rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = c.a; }
    }

    // ---- convenience shapes, all in pixel coordinates ----

    public void FillCircle(double cx, double cy, double r, Paint paint)
    { scratch.Clear(); scratch.AddCircle(cx, cy, r); Fill(scratch, paint); }

    public void StrokeCircle(double cx, double cy, double r, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.AddCircle(cx, cy, r); Stroke(scratch, lineWidth, paint); }

    public void FillEllipse(double cx, double cy, double rx, double ry, double rotDeg, Paint paint)
    { scratch.Clear(); scratch.AddEllipse(cx, cy, rx, ry, rotDeg); Fill(scratch, paint); }

    public void StrokeEllipse(double cx, double cy, double rx, double ry, double rotDeg, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.AddEllipse(cx, cy, rx, ry, rotDeg); Stroke(scratch, lineWidth, paint); }

    public void FillRoundRect(double x, double y, double w, double h, double radius, Paint paint)
    { scratch.Clear(); scratch.AddRoundRect(x, y, w, h, radius); Fill(scratch, paint); }

    public void StrokeRoundRect(double x, double y, double w, double h, double radius, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.AddRoundRect(x, y, w, h, radius); Stroke(scratch, lineWidth, paint); }

    public void FillPolygon(ReadOnlySpan<double> xy, Paint paint, FillRule rule = FillRule.NonZero)
    { scratch.Clear(); scratch.AddPolygon(xy); Fill(scratch, paint, rule); }

    public void StrokePolygon(ReadOnlySpan<double> xy, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.AddPolygon(xy); Stroke(scratch, lineWidth, paint); }

    public void StrokePolyline(ReadOnlySpan<double> xy, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.AddPolyline(xy); Stroke(scratch, lineWidth, paint); }

    public void StrokeArc(double cx, double cy, double r, double startDeg, double endDeg, double lineWidth, Paint paint)
    { scratch.Clear(); scratch.ArcTo(cx, cy, r, r, 0, startDeg, endDeg, true); Stroke(scratch, lineWidth, paint); }

    // ---- paths ----

    /// <summary>Fills every contour of the path (open ones are closed implicitly).</summary>
    public void Fill(PixelPath path, Paint paint, FillRule rule = FillRule.NonZero)
    {
        edgeCount = 0;
        for (int c = 0; c < path.contourCount; c++)
            AddContourEdges(path.xs, path.ys, path.cStart[c], path.cCount[c]);
        Rasterise(paint, rule);
    }

    /// <summary>
    /// Strokes the path with round joins and caps. Each contour becomes an outline: the left offset
    /// going forward and the left offset of the reversed contour coming back, joined by half-disc caps
    /// (or two loops when the contour is closed). Inner corners pass through the centre line where the
    /// offsets do not simply meet, which keeps the nonzero union exact even for sharp turns.
    /// </summary>
    public void Stroke(PixelPath path, double lineWidth, Paint paint)
    {
        double hw = lineWidth / 2;
        // Written as a negation so that NaN is refused together with zero and negative widths.
        if (!(hw > 0)) return;
        var sp = strokeScratch;
        sp.Clear();
        for (int c = 0; c < path.contourCount; c++)
            StrokeContour(sp, path.xs, path.ys, path.cStart[c], path.cCount[c], path.cClosed[c], hw);
        edgeCount = 0;
        for (int c = 0; c < sp.contourCount; c++)
            AddContourEdges(sp.xs, sp.ys, sp.cStart[c], sp.cCount[c]);
        // The outline overlaps itself at corners and crossings; the nonzero rule merges those
        // areas where even-odd would punch holes.
        Rasterise(paint, FillRule.NonZero);
    }

    // Stroke scratch: the contour's distinct points, forward then reversed.
    double[] sx = new double[64], sy = new double[64];

    /// <summary>
    /// Drops repeated points, then appends the outline of one contour to sp. The scratch needs room
    /// for twice the points because the reversed copy follows the forward one.
    /// </summary>
    void StrokeContour(PixelPath sp, double[] xs, double[] ys, int start, int count, bool closed, double hw)
    {
        if (sx.Length < 2 * count) { sx = new double[2 * count]; sy = new double[2 * count]; }
        int n = 0;
        for (int i = start; i < start + count; i++)
        {
            if (n > 0)
            {
                double dx = xs[i] - sx[n - 1], dy = ys[i] - sy[n - 1];
                // Points within 1e-6 of the last kept one are skipped, since SegDir divides by the
                // segment length.
                if (dx * dx + dy * dy < 1e-12) continue;
            }
            sx[n] = xs[i]; sy[n] = ys[i]; n++;
        }
        if (closed && n > 1)
        {
            double dx = sx[n - 1] - sx[0], dy = sy[n - 1] - sy[0];
            // A closed contour that repeats its first point at the end would otherwise have a
            // closing segment of zero length.
            if (dx * dx + dy * dy < 1e-12) n--;
        }
        if (n == 0) return;
        // A contour that shrinks to one point is drawn as a round dot as wide as the line.
        if (n == 1) { AddDisc(sp, sx[0], sy[0], hw); return; }
        // Two points enclose nothing, so they are stroked as a single capped line.
        if (n == 2) closed = false;
        // Points A, B, C become A, B, C, C, B, A, so the right side can be made as the left offset
        // of the second half.
        for (int i = 0; i < n; i++) { sx[n + i] = sx[n - 1 - i]; sy[n + i] = sy[n - 1 - i]; }

        if (closed)
        {
            // The two loops run in opposite directions, so inside the inner one their windings
            // cancel and the middle stays empty.
            OffsetSide(sp, 0, n, true, hw, true);
            sp.Close();
            OffsetSide(sp, n, n, true, hw, true);
            sp.Close();
        }
        else
        {
            OffsetSide(sp, 0, n, false, hw, true);
            // Passing false continues the contour from the cap that ended the first run, making
            // one outline around the whole line.
            OffsetSide(sp, n, n, false, hw, false);
            sp.Close();
        }
    }

    /// <summary>
    /// Emits the left offset (normal = direction turned +90°) of sx/sy[first..first+n). An open run ends
    /// with a half-disc cap swept to the right side, where the reversed run then begins.
    /// </summary>
    void OffsetSide(PixelPath sp, int first, int n, bool closed, double hw, bool startContour)
    {
        bool started = !startContour;
        void Emit(PixelPath p, double x, double y, ref bool s)
        {
            if (!s) { p.MoveTo(x, y); s = true; } else p.LineTo(x, y);
        }
        int segs = closed ? n : n - 1;
        if (!closed)
        {
            SegDir(first, n, 0, out double dx, out double dy, out _);
            // The normal of (dx, dy) is (-dy, dx): for direction (1, 0) and hw 2 the point moves
            // by (0, 2).
            Emit(sp, sx[first] - dy * hw, sy[first] + dx * hw, ref started);
        }
        // A closed run has a corner at each point; an open one only at its inner points, since the
        // ends get caps.
        int j0 = closed ? 0 : 1, j1 = closed ? n - 1 : n - 2;
        for (int j = j0; j <= j1; j++)
        {
            SegDir(first, n, (j - 1 + segs) % segs, out double ax, out double ay, out double la);
            SegDir(first, n, j % segs, out double bx, out double by, out double lb);
            double px = sx[first + j], py = sy[first + j];
            double n1x = -ay * hw, n1y = ax * hw, n2x = -by * hw, n2y = bx * hw;
            // Both directions have unit length, so these are the sine and cosine of the turn.
            double cross = ax * by - ay * bx, dot = ax * bx + ay * by;
            if (cross > 1e-9)
            {
                // Turning towards this side: it is the inside of the corner.
                double denom = hw * hw + n1x * n2x + n1y * n2y;
                // This is how far back from the corner the two offset lines meet. A right-angle
                // turn with hw 2 has cross 1 and dot 0, so cut is 2.
                double cut = denom > 1e-12 ? hw * Math.Abs(cross) / (1 + dot) : double.PositiveInfinity; // hw·tan(θ/2)
                // Limiting the cut to half the shorter segment keeps the corners at its two ends
                // from overlapping.
                if (cut <= 0.5 * Math.Min(la, lb))
                {
                    double k = hw * hw / denom;
                    Emit(sp, px + (n1x + n2x) * k, py + (n1y + n2y) * k, ref started);
                }
                else
                {
                    Emit(sp, px + n1x, py + n1y, ref started);
                    Emit(sp, px, py, ref started);
                    Emit(sp, px + n2x, py + n2y, ref started);
                }
            }
            else if (cross < -1e-9 || dot < 0)
            {
                // The outside of the corner is rounded from the first normal to the second. The
                // loops below bring the sweep into (-2π, 0], so a raw difference of 270° becomes
                // -90°.
                double a1 = Math.Atan2(n1y, n1x), sweep = Math.Atan2(n2y, n2x) - a1;
                while (sweep > 0) sweep -= 2 * Math.PI;
                while (sweep <= -2 * Math.PI) sweep += 2 * Math.PI;
                if (cross >= -1e-9) sweep = -Math.PI; // a full U-turn: go round the outside
                EmitArc(sp, px, py, hw, a1, sweep, ref started);
            }
            else
            {
                // The direction barely changes, so both offsets fall on practically the same point
                // and one is enough.
                Emit(sp, px + n1x, py + n1y, ref started);
            }
        }
        if (!closed)
        {
            SegDir(first, n, n - 2, out double dx, out double dy, out _);
            double ex = sx[first + n - 1], ey = sy[first + n - 1];
            // Starts at the left normal and turns back by half a circle, passing through the
            // line's forward direction to reach the right side.
            EmitArc(sp, ex, ey, hw, Math.Atan2(dx, -dy), -Math.PI, ref started);
        }

        void EmitArc(PixelPath p, double cx, double cy, double r, double a1, double sweep, ref bool s)
        {
            // At least one step, and i runs to k inclusive, so both ends of the arc are emitted.
            int k = Math.Max(1, PixelPath.SegmentsFor(r, Math.Abs(sweep)));
            for (int i = 0; i <= k; i++)
            {
                double t = a1 + sweep * i / k;
                Emit(p, cx + r * Math.Cos(t), cy + r * Math.Sin(t), ref s);
            }
        }
    }

    /// <summary>
    /// Gives the unit direction and length of segment s of a run. The modulo matters only for s = n
    /// - 1, the closing segment; the points must be distinct.
    /// </summary>
    void SegDir(int first, int n, int s, out double dx, out double dy, out double len)
    {
        int i0 = first + s, i1 = first + (s + 1) % n;
        dx = sx[i1] - sx[i0]; dy = sy[i1] - sy[i0];
        len = Math.Sqrt(dx * dx + dy * dy);
        dx /= len; dy /= len;
    }

    static void AddDisc(PixelPath sp, double cx, double cy, double r)
    {
        int n = PixelPath.SegmentsFor(r, 2 * Math.PI);
        sp.MoveTo(cx + r, cy);
        for (int i = 1; i < n; i++)
        {
            double t = 2 * Math.PI * i / n;
            sp.LineTo(cx + r * Math.Cos(t), cy + r * Math.Sin(t));
        }
        sp.Close();
    }

    void AddContourEdges(double[] xs, double[] ys, int start, int count)
    {
        if (count < 2) return;
        for (int k = 0; k < count; k++)
        {
            // The modulo adds the edge from the last point back to the first, which closes open
            // contours too.
            int i = start + k, j = start + (k + 1) % count;
            double x0 = xs[i], y0 = ys[i], x1 = xs[j], y1 = ys[j];
            // A horizontal edge never crosses a sample line and would divide by zero below; a NaN
            // in any coordinate makes the sum NaN.
            if (y0 == y1 || double.IsNaN(x0 + y0 + x1 + y1)) continue;
            int dir = 1;
            // Edges are stored with y rising, so an edge from y 5 to y 2 is swapped and remembers
            // its direction as -1.
            if (y0 > y1) { (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); dir = -1; }
            if (edgeCount == edges.Length) Array.Resize(ref edges, edgeCount * 2);
            edges[edgeCount++] = new Edge { x0 = x0, y0 = y0, x1 = x1, y1 = y1, dxdy = (x1 - x0) / (y1 - y0), dir = dir };
        }
    }

    void Rasterise(Paint paint, FillRule rule)
    {
        if (edgeCount == 0) return;
        // Sorting by upper end lets next move forward only, admitting edges as the sweep reaches
        // them.
        Array.Sort(edges, 0, edgeCount, EdgeOrder.instance);
        if (active.Length < edgeCount)
        {
            active = new int[edges.Length];
            crossX = new double[edges.Length];
            crossDir = new int[edges.Length];
        }
        double minY = edges[0].y0, maxY = double.NegativeInfinity;
        for (int i = 0; i < edgeCount; i++) if (edges[i].y1 > maxY) maxY = edges[i].y1;
        // Rows outside the picture are skipped; edges that began above it are still admitted at
        // the first sub-row.
        int row0 = Math.Max(0, (int)Math.Floor(minY)), row1 = Math.Min(height - 1, (int)Math.Ceiling(maxY));
        int next = 0, activeCount = 0;
        const float w = 1f / SubRows;

        for (int row = row0; row <= row1; row++)
        {
            int spanMin = int.MaxValue, spanMax = -1;
            for (int sub = 0; sub < SubRows; sub++)
            {
                // Samples the middle of each sub-row: the first one of row 3 is at 3.03125.
                double sy = row + (sub + 0.5) / SubRows;
                while (next < edgeCount && edges[next].y0 <= sy) active[activeCount++] = next++;
                int nc = 0;
                for (int k = 0; k < activeCount;)
                {
                    ref Edge e = ref edges[active[k]];
                    // The last active edge takes the freed slot and k stays put, so that edge is
                    // tested too. An edge counts for y0 <= sy < y1, so a vertex shared by two
                    // edges is not counted twice.
                    if (e.y1 <= sy) { active[k] = active[--activeCount]; continue; }
                    k++;
                    if (e.y0 > sy) continue;
                    double x = e.x0 + (sy - e.y0) * e.dxdy;
                    // Insertion sort: crossing lists are short and nearly ordered.
                    int p = nc++;
                    while (p > 0 && crossX[p - 1] > x) { crossX[p] = crossX[p - 1]; crossDir[p] = crossDir[p - 1]; p--; }
                    crossX[p] = x; crossDir[p] = e.dir;
                }
                int wind = 0;
                double spanStart = 0;
                for (int k = 0; k < nc; k++)
                {
                    bool wasIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    wind += crossDir[k];
                    bool isIn = rule == FillRule.NonZero ? wind != 0 : (wind & 1) != 0;
                    // With directions +1, +1, -1, -1, nonzero gives one span from the first
                    // crossing to the last, and even-odd gives two.
                    if (!wasIn && isIn) spanStart = crossX[k];
                    else if (wasIn && !isIn) AddSpan(spanStart, crossX[k], w, ref spanMin, ref spanMax);
                }
            }
            if (spanMax >= 0) CompositeRow(row, spanMin, spanMax, paint);
            // No edge is active or waiting, so the remaining rows would be empty.
            if (next >= edgeCount && activeCount == 0) break;
        }
    }

    sealed class EdgeOrder : System.Collections.Generic.IComparer<Edge>
    {
        public static readonly EdgeOrder instance = new();
        public int Compare(Edge p, Edge q) => p.y0.CompareTo(q.y0);
    }

    void AddSpan(double xa, double xb, float weight, ref int spanMin, ref int spanMax)
    {
        if (xa < 0) xa = 0;
        if (xb > width) xb = width;
        // After clipping, a span wholly outside the picture is empty or reversed and is dropped
        // here.
        if (!(xb > xa)) return;
        int ia = (int)xa, ib = (int)xb;
        float fa = (float)(xa - ia), fb = (float)(xb - ib);
        // Coverage of pixel i by [xa, xb) is H(xa, i) - H(xb, i), H(x, i) = clamp(i + 1 - x, 0, 1);
        // each H becomes two deltas that a running sum over the row turns back into coverage.
        acc[ia] += weight * (1 - fa); acc[ia + 1] += weight * fa;
        // For the span 1.25 to 3.5 at weight 1 the deltas from pixel 1 on are 0.75, 0.25, -0.5,
        // -0.5, which sum to coverages of 0.75, 1, 0.5 and 0.
        acc[ib] -= weight * (1 - fb); acc[ib + 1] -= weight * fb;
        if (ia < spanMin) spanMin = ia;
        if (ib + 1 > spanMax) spanMax = ib + 1;
    }

    void CompositeRow(int row, int x0, int x1, Paint paint)
    {
        Rgba c = paint.top;
        float sr, sg, sb, sa;
        // Equal ends would divide by zero, so such a gradient is painted in its top colour.
        if (paint.gradient && paint.y1 != paint.y0)
        {
            // The gradient is vertical, so one colour serves the row, taken at its centre: from y0
            // 0 to y1 10, row 4 gives 0.45.
            float t = (float)Math.Clamp((row + 0.5 - paint.y0) / (paint.y1 - paint.y0), 0, 1);
            Rgba q = paint.bottom;
            // Blend in premultiplied space so a fade to a transparent colour does not go grey.
            float pa = c.a * (1 - t) + q.a * t;
            sa = pa / 255f;
            if (pa > 0)
            {
                sr = (c.r * c.a * (1 - t) + q.r * q.a * t) / pa;
                sg = (c.g * c.a * (1 - t) + q.g * q.a * t) / pa;
                sb = (c.b * c.a * (1 - t) + q.b * q.a * t) / pa;
            }
            else { sr = sg = sb = 0; }
        }
        else { sr = c.r; sg = c.g; sb = c.b; sa = c.a / 255f; }

        byte br = (byte)(sr + 0.5f), bg = (byte)(sg + 0.5f), bb = (byte)(sb + 0.5f);
        float sum = 0;
        // x1 can reach width + 1 because of the extra delta slots, so it is cut to the last real
        // pixel.
        int last = Math.Min(x1, width - 1);
        int o = (row * width + x0) * 4;
        var px = rgba;
        for (int x = x0; x <= last; x++, o += 4)
        {
            sum += acc[x];
            // Cleared as it is read, before the skips below, so nothing carries over to the next
            // row.
            acc[x] = 0;
            float cov = sum > 1 ? 1 : sum;
            // Adding and subtracting floats can leave a tiny remainder where coverage should be
            // zero.
            if (cov < 1f / 1024) continue;
            float a = sa * cov;
            if (a <= 0) continue;
            if (a >= 254.5f / 255)
            {
                px[o] = br; px[o + 1] = bg; px[o + 2] = bb; px[o + 3] = 255;
                continue;
            }
            // An opaque destination stays opaque, so alpha is left alone and no division is
            // needed.
            if (px[o + 3] == 255)
            {
                float k = 1 - a;
                px[o] = (byte)(sr * a + px[o] * k + 0.5f);
                px[o + 1] = (byte)(sg * a + px[o + 1] * k + 0.5f);
                px[o + 2] = (byte)(sb * a + px[o + 2] * k + 0.5f);
                continue;
            }
            float da = px[o + 3] / 255f;
            float keep = da * (1 - a);
            float oa = a + keep;
            // Source over for straight alpha: the colours are weighted by their share, then
            // divided by the new alpha. With a = 0.5 over da = 0.5, keep is 0.25 and oa 0.75.
            float inv = 1 / oa;
            px[o] = (byte)((sr * a + px[o] * keep) * inv + 0.5f);
            px[o + 1] = (byte)((sg * a + px[o + 1] * keep) * inv + 0.5f);
            px[o + 2] = (byte)((sb * a + px[o + 2] * keep) * inv + 0.5f);
            px[o + 3] = (byte)(oa * 255 + 0.5f);
        }
        // Clears the deltas past the last painted pixel, which would otherwise add to the next
        // row's coverage.
        for (int x = last + 1; x <= x1 + 1 && x < acc.Length; x++) acc[x] = 0;
    }

    /// <summary>Draws another image on top (source over), its top-left corner at (dx, dy).</summary>
    public void DrawImage(PixelImage src, int dx, int dy)
    {
        // The loops start at the first source pixel that falls inside this image: dy = -3 starts
        // at source row 3.
        for (int y = Math.Max(0, -dy); y < src.height && y + dy < height; y++)
            for (int x = Math.Max(0, -dx); x < src.width && x + dx < width; x++)
            {
                int s = (y * src.width + x) * 4, o = ((y + dy) * width + x + dx) * 4;
                float a = src.rgba[s + 3] / 255f;
                // Skipping transparent source pixels also keeps oa above zero for the division.
                if (a <= 0) continue;
                float keep = rgba[o + 3] / 255f * (1 - a), oa = a + keep, inv = 1 / oa;
                for (int k = 0; k < 3; k++)
                    rgba[o + k] = (byte)((src.rgba[s + k] * a + rgba[o + k] * keep) * inv + 0.5f);
                rgba[o + 3] = (byte)(oa * 255 + 0.5f);
            }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so a filtered
    /// (bilinear or mip-mapped) texture does not pick up dark fringes at shape edges.
    /// </summary>
    public void BleedTransparentColors(int passes = 2)
    {
        var known = new bool[width * height];
        for (int i = 0; i < known.Length; i++) known[i] = rgba[i * 4 + 3] != 0;
        var grown = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            grown.Clear();
            for (int y = 0; y < height; y++)
            {
                int rowStart = y * width;
                for (int x = 0; x < width; x++)
                {
                    int p = rowStart + x;
                    if (known[p]) continue;
                    // Averages the known pixels among the four direct neighbours: reds of 200 and
                    // 101 give 150. Alpha stays zero, so the picture itself looks the same.
                    int r = 0, g = 0, b = 0, n = 0;
                    if (x > 0 && known[p - 1]) Add(p - 1);
                    if (x < width - 1 && known[p + 1]) Add(p + 1);
                    if (y > 0 && known[p - width]) Add(p - width);
                    if (y < height - 1 && known[p + width]) Add(p + width);
                    if (n == 0) continue;
                    rgba[p * 4] = (byte)(r / n); rgba[p * 4 + 1] = (byte)(g / n); rgba[p * 4 + 2] = (byte)(b / n);
                    grown.Add(p);

                    void Add(int q) { r += rgba[q * 4]; g += rgba[q * 4 + 1]; b += rgba[q * 4 + 2]; n++; }
                }
            }
            // Nothing grew, so the picture is either filled or has no visible pixel to spread
            // from.
            if (grown.Count == 0) break;
            // Marked only after the whole pass, so each pass spreads by exactly one pixel whatever
            // the scan order.
            foreach (int p in grown) known[p] = true;
        }
    }
}
