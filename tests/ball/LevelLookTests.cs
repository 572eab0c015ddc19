using System.Numerics;
using CritterCrate.Games.Ball;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The dressing of the levels (rims, hazard marks, islands and clouds): drawn only, and out of the way of
/// the ball and of the camera behind it, on every level the level script writes.</summary>
public class LevelLookTests
{
    // Scenery that reaches higher than this below the lowest track keeps this far sideways from all play.
    const float Below = 3f, Clear = 6f;
    // The follow and wide cameras trail the ball by up to 6.5 units: the stretch behind the spawn is kept clear.
    const float CameraTrail = 7f;

    static readonly Vector3[] corners =
        Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f)).ToArray();

    static (Vector3 min, Vector3 max) Box(IEnumerable<Vector3> points)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    static (Vector3 min, Vector3 max) Bounds(Renderer r)
    {
        if (r is SpriteRenderer s)
        {
            var quad = Matrix4x4.CreateScale(s.size.X, s.size.Y, 1) * r.transform.worldMatrix;
            return Box(corners.Select(c => Vector3.Transform(c with { Z = 0 }, quad)));
        }
        var m = Model.Load(((MeshRenderer)r).mesh, Engine.Current.resources, out var error);
        Assert.True(m != null, error);
        var world = r.transform.worldMatrix;
        return Box(corners.Select(c => Vector3.Transform(Vector3.Lerp(m.min, m.max, c + new Vector3(0.5f)), world)));
    }

    static List<T> Under<T>(World w, string path) where T : class
    {
        var list = new List<T>();
        w.Find(path)?.GetComponentsInChildren(list);
        return list;
    }

    static float Apart((Vector3 min, Vector3 max) a, (Vector3 min, Vector3 max) b)
    {
        float dx = MathF.Max(0, MathF.Max(a.min.X - b.max.X, b.min.X - a.max.X));
        float dz = MathF.Max(0, MathF.Max(a.min.Z - b.max.Z, b.min.Z - a.max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Every_level_is_dressed_with_things_that_are_only_drawn_and_stay_clear_of_the_ball_and_camera()
    {
        var dir = Path.Combine(Resources.Locate(), "scenes", "ball");
        int levels = Directory.GetFiles(dir, "level*.json").Length;
        Assert.True(levels >= 8);
        for (int level = 1; level <= levels; level++)
        {
            using var g = Ball.AtMenu(level);
            var w = g.engine.world;
            string at = $"level {level}";

            // Everything the ball can be on or near: the track, the props and the platforms, a mover at both ends
            // of its way, and the spawn with the stretch the camera trails behind it.
            var play = new List<(Vector3 min, Vector3 max)>();
            foreach (var root in new[] { "/track", "/props", "/drops" })
                foreach (var r in Under<MeshRenderer>(w, root))
                {
                    var b = Bounds(r);
                    play.Add(b);
                    if (r.GetComponent<td_mover>() is { } m) play.Add((b.min + m.travel, b.max + m.travel));
                }
            var spawn = w.Find("/spawn").transform.position;
            play.Add((spawn - new Vector3(1, 1, CameraTrail), spawn + Vector3.One));
            float lowest = Under<Collider>(w, "/track").Min(c => Bounds(c.GetComponent<MeshRenderer>()).max.Y);

            foreach (var root in new[] { "/rims", "/marks", "/scenery" })
                Assert.True(Under<Collider>(w, root).Count == 0, $"{at}: a collider under {root} would change the play");

            var scenery = Under<Renderer>(w, "/scenery").Where(r => r is not MeshBatch).ToList();
            Assert.True(scenery.Count >= 8, $"{at}: only {scenery.Count} pieces of scenery");
            foreach (var r in scenery)
            {
                var b = Bounds(r);
                if (b.max.Y < lowest - Below) continue;
                var nearest = play.Min(p => Apart(b, p));
                Assert.True(nearest >= Clear, $"{at}: {r.gameObject.Path} reaches {b.max.Y:F1} high within {nearest:F1} of the play");
            }

            // The track shows its pattern, and its edges are marked.
            var slabs = Under<MeshRenderer>(w, "/track");
            Assert.All(slabs, s => Assert.True(s.texture != null && s.tile > 0, $"{at}: {s.gameObject.Path} has no tiled pattern"));
            Assert.True(Under<MeshRenderer>(w, "/rims").Count > slabs.Count, $"{at}: too few rims");
        }
    }
}
