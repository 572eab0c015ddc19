/*
 * Draws one frame's 3D content through raylib. Callers queue meshes and blob shadows during the
 * frame, and Flush draws the queues with a camera and a look, then empties them. Opaque meshes go
 * first and fill the depth buffer; shadows and the sorted translucent list are then tested against
 * it without writing to it. A mesh is uploaded to the GPU the first time it is drawn and
 * remembered in a weakly held list, which SweepMeshes and Dispose use to free the buffers. The sky
 * is separate: a static method that draws in 2D reference units and touches none of the queues.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The depth-tested 3D pass: sky gradient, opaque meshes, blob shadows, then translucent meshes and
/// sprites far to near, lit per pixel by one directional light plus ambient, with optional distance fog.</summary>
sealed unsafe class Raylib3D : IDisposable
{
    const int ShadowTextureSize = 64;
    // Shadows sit this far above the ground so they do not flicker against it.
    const float ShadowLift = 0.012f;
    // rlgl constants (not all are exposed as enums by the binding).
    const int CullFront = 0, CullBack = 1, Quads = 7;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>
    /// raylib finds the vertex inputs, mvp, matModel, matNormal, texture0 and colDiffuse by these
    /// exact names and fills them in DrawMesh, so renaming one here silently cuts it off. The
    /// normal is multiplied with w = 0 so that the matrix's translation cannot shift it.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog applies to unlit surfaces too and leaves alpha alone. It keeps exp(-density * distance)
    /// of the surface's own colour: at density 0.05 and distance 20 that is exp(-1), about 37%,
    /// with the rest taken from fogColor.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 c = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toLight = -lightDir;
                float diffuse = max(dot(n, toLight), 0.0);
                // A small highlight makes round things read as round.
                vec3 h = normalize(toLight + normalize(viewPos - fragPos));
                float gloss = pow(max(dot(n, h), 0.0), 24.0) * 0.25 * step(0.0, diffuse);
                c = base.rgb * (ambient + lightColor * diffuse) + lightColor * gloss;
            }
            if (fogDensity > 0.0)
            {
                float f = exp(-fogDensity * length(viewPos - fragPos));
                c = mix(fogColor, c, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    struct Item
    {
        public Mesh mesh;
        public Matrix4x4 world;
        public Material material;
        public bool twoSided;
        /// <summary>
        /// Squared distance from the eye, filled in by Flush for translucent items only; it stays 0
        /// on opaque ones, which are drawn in the order they were added.
        /// </summary>
        public float distance;
    }

    struct Blob { public Vector3 at; public float radius, strength; }

    readonly Func<Texture, Texture2D> gpuTexture;
    readonly Shader shader;
    /// <summary>
    /// One material serves all draws: DrawItem overwrites the colour and texture of its map 0
    /// before each mesh, so nothing set there lasts beyond one item.
    /// </summary>
    Raylib_cs.Material material;
    readonly int locLightDir, locLightColor, locAmbient, locFogColor, locFogDensity, locViewPos, locUnlit;
    readonly Texture2D shadowTexture;
    // Held weakly: a mesh made for one scene (a level's batched rims) is freed on the GPU once nothing holds it.
    readonly List<(WeakReference<Mesh> owner, Raylib_cs.Mesh gpu)> uploaded = new();
    Texture2D white;
    // Room for a busy scene from the start: a burst of coins or a level's props coming into view would otherwise
    // grow them in the frame it happens.
    const int Room = 256;
    readonly List<Item> opaque = new(Room), translucent = new(Room);
    readonly List<Blob> blobs = new(Room);
    /// <summary>
    /// Comparing b with a sorts in descending order. List.Sort is not stable, so items at equal
    /// distance may come out in either order.
    /// </summary>
    static readonly Comparison<Item> farToNear = (a, b) => b.distance.CompareTo(a.distance);
    int lastUnlit = -1;
    public readonly bool ready;

    /// <summary>
    /// Totals of the last Flush, which zeroes them on entry; shadows add one draw call for the
    /// whole batch and no triangles.
    /// </summary>
    public int drawCalls, triangles;

    /// <summary>
    /// Needs an open window, since it creates GL objects straight away. If the shader is invalid
    /// the object still works as a queue, but Flush discards the contents undrawn.
    /// </summary>
    public Raylib3D(Func<Texture, Texture2D> gpuTexture, Action<string> log)
    {
        this.gpuTexture = gpuTexture;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        ready = Raylib.IsShaderValid(shader);
        if (!ready) log("3D: the lighting shader did not compile; meshes are not drawn");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        material = Raylib.LoadMaterialDefault();
        if (ready) material.Shader = shader;
        shadowTexture = MakeShadowTexture();
        // Only a wrapper round rlgl's own default texture, used so that an untextured material
        // shows its plain colour. It is not owned here, so Dispose leaves it alone.
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>A black disc whose alpha falls off smoothly to the rim.</summary>
    static Texture2D MakeShadowTexture()
    {
        int n = ShadowTextureSize;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1..1: with 64 pixels, x = 0 gives -0.984 and x = 63
                // gives +0.984, so the disc is symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Full strength out to r = 0.4, then down to nothing at r = 1. Halfway, at r =
                // 0.7, a is 0.5 and the smoothed alpha is about 127. The corners lie beyond r = 1
                // and stay clear.
                float a = Math.Clamp((1 - r) / 0.6f, 0, 1);
                px[(y * n + x) * 4 + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        fixed (byte* p = px)
        {
            // The image borrows the pinned managed array, which is enough because the upload
            // finishes inside the call. It must not be passed to UnloadImage, which would free
            // memory raylib did not allocate.
            var img = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public bool hasWork => opaque.Count + translucent.Count + blobs.Count > 0;

    public void Clear() { opaque.Clear(); translucent.Clear(); blobs.Clear(); }

    public void AddMesh(Mesh mesh, in Matrix4x4 world, in Material m, bool twoSided = false)
    {
        var item = new Item { mesh = mesh, world = world, material = m, twoSided = twoSided };
        // Two-sided meshes join the translucent list even when their material is opaque, because
        // only that loop switches culling off. They are therefore sorted by distance and write no
        // depth.
        if (m.translucent || twoSided) translucent.Add(item); else opaque.Add(item);
    }

    public void AddShadow(Vector3 at, float radius, float strength) => blobs.Add(new Blob { at = at, radius = radius, strength = strength });

    /// <summary>The sky gradient over the whole reference screen: top colour at the top, horizon colour from the horizon down
    /// (left out without <paramref name="belowHorizon"/>, when the target was cleared to that colour).</summary>
    public static void DrawSky(Camera cam, in SceneLook look, bool belowHorizon)
    {
        int w = (int)Screen.Width, h = (int)Screen.Height;
        float horizon = h;
        if (cam.projection == Projection.Perspective)
        {
            var f = cam.forward;
            var flat = new Vector3(f.X, 0, f.Z);
            // Looking straight up or down leaves no heading to find a horizon along: down gives
            // all horizon colour, up gives the gradient over the full height.
            if (flat.LengthSquared() < 1e-8f) horizon = f.Y < 0 ? 0 : h;
            else
            {
                flat = Vector3.Normalize(flat);
                float z = Vector3.Dot(flat, f), y = Vector3.Dot(flat, cam.up);
                float cot = 1f / MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
                // Projects the level direction ahead to a screen row, counted from the top. A
                // level camera has y = 0, giving h / 2. Pitched down 30 degrees with a 60 degree
                // field of view, y = 0.5, z = 0.866 and cot = 1.732, giving 0: the horizon touches
                // the top edge.
                horizon = z <= 1e-4f ? (f.Y < 0 ? 0 : h) : (1 - y * cot / z) * 0.5f * h;
            }
        }
        int hy = (int)Math.Clamp(horizon, 0, h);
        var top = RaylibDraw.C(look.skyTop);
        var hor = RaylibDraw.C(look.skyHorizon);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, 0, w, hy, top, hor);
        if (hy < h && belowHorizon) Raylib.DrawRectangle(0, hy, w, h - hy, hor);
    }

    Raylib_cs.Mesh Gpu(Mesh m)
    {
        // Later draws reuse the first upload, so changes made to the mesh's arrays after that do
        // not reach the screen.
        if (m.gpu is Raylib_cs.Mesh g) return g;
        g = new Raylib_cs.Mesh { VertexCount = m.positions.Length, TriangleCount = m.triangleCount };
        // Sizes are in bytes: 12 for three floats, 8 for two, 2 for a ushort index. The memory has
        // to come from raylib's allocator because UnloadMesh frees these pointers itself.
        g.Vertices = (float*)Raylib.MemAlloc((uint)(m.positions.Length * 12));
        g.Normals = (float*)Raylib.MemAlloc((uint)(m.positions.Length * 12));
        g.TexCoords = (float*)Raylib.MemAlloc((uint)(m.positions.Length * 8));
        g.Indices = (ushort*)Raylib.MemAlloc((uint)(m.indices.Length * 2));
        for (int i = 0; i < m.positions.Length; i++)
        {
            var p = m.positions[i]; var n = m.normals[i]; var t = m.uvs[i];
            g.Vertices[i * 3] = p.X; g.Vertices[i * 3 + 1] = p.Y; g.Vertices[i * 3 + 2] = p.Z;
            g.Normals[i * 3] = n.X; g.Normals[i * 3 + 1] = n.Y; g.Normals[i * 3 + 2] = n.Z;
            g.TexCoords[i * 2] = t.X; g.TexCoords[i * 2 + 1] = t.Y;
        }
        for (int i = 0; i < m.indices.Length; i++) g.Indices[i] = m.indices[i];
        Raylib.UploadMesh(ref g, false);
        // Stored only after UploadMesh has written the buffer ids into g: this is a struct, so an
        // earlier copy would lack them. The list keeps its own copy because the handle must
        // outlive the mesh to be freed.
        m.gpu = g;
        uploaded.Add((new WeakReference<Mesh>(m), g));
        return g;
    }

    void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }
    static Vector3 Rgb(Platform.Color c) => new(c.r, c.g, c.b);

    /// <summary>Draws what was added since Clear with the camera's matrices, then puts rlgl back as 2D drawing expects it.</summary>
    public void Flush(Camera cam, in SceneLook look)
    {
        drawCalls = triangles = 0;
        if (!ready || !hasWork) { Clear(); return; }
        // Pending 2D drawing is sent out first; left in the batch, it would be drawn later with
        // the 3D matrices and depth test.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(cam.viewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our world is left-handed and drawn without a mirror, so outward faces reach GL wound clockwise.
        Rlgl.SetCullFace(CullFront);

        var eye = cam.transform.position;
        SetVec3(locLightDir, look.lightDirection);
        SetVec3(locLightColor, Rgb(look.lightColor));
        SetVec3(locAmbient, Rgb(look.ambient));
        SetVec3(locFogColor, Rgb(look.fogColor));
        SetVec3(locViewPos, eye);
        if (locFogDensity >= 0) Raylib.SetShaderValue(shader, locFogDensity, look.fogDensity, ShaderUniformDataType.Float);
        lastUnlit = -1;

        foreach (var it in opaque) DrawItem(it);

        // Translucent things keep the target's alpha at 1, else the letterbox would show through them.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // The mode is set after the factors because this call is what applies them. Alpha then
        // adds up as source + target * (1 - source): 0.5 over 1 gives 0.5 + 0.5 = 1.
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableDepthMask();
        if (blobs.Count > 0) DrawShadows();
        for (int i = 0; i < translucent.Count; i++)
        {
            var it = translucent[i];
            it.distance = Vector3.DistanceSquared(eye, it.world.Translation);
            // Item is a struct and the indexer hands out a copy, so the distance has to be written
            // back before the sort can see it.
            translucent[i] = it;
        }
        translucent.Sort(farToNear);
        foreach (var it in translucent)
        {
            if (it.twoSided) Rlgl.DisableBackfaceCulling();
            DrawItem(it);
            if (it.twoSided) Rlgl.EnableBackfaceCulling();
        }
        // Flushes while the 3D state still holds; the lines below then restore depth writes,
        // blending, culling and matrices for 2D drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Clear();
    }

    void DrawItem(in Item it)
    {
        int unlit = it.material.unlit ? 1 : 0;
        // The uniform is sent only when it changes. Flush resets lastUnlit to -1, which matches
        // neither 0 nor 1, so the first item of each pass sends it.
        if (unlit != lastUnlit && locUnlit >= 0) { Raylib.SetShaderValue(shader, locUnlit, unlit, ShaderUniformDataType.Int); lastUnlit = unlit; }
        var c = it.material.color;
        material.Maps[0].Color = RaylibDraw.C(c);
        material.Maps[0].Texture = it.material.texture != null ? gpuTexture(it.material.texture) : white;
        Raylib.DrawMesh(Gpu(it.mesh), material, RaylibConvert.ToRaylib(it.world));
        drawCalls++;
        triangles += it.mesh.triangleCount;
    }

    /// <summary>All blob shadows as one batch of textured quads on the ground.</summary>
    void DrawShadows()
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(shadowTexture.Id);
        Rlgl.Begin(Quads);
        foreach (var b in blobs)
        {
            float r = b.radius, y = b.at.Y + ShadowLift;
            // The clamp keeps a strength above 1 from wrapping round in the byte; 0.5 becomes 127.
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(b.strength * 255, 0, 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.at.X - r, y, b.at.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.at.X - r, y, b.at.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.at.X + r, y, b.at.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.at.X + r, y, b.at.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads are only collected until this call, so it must come before culling is switched
        // back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    /// <summary>Frees the GPU copies of meshes that are gone; the count freed.</summary>
    public int SweepMeshes()
    {
        int freed = 0;
        // Runs backwards so that RemoveAt shifts only entries already checked. A mesh counts as
        // gone once the garbage collector has taken it, not as soon as its last user drops it.
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].owner.TryGetTarget(out _)) continue;
            Raylib.UnloadMesh(uploaded[i].gpu);
            uploaded.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void Dispose()
    {
        // Meshes are shared by every engine in the process; forget the handles with the context.
        foreach (var (owner, gpu) in uploaded)
        {
            Raylib.UnloadMesh(gpu);
            // Clearing the handle on a mesh that is still alive makes the next renderer to draw it
            // upload it afresh instead of using freed buffers.
            if (owner.TryGetTarget(out var m)) m.gpu = null;
        }
        uploaded.Clear();
        // Only the map array is freed. UnloadMaterial would also unload the shader and the last
        // texture drawn, which came from gpuTexture.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadTexture(shadowTexture);
        if (ready) Raylib.UnloadShader(shader);
    }
}
