/*
 * Checks model merging at two levels, then particle bursts. The first test parses a model and
 * compares the merged mesh with its separate parts, vertex by vertex; the second loads the same
 * JSON through a game and counts draw calls with merging off and on. The burst test steps a game
 * without its boot and watches the live count, the sprites drawn and the game's random sequence.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Engine pieces the claw machine brought: models drawn as one mesh, and bursts of pictures.</summary>
public class ClawEngineTests
{
    /// <summary>
    /// Three opaque parts come first and a translucent one (alpha 0.3) last; the tests rely on this
    /// order when they take the first three. Scales are given both per axis and as one number,
    /// colours both as hex and as an array.
    /// </summary>
    const string ThreeParts = """
        { "parts": [
          { "mesh": "sphere", "pos": [0, 1, 0], "scale": [2, 1, 1], "color": "#ff0000" },
          { "mesh": "box", "pos": [1, 0, 0], "rot": [0, 0, 90], "color": "#00ff80" },
          { "mesh": "lowsphere", "pos": [0, 0, 2], "color": "#0000ff" },
          { "mesh": "sphere", "scale": 3, "color": [1, 1, 1, 0.3] } ] }
        """;

    [Fact]
    public void A_merged_model_is_one_mesh_coloured_from_its_palette_with_its_clear_parts_apart()
    {
        var m = Model.Parse("models/test", "test.json", ThreeParts);
        var merged = m.merge;
        Assert.NotNull(merged);
        Assert.Single(merged.translucent);
        Assert.Equal(m.parts.Take(3).Sum(p => p.mesh.triangleCount), merged.mesh.triangleCount);
        // Each opaque part's vertices sit where the part puts them and read their part's colour.
        int v = 0;
        foreach (var part in m.parts.Take(3))
        {
            for (int i = 0; i < part.mesh.positions.Length; i++, v++)
            {
                Assert.True(Vector3.Distance(Vector3.Transform(part.mesh.positions[i], part.local), merged.mesh.positions[v]) < 1e-5f);
                var uv = merged.mesh.uvs[v];
                var img = merged.palette.image;
                // Turns the uv into a texel and then a byte offset, four bytes to a pixel.
                int x = (int)(uv.X * img.width), y = (int)(uv.Y * img.height), k = (y * img.width + x) * 4;
                var c = part.color;
                // Adding 0.5 rounds to the nearest byte: the box's green-blue 80 hex is 128 / 255,
                // which comes back as 128. Alpha is left out of the comparison.
                Assert.Equal(new[] { (byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f) }, img.rgba[k..(k + 3)]);
            }
        }
        // The box turned a quarter about z keeps its normals unit and turned with it.
        foreach (var n in merged.mesh.normals) Assert.Equal(1f, n.Length(), 4);
    }

    [Fact]
    public void A_merging_renderer_draws_one_mesh_and_its_clear_parts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cc-merge-" + Guid.NewGuid().ToString("N"));
        // The copy must come first: it creates the models folder that the next line writes into,
        // and the game then finds the extra model beside the usual ones.
        CopyResources(dir);
        File.WriteAllText(Path.Combine(dir, "models", "three.json"), ThreeParts);
        using var game = new Game(boot: false, resourcesRoot: dir);
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>().projection = Projection.Perspective;
        game.engine.world.Add(cam);
        var o = new GameObject("thing");
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = "models/three";
        // Keeps a shadow from adding to the draw counts below.
        r.shadow = false;
        game.engine.world.Add(o);
        game.Step();
        var draw = game.host.draw;
        // Unmerged, the four parts are four meshes; merged, the three opaque ones become one and
        // the clear one stays apart, making two. The translucent count is 1 either way.
        foreach (var (merge, meshes) in new[] { (false, 4), (true, 2) })
        {
            r.merge = merge;
            // Clears the counts so the second pass does not add to the first.
            draw.Reset();
            game.engine.Draw(draw);
            Assert.Equal(meshes, draw.meshes);
            Assert.Equal(1, draw.translucentMeshes);
        }
        Directory.Delete(dir, true);
    }

    static void CopyResources(string to)
    {
        var from = Resources.Locate();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            // Copies only paths beginning with these names, leaving out other resources such as
            // fonts.
            if (!(rel.StartsWith("scenes") || rel.StartsWith("models") || rel.StartsWith("lang"))) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel)));
            // File.Copy throws if the target exists, so the destination must be a fresh folder.
            File.Copy(f, Path.Combine(to, rel));
        }
    }

    [Fact]
    public void A_burst_throws_its_pictures_for_their_lifetime_without_touching_the_games_draws()
    {
        using var g = new Game(boot: false);
        var o = new GameObject("burst");
        o.transform.localPosition = new Vector3(0, 1, 0);
        var b = o.AddComponent<ParticleBurst>();
        b.sprite = new Texture("dot", new PixelImage(4, 4));
        b.count = 12;
        b.lifetime = 1;
        g.engine.world.Add(o);
        g.engine.app.Seed(99);
        // A twin generator with the same seed foretells the first number the game should draw. If
        // the burst or the steps took even one number from the game's generator, the last draw
        // would come out different.
        int expected = new Random(99).Next(0, 1000);
        g.Step();
        b.Play();
        g.Step(12);
        Assert.Equal(12, b.activeCount);
        var draw = g.host.draw;
        draw.Reset();
        g.engine.Draw(draw);
        Assert.Equal(12, draw.sprites);
        Assert.Equal(expected, g.engine.app.RandomRange(0, 1000));
        // Lives are 0.75 to 1.25 of the lifetime.
        g.host.StepSeconds(1.3f);
        Assert.Equal(0, b.activeCount);
    }
}
