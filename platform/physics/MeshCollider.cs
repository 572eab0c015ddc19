using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform;

/// <summary>
/// Static triangles of a built-in mesh ("box", "ramp", "cylinder", "plane", ...) or of a model ("models/NAME"),
/// stretched by the object's world scale. Triangles have no volume, so the collider never moves with a
/// rigidbody: under one it stays where it was placed as a static shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    string mesh_ = "box";
    /// <summary>A built-in mesh name or "models/NAME".</summary>
    public string mesh { get => mesh_; set { mesh_ = value; Edited(); } }
    string? builtMesh;
    Vector3 trianglesScale;
    // Made at the first placement, made again when the mesh or the scale changes.
    string? trianglesMesh;
    OwnedTriangle[]? triangles;

    internal override bool canMove => false;

    internal override RigidBodyShape SizedShape(Vector3 worldScale) => throw new NotSupportedException("a mesh collider has no single shape");

    internal override void AddStaticShapes(JBody b)
    {
        var scale = transform.lossyScale;
        if (triangles == null || scale != trianglesScale || mesh != trianglesMesh) Build(scale);
        shape = null;
        for (int i = 0; i < triangles.Length; i++) b.AddShape(triangles[i], MassInertiaUpdateMode.Preserve);
        if (triangles.Length > 0) shape = triangles[0];
    }

    [MemberNotNull(nameof(triangles))]
    void Build(Vector3 scale)
    {
        Vector3[] tris;
        try { tris = BuiltinMeshes.Triangles(mesh); }
        catch (ResourceException e)
        {
            Engine.Log($"MeshCollider on {gameObject?.Path}: {e.Message}");
            tris = Array.Empty<Vector3>();
        }
        var soup = new JTriangle[tris.Length / 3];
        var c = center;
        for (int i = 0; i < soup.Length; i++)
            soup[i] = new JTriangle(Place(tris[3 * i], c, scale), Place(tris[3 * i + 1], c, scale), Place(tris[3 * i + 2], c, scale));
        if (soup.Length == 0) { triangles = Array.Empty<OwnedTriangle>(); }
        else
        {
            var jm = new TriangleMesh(soup, true);
            triangles = new OwnedTriangle[jm.Indices.Length];
            for (int i = 0; i < triangles.Length; i++) triangles[i] = new OwnedTriangle(this, jm, i);
        }
        trianglesScale = scale;
        trianglesMesh = mesh;
    }

    // The static body sits at the collider's world centre, so vertices are relative to it.
    static JVector Place(Vector3 v, Vector3 centre, Vector3 scale) => JitterConvert.ToJitter((v - centre) * scale);

    internal override bool SizeChanged() => mesh != builtMesh;
    internal override void RememberSize() => builtMesh = mesh;
}
