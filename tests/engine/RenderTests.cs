/*
 * Checks the rendering side of the engine by its numbers: camera mappings, mesh geometry, texture
 * coordinates, model parsing and the counts a draw list gathers. The camera mapping tests build a
 * lone camera through MakeCamera, while the tests of camera choice, blending, batching and scene
 * drawing start a Game without booting it and drive it by hand. In those, objects go into the
 * world first, then the game is stepped where components have to act, and the draw list is reset
 * before a draw whose counts are read. Vector results are compared through Near, which allows a
 * stated distance.
 */
using System.Numerics;
using System.Text.Json;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Cameras, built-in meshes, models and the draw contract, without a window.</summary>
public class RenderTests
{
    /// <summary>
    /// The camera hangs on an object that joins no world, so its results depend on the transform
    /// and lens values set here and no step is needed. Euler angles are in degrees. Both size and
    /// fov are set whatever the projection, so a caller passes the one its projection uses.
    /// </summary>
    static Camera MakeCamera(Projection p, Vector3 pos, Vector3 euler, float size = 1.5f, float fov = 50)
    {
        var go = new GameObject("cam");
        go.transform.localPosition = pos;
        go.transform.localRotation = Transform.FromEuler(euler);
        var c = go.AddComponent<Camera>();
        c.projection = p; c.orthographicSize = size; c.fieldOfView = fov;
        return c;
    }

    public static IEnumerable<object[]> Cameras() => new[]
    {
        new object[] { Projection.Perspective, new Vector3(0, 3, -7), new Vector3(18, 0, 0) },
        new object[] { Projection.Perspective, new Vector3(5, -2, 4), new Vector3(-30, 135, 10) },
        new object[] { Projection.Orthographic, new Vector3(1, 2, -10), new Vector3(0, 0, 0) },
        new object[] { Projection.Orthographic, new Vector3(1, 2, -10), new Vector3(40, -60, 5) },
    };

