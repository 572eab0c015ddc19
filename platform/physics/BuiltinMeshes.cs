using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Triangles of the unit built-in meshes and of model files (resources/models/NAME.json, a list of parts, each a
/// built-in mesh with a local pos, rot and scale), for mesh colliders. Every triangle faces outward: its
/// normal (b - a) × (c - a) points away from the solid. Results are cached per name.
/// </summary>
public static class BuiltinMeshes
{
    // Sides of round meshes: enough for a ball to roll round a pillar, few enough for the broad phase.
    const int RoundSides = 16;
    const int SphereRings = 8;

    static readonly Dictionary<string, Vector3[]> cache = new();

    /// <summary>Triangles as consecutive vertex triples, in the mesh's unit local space.</summary>
    public static Vector3[] Triangles(string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var t)) return t;
            return cache[name] = Build(name, 0);
        }
    }

    static Vector3[] Build(string name, int depth)
    {
        var list = new List<Vector3>();
        switch (name)
        {
            // A rounded box is a box to physics.
            case "box": case "roundbox": case "bevelbox": Box(list); break;
            case "ramp": Ramp(list); break;
            case "cylinder": Cylinder(list); break;
            case "sphere": case "midsphere": case "lowsphere": case "tinysphere": Sphere(list); break;
            case "plane": Quad(list, new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)); break;
            case "disc": case "lowdisc": Disc(list, 0, true); break;
            default:
                if (name != null && name.StartsWith("models/") && depth == 0) { Model(name, list); break; }
                throw new ResourceException($"mesh \"{name}\": no such built-in mesh or model");
        }
        return list.ToArray();
    }

    /// <summary>Adds a triangle wound so its normal points along <paramref name="outward"/>.</summary>
    static void Tri(List<Vector3> into, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        into.Add(a); into.Add(b); into.Add(c);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge) facing up for plane and disc, outward otherwise.</summary>
    static void Quad(List<Vector3> into, Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Quad(into, a, b, c, d, Vector3.UnitY);

    static void Quad(List<Vector3> into, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Tri(into, a, b, c, outward);
        Tri(into, a, c, d, outward);
    }

    static void Box(List<Vector3> into)
    {
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Vector3.Zero, u = Vector3.Zero, v = Vector3.Zero;
                n[axis] = sign;
                u[(axis + 1) % 3] = h;
                v[(axis + 2) % 3] = h;
                var c = n * h;
                Quad(into, c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
    }

    /// <summary>A 1×1×1 wedge rising toward +z: the slope runs from (y -0.5, z -0.5) up to (y 0.5, z 0.5).</summary>
    static void Ramp(List<Vector3> into)
    {
        const float h = 0.5f;
        Vector3 lowL = new(-h, -h, -h), lowR = new(h, -h, -h), backL = new(-h, -h, h), backR = new(h, -h, h);
        Vector3 topL = new(-h, h, h), topR = new(h, h, h);
        Quad(into, lowL, lowR, backR, backL, -Vector3.UnitY);
        Quad(into, backL, backR, topR, topL, Vector3.UnitZ);
        Quad(into, lowL, lowR, topR, topL, Vector3.Normalize(new Vector3(0, 1, -1)));
        Tri(into, lowL, backL, topL, -Vector3.UnitX);
        Tri(into, lowR, backR, topR, Vector3.UnitX);
    }

    static Vector3 Round(int i, float y) { float a = i * MathF.Tau / RoundSides; return new(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)); }

    /// <summary>Diameter 1, height 1, centred, axis along y.</summary>
    static void Cylinder(List<Vector3> into)
    {
        for (int i = 0; i < RoundSides; i++)
        {
            Vector3 a = Round(i, -0.5f), b = Round(i + 1, -0.5f), c = Round(i + 1, 0.5f), d = Round(i, 0.5f);
            var mid = (a + b) * 0.5f;
            Quad(into, a, b, c, d, new Vector3(mid.X, 0, mid.Z));
        }
        Disc(into, 0.5f, true);
        Disc(into, -0.5f, false);
    }

    static void Disc(List<Vector3> into, float y, bool up)
    {
        var centre = new Vector3(0, y, 0);
        for (int i = 0; i < RoundSides; i++) Tri(into, centre, Round(i, y), Round(i + 1, y), up ? Vector3.UnitY : -Vector3.UnitY);
    }

    /// <summary>Diameter 1, rings of latitude.</summary>
    static void Sphere(List<Vector3> into)
    {
        static Vector3 P(int ring, int i)
        {
            float lat = MathF.PI * ring / SphereRings - MathF.PI / 2, lon = i * MathF.Tau / RoundSides;
            return 0.5f * new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        }
        for (int r = 0; r < SphereRings; r++)
            for (int i = 0; i < RoundSides; i++)
            {
                Vector3 a = P(r, i), b = P(r, i + 1), c = P(r + 1, i + 1), d = P(r + 1, i);
                var outward = a + b + c + d;
                if (r > 0) Tri(into, a, b, c, outward);
                if (r < SphereRings - 1) Tri(into, a, c, d, outward);
            }
    }

    static void Model(string name, List<Vector3> into)
    {
        var root = Engine.Current?.resources?.root ?? Resources.Locate();
        var file = Path.Combine(root, name + ".json");
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException ex) { throw new ResourceException($"{file}: {ex.Message}"); }
        into.AddRange(FromModel(text, file));
    }

    /// <summary>
    /// Triangles of a model file's parts ({"parts": [...]} or a bare list), each built-in mesh placed by its local
    /// pos, rot (euler degrees) and scale (a number or three); other fields (colour, texture) are the renderer's.
    /// </summary>
    public static Vector3[] FromModel(string json, string file)
    {
        var into = new List<Vector3>();
        JsonElement parts;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            parts = (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("parts", out var p) ? p : e).Clone();
        }
        catch (JsonException ex) { throw new ResourceException($"{file}: {ex.Message}"); }
        if (parts.ValueKind != JsonValueKind.Array) throw new ResourceException($"{file}: expected a list of parts");
        int index = 0;
        foreach (var part in parts.EnumerateArray())
        {
            var where = $"{file}: part {index++}";
            if (!part.TryGetProperty("mesh", out var mesh) || mesh.ValueKind != JsonValueKind.String) throw new ResourceException($"{where}: a part needs a \"mesh\"");
            var pos = part.TryGetProperty("pos", out var pe) ? Vec(pe, where) : Vector3.Zero;
            var rot = part.TryGetProperty("rot", out var re) ? Transform.FromEuler(Vec(re, where)) : Quaternion.Identity;
            var scale = !part.TryGetProperty("scale", out var se) ? Vector3.One
                : se.ValueKind == JsonValueKind.Number ? new Vector3(se.GetSingle()) : Vec(se, where);
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            // A mirroring scale turns triangles inside out.
            bool mirrored = scale.X * scale.Y * scale.Z < 0;
            var tris = Build(mesh.GetString()!, 1);
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = Vector3.Transform(tris[i], m);
                var b = Vector3.Transform(tris[i + 1], m);
                var c = Vector3.Transform(tris[i + 2], m);
                into.Add(a);
                into.Add(mirrored ? c : b);
                into.Add(mirrored ? b : c);
            }
        }
        return into.ToArray();
    }

    static Vector3 Vec(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new ResourceException($"{where}: expected 3 numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }
}
