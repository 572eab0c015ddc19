/*
 * Builds models from built-in meshes, either one mesh by name or several placed and coloured by a
 * JSON file, and can fold a model's opaque parts into a single mesh. Load is the usual way in: it
 * tries the built-in names first, then hands a file's text to Parse, and caches what it gets so
 * that callers share one instance. The private constructor works out the bounds. The merged form
 * is built when merge is first read, then kept with the model, so sharing instances also shares
 * that work.
 */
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
        /// <summary>
        /// Takes mesh space to model space for row vectors, as System.Numerics multiplies them.
        /// </summary>
        public Matrix4x4 local;
        public Color color;
    }

    public readonly string name;
    /// <summary>
    /// Bounds and merged form are each computed once from this array, so changing an element later
    /// leaves both stale.
    /// </summary>
    public readonly Part[] parts;
    /// <summary>Bounds of all parts in model space.</summary>
    public readonly Vector3 min, max;

    Model(string name, Part[] parts)
    {
        this.name = name;
        this.parts = parts;
        // Starts inside out so that the first corner sets both ends. With no parts it would stay
        // that way, which is why Parse refuses an empty list.
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var p in parts)
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick min or max on X, Y and Z: i = 5 (binary 101) gives max
                // X, min Y, max Z. After a rotation the result encloses the part but can be looser
                // than its true extent.
                var corner = new Vector3((i & 1) == 0 ? p.mesh.min.X : p.mesh.max.X, (i & 2) == 0 ? p.mesh.min.Y : p.mesh.max.Y, (i & 4) == 0 ? p.mesh.min.Z : p.mesh.max.Z);
                var w = Vector3.Transform(corner, p.local);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
    }

    /// <summary>The opaque parts as one mesh coloured from a small palette picture, so the model is one draw call;
    /// translucent parts are kept apart, to be drawn after the opaque ones. Null when the parts do not fit one mesh.</summary>
    public sealed class Merged
    {
        /// <summary>
        /// Vertices are already in model space, so a part's local must not be applied to them
        /// again.
        /// </summary>
        public required Mesh mesh;
        public required Texture palette;
        public required Part[] translucent;
    }

    // Each colour is a cell of this many pixels: mip levels down to one pixel a cell keep it unmixed, and a part's
    // UVs all sit on its cell's centre, so the sampler never leaves it.
    const int PaletteCell = 8, PaletteColumns = 8;
    Merged? merged;
    /// <summary>
    /// Tells "not tried yet" from "tried, and cannot be merged", since merged is null in both
    /// cases; a failed merge is not repeated at each draw.
    /// </summary>
    bool mergeTried;

    public Merged? merge
    {
        get
        {
            lock (parts)
            {
                if (!mergeTried) { mergeTried = true; merged = Merge(); }
                return merged;
            }
        }
    }

    Merged? Merge()
    {
        var colours = new List<Color>();
        var translucent = new List<Part>();
        int vertices = 0, indices = 0;
        foreach (var p in parts)
        {
            // The filling loop below must test alpha the same way: the array sizes and the palette
            // lookup rely on both passes choosing the same parts.
            if (p.color.a < 0.999f) { translucent.Add(p); continue; }
            if (!colours.Contains(p.color)) colours.Add(p.color);
            vertices += p.mesh.positions.Length;
            indices += p.mesh.indices.Length;
        }
        // Indices are 16 bit, so the summed vertex count is capped. Zero means that no opaque part
        // has vertices to merge.
        if (vertices == 0 || vertices > ushort.MaxValue) return null;
        // Rounds up to whole rows: 8 colours give 15 / 8 = 1 row, 9 give 16 / 8 = 2, so the
        // picture is then 64 by 16 pixels.
        int rows = (colours.Count + PaletteColumns - 1) / PaletteColumns;
        var img = new PixelImage(PaletteColumns * PaletteCell, rows * PaletteCell);
        for (int i = 0; i < colours.Count; i++)
        {
            var c = colours[i];
            int x0 = i % PaletteColumns * PaletteCell, y0 = i / PaletteColumns * PaletteCell;
            for (int y = y0; y < y0 + PaletteCell; y++)
                for (int x = x0; x < x0 + PaletteCell; x++)
                {
                    int k = (y * img.width + x) * 4;
                    img.rgba[k] = Byte(c.r); img.rgba[k + 1] = Byte(c.g); img.rgba[k + 2] = Byte(c.b); img.rgba[k + 3] = 255;
                }
        }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var idx = new ushort[indices];
        int v = 0, n = 0;
        foreach (var p in parts)
        {
            if (p.color.a < 0.999f) continue;
            int ci = colours.IndexOf(p.color);
            // Centre of the colour's cell in 0 to 1 coordinates. Colour 9 with two rows sits in
            // column 1, row 1: (1.5 / 8, 1.5 / 2) = (0.1875, 0.75), which is pixel (12, 12) in the
            // cell starting at (8, 8).
            var cell = new Vector2((ci % PaletteColumns + 0.5f) / PaletteColumns, (ci / PaletteColumns + 0.5f) / rows);
            Matrix4x4.Invert(p.local, out var inv);
            // The inverse transpose keeps normals perpendicular to their surface under uneven
            // scale, where the plain matrix would tilt them.
            var normalMatrix = Matrix4x4.Transpose(inv);
            var m = p.mesh;
            for (int i = 0; i < m.positions.Length; i++)
            {
                pos[v + i] = Vector3.Transform(m.positions[i], p.local);
                var tn = Vector3.TransformNormal(m.normals[i], normalMatrix);
                // A part scaled flat can leave a normal with no usable length. The comparison is
                // false for NaN too, so such a normal becomes straight up instead of spreading NaN
                // into the lighting.
                nrm[v + i] = tn.LengthSquared() > 1e-12f ? Vector3.Normalize(tn) : Vector3.UnitY;
                uv[v + i] = cell;
            }
            // A mirroring part turns its triangles inside out; their winding is turned back.
            bool mirrored = p.local.GetDeterminant() < 0;
            for (int i = 0; i < m.indices.Length; i += 3)
            {
                idx[n + i] = (ushort)(v + m.indices[i]);
                idx[n + i + 1] = (ushort)(v + m.indices[mirrored ? i + 2 : i + 1]);
                idx[n + i + 2] = (ushort)(v + m.indices[mirrored ? i + 1 : i + 2]);
            }
            // Moves both offsets past this part; v is also what shifts the next part's indices
            // onto its own vertices.
            v += m.positions.Length;
            n += m.indices.Length;
        }
        return new Merged
        {
            mesh = new Mesh(name + "#merged", pos, nrm, uv, idx),
            palette = new Texture(name + "#palette", img),
            translucent = translucent.ToArray(),
        };
    }

    /// <summary>
    /// Clamps before the cast, so a channel above 1 saturates at 255 rather than wrapping round.
    /// </summary>
    static byte Byte(float c) => (byte)Math.Clamp(MathF.Round(c * 255), 0, 255);

    static readonly HashSet<string> partKeys = new() { "mesh", "pos", "rot", "scale", "color" };
    // Files are read once per process; an edited file is read again.
    static readonly Dictionary<(string file, DateTime changed), Model> files = new();
    /// <summary>
    /// Keyed by name alone, as a built-in mesh has no file that could change.
    /// </summary>
    static readonly Dictionary<string, Model> builtins = new();

    /// <summary>A model by mesh name or model path; null with the reason when it cannot be made.</summary>
    public static Model? Load(string name, Resources? res, out string? error)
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
        // The write time is part of the key, so an edited file misses the cache and is parsed
        // anew.
        var key = (file, File.GetLastWriteTimeUtc(file));
        // Held while reading and parsing, so two threads asking for the same file do not both
        // build it.
        lock (files)
        {
            if (files.TryGetValue(key, out var cached)) return cached;
            try { cached = Parse(name, file, File.ReadAllText(file)); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or KeyNotFoundException)
            {
                // Nothing is cached on failure, so the next call tries the file again. Exceptions
                // of types not listed above pass through to the caller.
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
            // Refusing unknown fields turns a misspelling such as "position" into an error instead
            // of a part silently left at the default place.
            foreach (var prop in p.EnumerateObject())
                if (!partKeys.Contains(prop.Name)) throw new FormatException($"{where}: unknown field \"{prop.Name}\"");
            var meshName = (p.TryGetProperty("mesh", out var mn) ? mn.GetString() : null) ?? throw new FormatException($"{where}: a part needs a \"mesh\"");
            // Looks among the built-in meshes alone, so a model file cannot use another model as a
            // part.
            var mesh = Meshes.Get(meshName) ?? throw new FormatException($"{where}: unknown mesh \"{meshName}\"");
            var pos = p.TryGetProperty("pos", out var pe) ? Vec(pe, where + ".pos") : Vector3.Zero;
            var rot = p.TryGetProperty("rot", out var re) ? Vec(re, where + ".rot") : Vector3.Zero;
            // A single number scales evenly: 2 means (2, 2, 2).
            var scale = !p.TryGetProperty("scale", out var se) ? Vector3.One
                : se.ValueKind == JsonValueKind.Number ? new Vector3(se.GetSingle()) : Vec(se, where + ".scale");
            var color = Color.white;
            if (p.TryGetProperty("color", out var ce))
            {
                if (ce.ValueKind == JsonValueKind.String) color = Color.Parse(ce.GetString()!);
                else
                {
                    var a = new List<float>();
                    foreach (var x in ce.EnumerateArray()) a.Add(x.GetSingle());
                    if (a.Count is < 3 or > 4) throw new FormatException($"{where}.color: 3 or 4 numbers");
                    color = new Color(a[0], a[1], a[2], a.Count > 3 ? a[3] : 1);
                }
            }
            // Order matters: scale, then turn, then move, so pos is not itself scaled or rotated.
            // With scale 2 and pos (3, 0, 0), an unturned point at x = 0.5 lands at 0.5 * 2 + 3 =
            // 4.
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.FromEuler(rot)) * Matrix4x4.CreateTranslation(pos);
            parts.Add(new Part { mesh = mesh, local = local, color = color });
        }
        if (parts.Count == 0) throw new FormatException("a model needs at least one part");
        return new Model(name, parts.ToArray());
    }

    static Vector3 Vec(JsonElement e, string where)
    {
        // Checks the length first, so a short or long list fails with the field's name in the
        // message.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{where}: expected 3 numbers");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }
}