    /// <summary>
    /// Compares by straight-line distance, so tol bounds the combined error of x, y and z rather
    /// than each axis alone.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol, string what) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"{what}: want {want}, got {got}");

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Rays_go_through_the_screen_points_they_start_from(Projection p, Vector3 pos, Vector3 euler)
    {
        var cam = MakeCamera(p, pos, euler);
        var centre = cam.ScreenPointToRay(new Vector2(Screen.Width / 2, Screen.Height / 2));
        Near(cam.forward, centre.direction, 1e-5f, "ray through the centre");
        // Forward is the camera's local +z turned by its rotation, which fixes the handedness that
        // the later tests build on.
        Near(Vector3.Transform(Vector3.UnitZ, cam.transform.rotation), cam.forward, 1e-6f, "forward");
        Assert.True(MathF.Abs(Vector3.Dot(cam.right, cam.up)) < 1e-5f && MathF.Abs(Vector3.Dot(cam.right, cam.forward)) < 1e-5f);
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(700, 40), new Vector2(123, 1100), new Vector2(360, 640) })
        {
            // Goes from pixel to ray and back to pixel at three distances along the ray. One
            // distance would not do: a ray with a wrong direction can still cross the right line
            // of sight once, but it drifts off the pixel at the others.
            var ray = cam.ScreenPointToRay(px);
            foreach (float d in new[] { 0.5f, 3f, 40f })
            {
                var back = cam.WorldToScreen(ray.GetPoint(d));
                Assert.True(Vector2.Distance(px, back) < 0.05f, $"{px} → ray → {d} m → {back}");
            }
        }
        // Up on screen is up for the camera: a point above the centre ray lands higher (smaller y).
        var above = cam.WorldToScreen(centre.GetPoint(5) + cam.up * 0.5f);
        // The same half unit step to the camera's right has to raise x, so a mirrored picture
        // fails even though the round trips above would pass.
        var toRight = cam.WorldToScreen(centre.GetPoint(5) + cam.right * 0.5f);
        Assert.True(above.Y < Screen.Height / 2 - 1 && MathF.Abs(above.X - Screen.Width / 2) < 0.01f, $"up: {above}");
        Assert.True(toRight.X > Screen.Width / 2 + 1, $"right: {toRight}");
    }

    [Fact]
    public void The_unturned_orthographic_camera_maps_as_the_flat_game_expects()
    {
        var cam = MakeCamera(Projection.Orthographic, new Vector3(-0.01f, 1.107f, -10), Vector3.Zero, 1.31f);
        Assert.True(cam.isFlat);
        // World units per pixel: the view is twice the orthographic size high. With a height of
        // 1280 pixels, 2.62 / 1280 is about 0.00205 units.
        float k = 2 * 1.31f / Screen.Height;
        var world = new Vector3(0.4f, 0.2f, 0);
        var px = cam.WorldToScreen(world);
        // The point lies 0.41 units right of the camera, so it lands right of the middle. It is
        // also 0.907 units below the camera, and since pixel y grows downward the minus sign puts
        // it under the middle.
        Assert.Equal((world.X + 0.01f) / k + Screen.Width / 2, px.X, 3);
        Assert.Equal(-(world.Y - 1.107f) / k + Screen.Height / 2, px.Y, 3);
        // The third number handed in is the world z wanted back, not a depth. It is 0.25 while the
        // point itself has z 0, so a result that merely kept the old z would fail.
        var back = cam.ScreenToWorld(new Vector3(px, 0.25f));
        Near(new Vector3(world.X, world.Y, 0.25f), back, 1e-4f, "screen to world keeps z");
        // The matrices the 3D pass uses put the same point on the same pixel.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.viewMatrix * cam.projectionMatrix);
        // Clip coordinates run from -1 to 1 with y up, pixels from 0 to the screen size with y
        // down, hence 1 + x but 1 - y. Vectors are rows here, which is why the view matrix stands
        // to the left of the projection.
        var viaMatrices = new Vector2((clip.X / clip.W + 1) / 2 * Screen.Width, (1 - clip.Y / clip.W) / 2 * Screen.Height);
        Assert.True(Vector2.Distance(px, viaMatrices) < 0.01f, $"{px} vs {viaMatrices}");
        // Depth: near plane to -1, far plane to +1.
        foreach (var (z, want) in new[] { (cam.nearClip, -1f), (cam.farClip, 1f) })
        {
            // The point skips the view matrix, so z is already the distance in front of the
            // camera.
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), cam.projectionMatrix);
            Assert.Equal(want, c.Z / c.W, 4);
        }
    }

    [Fact]
    public void Perspective_depth_runs_from_the_near_to_the_far_plane()
    {
        var cam = MakeCamera(Projection.Perspective, Vector3.Zero, Vector3.Zero);
        // Starts below the smallest legal depth, so that the near plane's -1 counts as an
        // increase. The distances in the loop must stay in rising order for the comparison to mean
        // anything.
        float last = -2;
        foreach (var z in new[] { cam.nearClip, 1f, 10f, 100f, cam.farClip })
        {
            var c = Vector4.Transform(new Vector4(0.01f, 0.02f, z, 1), cam.projectionMatrix);
            Assert.True(c.W > 0 && c.Z / c.W > last, $"depth at {z}");
            last = c.Z / c.W;
        }
        // The pattern "is var n" matches whatever it is given; it serves to name the vector so
        // that z can be divided by w within one expression.
        Assert.Equal(-1, Vector4.Transform(new Vector4(0, 0, cam.nearClip, 1), cam.projectionMatrix) is var n ? n.Z / n.W : 0, 4);
        // After the loop, last holds the depth at the far plane, the final distance in the list.
        Assert.Equal(1, last, 4);
    }

    // Expected bounds of each built-in: unit sized, centred (the gem sits a little low: its tip is longer than its crown).
    public static IEnumerable<object[]> BuiltIns() => new[]
    {
        new object[] { "sphere", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "lowsphere", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "box", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "roundbox", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "bevelbox", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "cylinder", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "ramp", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "gem", new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.3f, 0.5f), true },
        new object[] { "disc", new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), false },
        new object[] { "lowdisc", new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), false },
        new object[] { "plane", new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), false },
        new object[] { "cone", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "rock", new Vector3(-0.5f), new Vector3(0.5f), true },
        new object[] { "lowcylinder", new Vector3(-0.5f), new Vector3(0.5f), true },
    };

    /// <summary>
    /// The closed flag picks the facing rule: solids must face away from their middle, while flat
    /// sheets, which have no inside, must face up. A new built-in needs a row in BuiltIns to be
    /// checked here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void Built_in_meshes_are_unit_sized_with_unit_normals_and_faces_wound_outward(string name, Vector3 min, Vector3 max, bool closed)
    {
        var m = Meshes.Get(name);
        Assert.NotNull(m);
        // A second lookup has to return the very same object, so a mesh is shared by its users and
        // a change to its arrays would reach them all.
        Assert.Same(m, Meshes.Get(name));
        Near(min, m.min, 0.02f, name + " min");
        Near(max, m.max, 0.02f, name + " max");
        Assert.Equal(m.positions.Length, m.normals.Length);
        Assert.Equal(m.positions.Length, m.uvs.Length);
        Assert.True(m.triangleCount is > 0 and < 1200, $"{name}: {m.triangleCount} triangles");
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 4);
        foreach (var t in m.uvs) Assert.True(t.X is >= 0 and <= 1 && t.Y is >= 0 and <= 1, $"{name}: uv {t}");
        // Inside every convex mesh (the middle of the bounds lies on the ramp's slope).
        var centre = Vector3.Zero;
        // Vertices repeated at hard edges pull this mean towards them, but a mean of points of a
        // convex solid still lies inside it, which is all the facing check needs.
        foreach (var p in m.positions) centre += p / m.positions.Length;
        double area = 0;
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            Vector3 a = m.positions[m.indices[i]], b = m.positions[m.indices[i + 1]], c = m.positions[m.indices[i + 2]];
            // The cross product carries two facts: its direction follows the order of the corners,
            // and its length is twice the triangle's area.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-7f, $"{name}: degenerate triangle {i / 3}");
            area += cross.Length() / 2;
            // The sum is not divided by three, because only the sign of the dot product below
            // matters.
            var avgNormal = m.normals[m.indices[i]] + m.normals[m.indices[i + 1]] + m.normals[m.indices[i + 2]];
            Assert.True(Vector3.Dot(cross, avgNormal) > 0, $"{name}: triangle {i / 3} winds against its normals");
            // Every built-in is convex: an outward face looks away from the middle.
            if (closed) Assert.True(Vector3.Dot(cross, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {i / 3} faces inward");
            else Assert.True(cross.Y > 0, $"{name}: triangle {i / 3} does not face up");
        }
        // A picture on a rounded box covers the flat of each face, not only a middle squeezed between the bends.
        if (name is "roundbox" or "bevelbox")
            for (int i = 0; i < m.positions.Length; i++)
                if (m.normals[i].Y > 0.999f)
                {
                    // On the top face u follows z and v runs against x: the corner at x 0.5, z
                    // -0.5 gets (0, 0) and the one at x -0.5, z 0.5 gets (1, 1).
                    Assert.Equal(m.positions[i].Z + 0.5f, m.uvs[i].X, 4);
                    Assert.Equal(0.5f - m.positions[i].X, m.uvs[i].Y, 4);
                }
        // Six unit squares make 6. A sphere of diameter 1 has area π, and flat facets with their
        // corners on it cover a little less, so the sphere's range ends at π.
        if (name == "box") Assert.Equal(6, area, 4);
        if (name == "sphere") Assert.InRange(area, 0.95 * Math.PI, Math.PI);
    }

    // A 3 x 0.6 x 16 slab and a 3 x 1.2 x 4 ramp with a picture every 1.5 units, placed off the grid.
    [Theory]
    [InlineData("box", 3f, 0.6f, 16f)]
    [InlineData("ramp", 3f, 1.2f, 4f)]
    [InlineData("roundbox", 2f, 0.4f, 2f)]
    [InlineData("bevelbox", 2f, 0.4f, 2f)]
    public void Tiled_UVs_repeat_once_per_tile_of_world_size_on_every_face(string name, float w, float h, float d)
    {
        var mesh = Meshes.Get(name);
        var scale = new Vector3(w, h, d);
        const float tile = 1.5f;
        var offset = new Vector3(4.2f, -0.3f, 11f);
        var t = TiledMesh.Make(mesh, scale, offset, tile);
        // Moving by (4.5, -1.5, 0) is three tiles one way and one the other, which leaves the
        // pattern as it was, so the same mesh has to come back instead of a new one.
        Assert.Same(t, TiledMesh.Make(mesh, scale, offset + new Vector3(3 * tile, -tile, 0), tile));
        Assert.Equal(mesh.triangleCount, t.triangleCount);
        // Along every edge of every triangle, UV distance equals world distance on the plane the face is laid on,
        // over the tile: the ramp's slope is laid from above, so its length along z counts, not along the slope.
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            // FaceAxis answers 0, 1 or 2 for x, y or z: the axis along which the triangle's
            // picture is laid on. It takes the scale as well, since stretching a mesh changes how
            // its faces lean.
            int faces = TiledMesh.FaceAxis(t, i, scale);
            var axis = new Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }[faces];
            // Whatever faces up at all on these low shapes is walked on, and is laid from above.
            if (t.normals[t.indices[i]].Y > 0.7f) Assert.Equal(1, faces);
            for (int k = 0; k < 3; k++)
            {
                int a = t.indices[i + k], b = t.indices[i + (k + 1) % 3];
                // The tiled mesh keeps unit-sized positions, so an edge has to be scaled before it
                // is a length in the world.
                var edge = (t.positions[b] - t.positions[a]) * scale;
                var onPlane = edge - Vector3.Dot(edge, axis) * axis;
                // A 16 unit edge of the slab must span 16 / 1.5 = 10.667 repeats. The ramp's slope
                // rises 1.2 over 4, and its edge counts as 4 / 1.5 = 2.667 repeats, not as the
                // 4.176 units along the slope.
                Assert.Equal(onPlane.Length() / tile, (t.uvs[b] - t.uvs[a]).Length(), 3);
            }
        }
        // A slab that ends where the next begins: their patterns meet without a jump.
        if (name == "box")
        {
            // The first slab is centred at z 11 and reaches from 3 to 19. The centres are (16 + 4)
            // / 2 = 10 apart, so the second, 4 long, sits at 21 and begins at 19.
            var next = TiledMesh.Make(mesh, new Vector3(w, h, 4), offset + new Vector3(0, 0, (d + 4) / 2), tile);
            var far = TopCorner(t, scale, +1);
            var near = TopCorner(next, new Vector3(w, h, 4), -1);
            // Whole repeats apart: the picture looks the same there.
            var apart = far - near;
            // Differing by a whole number is enough because the picture repeats; equal UVs would
            // ask for more than a seamless join needs.
            Assert.Equal(MathF.Round(apart.X), apart.X, 3);
            Assert.Equal(MathF.Round(apart.Y), apart.Y, 3);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => TiledMesh.Make(mesh, scale, offset, 0));
    }

    /// <summary>UV of the top face's corner at -x and at the far (+1) or near (-1) end in z.</summary>
    static Vector2 TopCorner(Mesh m, Vector3 scale, int end)
    {
        // Works on unit-sized positions, where corners lie at 0.5. Multiplying z by end lets one
        // comparison serve both ends.
        for (int i = 0; i < m.positions.Length; i++)
        {
            var p = m.positions[i];
            // Side faces have vertices at the same corner with UVs of their own; the test on the
            // normal keeps those out.
            if (m.normals[i].Y > 0.99f && p.X < -0.49f && p.Z * end > 0.49f) return m.uvs[i];
        }
        throw new InvalidOperationException("no such corner");
    }

    /// <summary>
    /// A null error marks JSON that must load; otherwise the text must appear somewhere in the
    /// message, which names the part by index and, where it applies, the field.
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [ { "mesh": "sphere", "pos": [0, 1, 0], "scale": 2, "color": "#ff000080" }, { "mesh": "box", "rot": [0, 90, 0], "color": [0, 1, 0] } ] }""", null)]
    [InlineData("""{ "parts": [ { "mesh": "spehre" } ] }""", "parts[0]: unknown mesh \"spehre\"")]
    [InlineData("""{ "parts": [ { "mesh": "box" }, { "mesh": "box", "colour": "#fff" } ] }""", "parts[1]: unknown field \"colour\"")]
    [InlineData("""{ "parts": [ { "mesh": "box", "pos": [1, 2] } ] }""", "parts[0].pos: expected 3 numbers")]
    [InlineData("""{ "pieces": [] }""", "a model holds a \"parts\" array")]
    public void Models_are_read_strictly_from_parts(string json, string error)
    {
        if (error != null)
        {
            var e = Assert.Throws<FormatException>(() => Model.Parse("models/x", "x.json", json));
            Assert.Contains(error, e.Message);
            return;
        }
        var m = Model.Parse("models/x", "x.json", json);
        Assert.Equal(2, m.parts.Length);
        // The last two hex digits are the alpha: 80 is 128 / 255 = 0.502, equal to 0.5 at two
        // decimals.
        Assert.Equal(0.5f, m.parts[0].color.a, 2);
        Near(new Vector3(0, 1, 0), m.parts[0].local.Translation, 1e-6f, "part position");
        // The sphere, scaled to radius 1 around (0, 1, 0), spans y 0 to 2 and x and z -1 to 1. The
        // unit box at the origin reaches down to -0.5, so the lower y comes from the box and the
        // other limits from the sphere.
        Near(new Vector3(-1, -0.5f, -1), m.min, 1e-5f, "model min");
        Near(new Vector3(1, 2, 1), m.max, 1e-5f, "model max");
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_highest_depth()
    {
        using var game = new Game(boot: false);
        var world = game.engine.world;
        // These cameras are added to the world, as the engine chooses among the world's cameras.
        // No step is run between a change and the next question, so the choice has to reflect the
        // change at once.
        Camera Add(string name, int depth)
        {
            var go = new GameObject(name);
            var c = go.AddComponent<Camera>();
            c.depth = depth;
            world.Add(go);
            return c;
        }
        var a = Add("a", 0);
        var b = Add("b", 2);
        var c = Add("c", 2);
        Assert.Same(b, game.engine.mainCamera);   // tie at 2: the first made
        b.enabled = false;
        Assert.Same(c, game.engine.mainCamera);
        // Switching off the object rules c out although its component stays enabled, which leaves
        // a at depth 0.
        c.gameObject.SetActive(false);
        Assert.Same(a, game.engine.mainCamera);
        b.enabled = true;
        a.depth = 5;
        Assert.Same(a, game.engine.mainCamera);
        world.Destroy(a.gameObject);
        // The destroy is followed by the end of the frame before the engine is asked again. With a
        // gone and c inactive, b at depth 2 is what remains.
        world.EndOfFrame();
        Assert.Same(b, game.engine.mainCamera);
    }

    /// <summary>
    /// Two virtual cameras share the ball as target. The high one has the greater priority but
    /// starts disabled, so enabling it forces a change. It has no lookAt and keeps its own
    /// rotation, straight down.
    /// </summary>
    const string BrainScene = """
        [
          { "name": "camera", "components": [ { "type": "Camera", "projection": "Perspective" }, { "type": "CameraBrain", "blendTime": 0.5 } ] },
          { "name": "ball", "pos": [0, 0, 10] },
          { "name": "near", "components": [ { "type": "VirtualCamera", "follow": "/ball", "lookAt": "/ball", "offset": [0, 2, -6], "priority": 1 } ] },
          { "name": "high", "rot": [90, 0, 0], "components": [ { "type": "VirtualCamera", "follow": "/ball", "offset": [0, 12, 0], "priority": 5, "enabled": false } ] }
        ]
        """;

    [Fact]
    public void The_camera_brain_follows_the_live_virtual_camera_and_blends_when_it_changes()
    {
        using var game = new Game(boot: false);
        var e = game.engine;
        using var doc = JsonDocument.Parse(BrainScene);
        foreach (var o in e.resources.binder.Build(doc.RootElement.EnumerateArray().ToList(), "brain.json")) e.world.Add(o);
        game.Step();
        var cam = e.world.Find("/camera").transform;
        var ball = e.world.Find("/ball").transform;
        // The ball at z 10 plus the offset (0, 2, -6) gives (0, 2, 4). The first step has to
        // arrive there directly, with no blend from the camera's starting place.
        Near(new Vector3(0, 2, 4), cam.position, 1e-4f, "on the live camera at once");
        Near(Vector3.Normalize(ball.position - cam.position), e.mainCamera.forward, 1e-4f, "looking at the ball");

        ball.position = new Vector3(1, 0, 12);
        game.Step();
        // The same offset from the moved ball: (1, 0, 12) + (0, 2, -6). The live camera has not
        // changed, so no blend delays it.
        Near(new Vector3(1, 2, 6), cam.position, 1e-4f, "following");

        e.world.Find("/high").GetComponent<VirtualCamera>().enabled = true;
        // Half of the 0.5 second blend. Height goes from 2 to 12, and the wide limits 3 and 11
        // prove it is under way without fixing the shape of the easing.
        game.host.StepSeconds(0.25f);
        var mid = cam.position;
        Assert.True(mid.Y > 3 && mid.Y < 11, $"half way through the blend: {mid}");
        // Now 0.55 seconds have passed, more than the blend takes, so the camera must sit exactly
        // at the ball plus (0, 12, 0).
        game.host.StepSeconds(0.3f);
        Near(new Vector3(1, 12, 12), cam.position, 1e-4f, "blend done");
        Near(-Vector3.UnitY, e.mainCamera.forward, 1e-4f, "looking down as the high camera does");
    }

    [Fact]
    public void A_batch_draws_its_still_renderers_as_one_mesh_in_world_space_and_leaves_clear_ones_alone()
    {
        using var game = new Game(boot: false);
        var w = game.engine.world;
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>().projection = Projection.Perspective;
        w.Add(cam);
        var root = new GameObject("rims");
        var batch = root.AddComponent<MeshBatch>();
        w.Add(root);
        // Puts a box under the batch's object, so the batch finds it among its children. Shadows
        // are off, and the colour decides whether a box can be merged: the two red ones share a
        // material, the half clear one stays apart.
        MeshRenderer Child(string name, Vector3 pos, Vector3 euler, Vector3 scale, Color color)
        {
            var o = new GameObject(name);
            var r = o.AddComponent<MeshRenderer>();
            (r.mesh, r.shadow, r.color) = ("box", false, color);
            o.transform.localPosition = pos;
            o.transform.localEulerAngles = euler;
            o.transform.localScale = scale;
            w.Add(o, root.transform);
            return r;
        }
        var red = new Color(1, 0, 0, 1);
        // Turned, and mirrored (a negative scale turns faces inside out unless the winding is turned back).
        var a = Child("a", new Vector3(4, 0, 0), new Vector3(0, 30, 0), new Vector3(2, 1, 1), red);
        var b = Child("b", new Vector3(0, 0, 10), Vector3.Zero, new Vector3(-1, 1, 1), red);
        var clear = Child("clear", new Vector3(0, 5, 0), Vector3.Zero, Vector3.One, new Color(1, 1, 1, 0.5f));
        game.Step();
        var draw = game.host.draw;
        // Clears the counts so that the numbers below come from this one draw.
        draw.Reset();
        game.engine.Draw(draw);
        // One merged mesh plus the clear box. The triangles add up to three boxes of 12, since
        // merging saves draws, not triangles.
        Assert.Equal(2, draw.meshes);
        Assert.Equal(1, draw.translucentMeshes);
        Assert.Equal(36, draw.triangles);
        // The merged renderers are switched off, or their boxes would be drawn twice.
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.True(clear.enabled);
        var (mesh, material) = Assert.Single(batch.meshes);
        Assert.Equal(red, material.color);
        // a reaches 1 cos 30° + 0.5 sin 30° = 1.116 either side of x = 4 and 1 sin 30° + 0.5 cos 30° = 0.933 in z; b is round z = 10.
        Near(new Vector3(-0.5f, -0.5f, -0.933f), mesh.min, 0.002f, "batch min");
        Near(new Vector3(5.116f, 0.5f, 10.5f), mesh.max, 0.002f, "batch max");
        // Every face looks out of its own box, and its normals agree.
        for (int i = 0; i < mesh.indices.Length; i += 3)
        {
            Vector3 p0 = mesh.positions[mesh.indices[i]], p1 = mesh.positions[mesh.indices[i + 1]], p2 = mesh.positions[mesh.indices[i + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            var centre = (p0 + p1 + p2) / 3;
            // Tells the two boxes apart by z: a stays within 0.933 of 0 and b lies between 9.5 and
            // 10.5, so 5 separates them cleanly.
            var box = centre.Z > 5 ? new Vector3(0, 0, 10) : new Vector3(4, 0, 0);
            Assert.True(Vector3.Dot(face, centre - box) > 0, $"triangle {i / 3} faces into its box");
            Assert.True(Vector3.Dot(face, mesh.normals[mesh.indices[i]]) > 0, $"triangle {i / 3} winds against its normal");
            Assert.Equal(1f, mesh.normals[mesh.indices[i]].Length(), 4);
        }
        // Drawn again, it is the same mesh: made once.
        draw.Reset();
        game.engine.Draw(draw);
        Assert.Same(mesh, Assert.Single(batch.meshes).mesh);
    }

    [Fact]
    public void The_headless_draw_list_counts_the_3D_scene()
    {
        using var game = new Game(boot: false);
        var e = game.engine;
        e.world.LoadScene("test3d");
        e.world.EndOfFrame();
        // Asked before anything is counted, so a scene that failed to load shows its own error
        // instead of puzzling totals.
        Assert.Null(e.resources.lastSceneError);
        game.Step();
        var draw = game.host.draw;
        draw.Reset();
        e.Draw(draw);
        Assert.Equal(1, draw.worlds);
        // The expected counts hang on this number, so adding a plain one-mesh renderer that casts
        // a shadow on the ground leaves the test valid. With 10 renderers it would want 17 meshes
        // and 8 shadows.
        int renderers = e.world.CountActive<MeshRenderer>();
        // The ball model is 8 parts, one of them its clear shell; every other renderer is one mesh.
        Assert.Equal(renderers - 1 + 8, draw.meshes);
        Assert.Equal(1, draw.translucentMeshes);
        // Everything with a shadow stands over the ground collider: all but the ground and the pad.
        Assert.Equal(renderers - 2, draw.shadows);
        // A loose range, so small changes to mesh detail pass while an empty or runaway scene
        // fails.
        Assert.InRange(draw.triangles, 1000, 6000);
        Assert.Equal(Projection.Perspective, e.mainCamera.projection);
    }
}
