using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Built-in meshes placed and coloured as one thing. A built-in name is a model of one part;
/// "models/name" reads resources/models/name.json: { "parts": [ { "mesh", "pos", "rot", "scale", "color" } ] }.</summary>
public sealed class Model
{
    public struct Part
    {
        public Mesh mesh;
        public Matrix4x4 local;
        public Color color;
    }

    public readonly string name;
    public readonly Part[] parts;
    /// <summary>Bounds of all parts in model space.</summary>
    public readonly Vector3 min, max;

    Model(string name, Part[] parts)
    {
        this.name = name;
        this.parts = parts;
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var p in parts)
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? p.mesh.min.X : p.mesh.max.X, (i & 2) == 0 ? p.mesh.min.Y : p.mesh.max.Y, (i & 4) == 0 ? p.mesh.min.Z : p.mesh.max.Z);
                var w = Vector3.Transform(corner, p.local);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
    }

    static readonly HashSet<string> partKeys = new() { "mesh", "pos", "rot", "scale", "color" };
    // Files are read once per process; an edited file is read again.
    static readonly Dictionary<(string file, DateTime changed), Model> files = new();
    static readonly Dictionary<string, Model> builtins = new();

    /// <summary>A model by mesh name or model path; null with the reason when it cannot be made.</summary>
    public static Model Load(string name, Resources res, out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(name)) { error = "no mesh named"; return null; }
        if (Meshes.Get(name) is { } m)
            lock (builtins)
            {
                if (!builtins.TryGetValue(name, out var b))
                    builtins[name] = b = new Model(name, new[] { new Part { mesh = m, local = Matrix4x4.Identity, color = Color.white } });
                return b;
            }
        if (!name.StartsWith("models/")) { error = $"unknown mesh \"{name}\" (built-in: {string.Join(", ", Meshes.names)}, or models/name)"; return null; }
        if (res == null) { error = "no resources to read " + name; return null; }
        var file = res.FullPath(name + ".json");
        if (!File.Exists(file)) { error = $"model \"{name}\" not found ({file})"; return null; }
        var key = (file, File.GetLastWriteTimeUtc(file));
        lock (files)
        {
            if (files.TryGetValue(key, out var cached)) return cached;
            try { cached = Parse(name, file, File.ReadAllText(file)); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or KeyNotFoundException)
            {
                error = $"{name}.json: {e.Message}";
                return null;
            }
            files[key] = cached;
            return cached;
        }
    }

    /// <summary>Reads a model file; errors name the part.</summary>
    public static Model Parse(string name, string file, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("parts", out var partsEl) || partsEl.ValueKind != JsonValueKind.Array)
            throw new FormatException("a model holds a \"parts\" array");
        var parts = new List<Part>();
        int i = 0;
        foreach (var p in partsEl.EnumerateArray())
        {
            string where = $"parts[{i++}]";
            foreach (var prop in p.EnumerateObject())
                if (!partKeys.Contains(prop.Name)) throw new FormatException($"{where}: unknown field \"{prop.Name}\"");
            var meshName = p.TryGetProperty("mesh", out var mn) ? mn.GetString() : throw new FormatException($"{where}: a part needs a \"mesh\"");
            var mesh = Meshes.Get(meshName) ?? throw new FormatException($"{where}: unknown mesh \"{meshName}\"");
            var pos = p.TryGetProperty("pos", out var pe) ? Vec(pe, where + ".pos") : Vector3.Zero;
            var rot = p.TryGetProperty("rot", out var re) ? Vec(re, where + ".rot") : Vector3.Zero;
            var scale = !p.TryGetProperty("scale", out var se) ? Vector3.One
                : se.ValueKind == JsonValueKind.Number ? new Vector3(se.GetSingle()) : Vec(se, where + ".scale");
            var color = Color.white;
            if (p.TryGetProperty("color", out var ce))
            {
                if (ce.ValueKind == JsonValueKind.String) color = Color.Parse(ce.GetString());
                else
                {
                    var a = new List<float>();
                    foreach (var x in ce.EnumerateArray()) a.Add(x.GetSingle());
                    if (a.Count is < 3 or > 4) throw new FormatException($"{where}.color: 3 or 4 numbers");
                    color = new Color(a[0], a[1], a[2], a.Count > 3 ? a[3] : 1);
                }
            }
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(rot)) * Matrix4x4.CreateTranslation(pos);
            parts.Add(new Part { mesh = mesh, local = local, color = color });
        }
        if (parts.Count == 0) throw new FormatException("a model needs at least one part");
        return new Model(name, parts.ToArray());
    }

    static Vector3 Vec(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{where}: expected 3 numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }
}
