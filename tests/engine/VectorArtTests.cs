/*
 * Checks the vector art renderer at three levels: the drawing calls of `PixelImage`, the JSON
 * scenes read by `VectorArt`, and the art files found under `resources/art`. Drawing tests add up
 * alpha and compare it with areas worked out by geometry, or probe single pixels whose colour can
 * be calculated. Scene tests pass JSON as strings, with a small reader function standing in for
 * the disk when one scene uses another. Fault tests demand a `FormatException` whose message leads
 * back to the file and, for a bad shape, to its index.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

public class VectorArtTests
{
    /// <summary>
    /// Names of art files without ".json". Each must exist and meet the margin test, so a name
    /// added here needs its file too.
    /// </summary>
    static readonly string[] pieces =
        { "small", "middle", "middle2", "big", "big2", "big3", "big4", "big5", "big6", "big7", "big8" };

    static string ArtDir()
    {
        // Climbs from the folder of the test binaries to the drive's root, where `Parent` is null,
        // and takes the nearest match. This keeps the tests independent of the working directory
        // and of how deep the build output lies.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "resources", "art");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("no resources/art above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Yields bare file names, one test case each, so a new art file is covered without touching
    /// the code. The ordinal sort is there because `GetFiles` promises no order.
    /// </summary>
    public static IEnumerable<object[]> ArtFiles() =>
        Directory.GetFiles(ArtDir(), "*.json").OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) });

    /// <summary>
    /// Pixels are stored row by row, four bytes each, with alpha last: x 2, y 1 in an image 4 wide
    /// is byte (4 + 2) * 4 + 3 = 27. An x past the width would read from the next row instead of
    /// failing.
    /// </summary>
    static byte Alpha(PixelImage img, int x, int y) => img.rgba[(y * img.width + x) * 4 + 3];

    /// <summary>
    /// Gives the inked area in pixels: a full pixel adds 1, one half covered about 0.5. That holds
    /// for opaque ink; translucent ink scales the sum by its own alpha.
    /// </summary>
    static double AlphaSum(PixelImage img)
    {
        double s = 0;
        for (int i = 3; i < img.rgba.Length; i += 4) s += img.rgba[i] / 255.0;
        return s;
    }

    [Theory]
    [MemberData(nameof(ArtFiles))]
    public void EveryArtFileRenders(string name)
    {
        var img = VectorArt.RenderFile(Path.Combine(ArtDir(), name + ".json"), 128);
        Assert.True(img.width > 0 && img.height > 0);
        Assert.Equal(img.width * img.height * 4, img.rgba.Length);
        // At least one pixel must be fully opaque, so a file that renders to nothing or only to
        // faint ink fails.
        Assert.Contains(Enumerable.Range(0, img.width * img.height), i => img.rgba[i * 4 + 3] == 255);
        // The crate must be solid right into its corners, unlike the other art, which may leave
        // pixels clear.
        if (name == "crate_wood")
            Assert.All(Enumerable.Range(0, img.width * img.height), i => Assert.Equal(255, img.rgba[i * 4 + 3]));
    }

    [Fact]
    public void ThePiecesAreAllPresentAndStayInsideTheirMargin()
    {
        foreach (var name in pieces)
        {
            var img = VectorArt.RenderFile(Path.Combine(ArtDir(), name + ".json"), 200);
            // The size is settled first because the loops below index up to 199 in both
            // directions.
            Assert.Equal((200, 200), (img.width, img.height));
            // The ball is the disc; ears may reach into the corners but never within 2% of the edge.
            for (int i = 0; i < 200; i++)
                for (int k = 0; k < 4; k++)
                {
                    Assert.True(Alpha(img, i, k) == 0 && Alpha(img, i, 199 - k) == 0, $"{name}: ink at the top/bottom edge");
                    Assert.True(Alpha(img, k, i) == 0 && Alpha(img, 199 - k, i) == 0, $"{name}: ink at the left/right edge");
                }
            Assert.Equal(255, Alpha(img, 100, 100));
        }
    }

    [Theory]
    [InlineData(3.3, 0.0, 0.0)]
    [InlineData(10, 0.5, 0.25)]
    [InlineData(40.5, 0.37, 0.81)]
    [InlineData(100, 0.0, 0.5)]
    public void CircleCoverageMatchesItsArea(double r, double fx, double fy)
    {
        // The largest circle reaches to about 228.5, well inside 256, so no area is lost to
        // clipping. The fractional centres check that coverage does not depend on where the circle
        // sits on the pixel grid. For radius 3.3 the area is about 34.2, so 2% allows an error of
        // less than one pixel in total.
        var img = new PixelImage(256, 256);
        img.FillCircle(128 + fx, 128 + fy, r, Rgba.white);
        Assert.InRange(AlphaSum(img) / (Math.PI * r * r), 0.98, 1.02);
    }

    [Fact]
    public void StrokesCoverTheirExactArea()
    {
        // A ring stroke on a circle.
        var ring = new PixelImage(256, 256);
        // A stroke lies half on each side of its path: radius 60 and width 12 give a ring from 54
        // to 66.
        ring.StrokeCircle(128, 128, 60, 12, Rgba.white);
        Assert.InRange(AlphaSum(ring) / (Math.PI * (66 * 66 - 54 * 54)), 0.995, 1.005);

        // An "L" with round caps and a round outer join, translucent: overlaps must not add up.
        var ell = new PixelImage(256, 256);
        ell.StrokePolyline(new double[] { 40, 40, 40, 200, 220, 200 }, 16, new Rgba(255, 255, 255, 128));
        // Legs of 160 and 180 at width 16 cover 5440. They share an 8 by 8 square at the corner,
        // so 64 comes off once. The round join adds a quarter disc, about 50, and the two end caps
        // make one whole disc, about 201, which gives about 5627.
        double hw = 8, expected = 2 * hw * (160 + 180) - hw * hw + Math.PI / 4 * hw * hw + Math.PI * hw * hw;
        Assert.InRange(AlphaSum(ell) / (expected * 128 / 255.0), 0.995, 1.005);
        // Blending each leg separately would give about 192 here instead of 128.
        Assert.InRange(Alpha(ell, 40, 200), 126, 130); // the corner, covered by both legs
        // Just inside the round outer corner, outside where a bevelled corner would end.
        Assert.InRange(Alpha(ell, 35, 204), 126, 130);
    }

    [Fact]
    public void FillRulesDifferOnlyWhereContoursOverlap()
    {
        var pentagram = new double[10];
        for (int i = 0; i < 5; i++)
        {
            // Steps of 144° visit every second tip of a pentagon, starting at the top, so the one
            // contour crosses itself and winds twice round the middle. Two is not zero, so
            // non-zero fills the middle, but it is even, so even-odd leaves it clear.
            double a = (-90 + 144 * i) * Math.PI / 180;
            pentagram[2 * i] = 50 + 40 * Math.Cos(a);
            pentagram[2 * i + 1] = 50 + 40 * Math.Sin(a);
        }
        var nonzero = new PixelImage(100, 100);
        nonzero.FillPolygon(pentagram, Rgba.white, FillRule.NonZero);
        var evenodd = new PixelImage(100, 100);
        evenodd.FillPolygon(pentagram, Rgba.white, FillRule.EvenOdd);
        Assert.Equal(255, Alpha(nonzero, 50, 52));
        Assert.Equal(0, Alpha(evenodd, 50, 52));
        // Even-odd loses exactly the inner pentagon, whose circumradius is R·cos72°/cos36°.
        double ri = 40 * Math.Cos(72 * Math.PI / 180) / Math.Cos(36 * Math.PI / 180);
        // Five triangles of ½·ri²·sin72° make the pentagon: ri is about 15.3, the area about 555.
        // Subtracting the two sums below cancels the star's arms and outer edges.
        double inner = 2.5 * ri * ri * Math.Sin(72 * Math.PI / 180);
        Assert.InRange((AlphaSum(nonzero) - AlphaSum(evenodd)) / inner, 0.98, 1.02);
    }

    [Fact]
    public void BlendingIsSourceOverWithStraightAlpha()
    {
        // Each rectangle covers exactly one pixel with square corners, so edge coverage plays no
        // part and the results are blending alone. Pixel 3 is never drawn on and must stay clear.
        var img = new PixelImage(4, 1);
        img.FillRoundRect(0, 0, 1, 1, 0, new Rgba(0, 0, 255));
        img.FillRoundRect(0, 0, 1, 1, 0, new Rgba(255, 0, 0, 128)); // half red over blue
        img.FillRoundRect(1, 0, 1, 1, 0, new Rgba(255, 0, 0, 128)); // half red over nothing
        img.FillRoundRect(2, 0, 1, 1, 0, new Rgba(255, 0, 0, 128));
        img.FillRoundRect(2, 0, 1, 1, 0, new Rgba(0, 255, 0, 128)); // half green over half red
        Assert.Equal(new Rgba(128, 0, 127, 255), img.GetPixel(0, 0));
        // The colour stays at full 255 over an empty pixel; premultiplied storage would show 128.
        Assert.Equal(new Rgba(255, 0, 0, 128), img.GetPixel(1, 0));
        // out alpha = .5 + .5·.5; colour = (green·.5 + red·.25) / .75
        var p = img.GetPixel(2, 0);
        // In bytes, alpha is 128 + 128·127/255, about 192. Red keeps about 64 of those and green
        // 128, giving about 85 and 170; the ranges leave room for rounding.
        Assert.InRange(p.a, 191, 193);
        Assert.InRange(p.r, 83, 87);
        Assert.InRange(p.g, 168, 172);
        Assert.Equal(new Rgba(0, 0, 0, 0), img.GetPixel(3, 0));
    }

    [Fact]
    public void MirrorUseAndAspectPlaceShapesWhereTheFileSays()
    {
        const string dot = "{\"shapes\":[{\"circle\":[0.5,0.5,0.5],\"fill\":\"#ff0000\"}]}";
        const string art = "{\"w\":1,\"h\":0.5,\"shapes\":[" +
            "{\"circle\":[0.1,0.25,0.05],\"fill\":\"#00ff00\",\"mirror\":true}," +
            "{\"use\":\"dot.json\",\"at\":[0.4,0.05,0.2]}]}";
        // The scene is 1 by 0.5, so a width of 200 gives 100 rows and one unit is 200 pixels. The
        // green disc lands at (20, 50) with radius 10, and its mirror image about the middle of
        // the width at (180, 50).
        var img = VectorArt.Render(art, 200, "scene.json", n => n == "dot.json" ? dot : throw new FileNotFoundException(n));
        Assert.Equal((200, 100), (img.width, img.height));
        Assert.Equal(new Rgba(0, 255, 0), img.GetPixel(20, 50));
        Assert.Equal(new Rgba(0, 255, 0), img.GetPixel(179, 50)); // the mirrored copy
        Assert.Equal(new Rgba(255, 0, 0), img.GetPixel(100, 30)); // the used disc spans x 80..120, y 10..50
        // These two points lie just below and just left of the used disc's box, so a wrong offset
        // or scale would colour them.
        Assert.Equal(0, Alpha(img, 100, 60));
        Assert.Equal(0, Alpha(img, 75, 30));
    }

    [Theory]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill\":\"#fff\"}", "colour")]
    [InlineData("{\"circle\":[0.5,0.5],\"fill\":\"#ffffff\"}", "3 numbers")]
    [InlineData("{\"circle\":[0.5,\"0.5\",0.2],\"fill\":\"#ffffff\"}", "not a number")]
    [InlineData("{\"circle\":[0.5,0.5,-0.2],\"fill\":\"#ffffff\"}", "positive")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fil\":\"#ffffff\"}", "unknown key \"fil\"")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"ellipse\":[0.5,0.5,0.2,0.1],\"fill\":\"#ffffff\"}", "more than one geometry")]
    [InlineData("{\"fill\":\"#ffffff\"}", "no geometry")]
    [InlineData("{\"circle\":[0.5,0.5,0.2]}", "draws nothing")]
    [InlineData("{\"poly\":[0,0,1,0,1,1,0],\"fill\":\"#ffffff\"}", "even")]
    [InlineData("{\"line\":[0,0,1,1],\"fill\":\"#ffffff\"}", "stroke")]
    [InlineData("{\"arc\":[0.5,0.5,0.2,0,90]}", "stroke")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill\":\"#ffffff\",\"width\":0.1}", "\"width\" needs \"stroke\"")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill2\":\"#ffffff\",\"stroke\":\"#000000\"}", "\"fill2\" needs \"fill\"")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill\":\"#ffffff\",\"rule\":\"evenodd\"}", "poly and star")]
    [InlineData("{\"star\":[0.5,0.5,0.4,0.2,4.5],\"fill\":\"#ffffff\"}", "whole number")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill\":\"#ffffff\",\"mirror\":1}", "mirror")]
    [InlineData("{\"circle\":[0.5,0.5,0.2],\"fill\":\"#ffffff\",\"fill\":\"#000000\"}", "twice")]
    [InlineData("[0.5,0.5,0.2]", "object")]
    public void ABadShapeNamesTheFileAndIndex(string shape, string why)
    {
        // A good shape comes first, so the faulty one has index 1. This shows that counting starts
        // at 0 and that the index is not simply fixed.
        string json = "{\"shapes\":[{\"circle\":[0.5,0.5,0.4],\"fill\":\"#ffffff\"}," + shape + "]}";
        // `Assert.Throws` accepts exactly `FormatException`, not a derived type, so errors from
        // the JSON parser must be turned into it as well. `why` is a fragment of the message and
        // matches by case.
        var e = Assert.Throws<FormatException>(() => VectorArt.Render(json, 32, "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains("shape 1", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("{\"shapes\":[], \"size\":3}", "unknown key \"size\"")]
    [InlineData("{\"w\":0,\"shapes\":[]}", "\"w\"")]
    [InlineData("{\"w\":1}", "shapes")]
    [InlineData("{\"shapes\":[{\"circle\":[0.5,0.5,0.2],\"fill\":\"#ffffff\"},]}", "JSON")]
    public void ABadFileNamesTheFile(string json, string why)
    {
        // These faults belong to the scene as a whole, so no shape index is expected. The trailing
        // comma in the last row must be refused, not tolerated.
        var e = Assert.Throws<FormatException>(() => VectorArt.Render(json, 32, "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void FaultsInUsedFilesNameBothFiles()
    {
        var files = new Dictionary<string, string>
        {
            ["outer.json"] = "{\"shapes\":[{\"circle\":[0.5,0.5,0.4],\"fill\":\"#ffffff\"},{\"use\":\"inner.json\"}]}",
            ["inner.json"] = "{\"shapes\":[{\"circle\":[0.5,0.5,0.4],\"fill\":\"#ffffff\"},{\"rrect\":[0,0,1],\"fill\":\"#ffffff\"}]}",
            ["loop.json"] = "{\"shapes\":[{\"use\":\"loop.json\"}]}",
        };
        // Serves scenes from the dictionary and fails on unknown names as a missing file would,
        // which the last case below depends on.
        string Read(string n) => files.TryGetValue(n, out var s) ? s : throw new FileNotFoundException("missing " + n);

        var e = Assert.Throws<FormatException>(() => VectorArt.Render(files["outer.json"], 32, "outer.json", Read));
        // One message must hold the whole trail: shape 1 of the outer file uses the inner one,
        // whose own shape 1 has an `rrect` with too few numbers.
        Assert.Contains("outer.json: shape 1", e.Message);
        Assert.Contains("inner.json: shape 1", e.Message);

        // A scene that uses itself must end at a nesting limit with an ordinary format error,
        // since endless recursion would bring down the test process.
        e = Assert.Throws<FormatException>(() => VectorArt.Render(files["loop.json"], 32, "loop.json", Read));
        Assert.Contains("nests deeper", e.Message);

        // The reader's `FileNotFoundException` must reach the caller as a `FormatException` that
        // names the using file, its shape and the missing file.
        e = Assert.Throws<FormatException>(() =>
            VectorArt.Render("{\"shapes\":[{\"use\":\"gone.json\"}]}", 32, "a.json", Read));
        Assert.Contains("a.json: shape 0", e.Message);
        Assert.Contains("gone.json", e.Message);
    }
}
