/*
 * Holds an RGBA colour as four floats; its methods parse hex text or return changed copies, and
 * none clamps to 0..1.
 */
using System.Globalization;

namespace Platform;

/// <summary>A colour with components 0..1.</summary>
public struct Color
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color white = new(1, 1, 1), black = new(0, 0, 0), clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>
    /// Multiplies the alpha already there: 0.5 scaled by 0.5 gives 0.25.
    /// </summary>
    public Color Scaled(float alpha) => new(r, g, b, a * alpha);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        // Reads the two hex digits at i: "80" is 128, giving about 0.502.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
