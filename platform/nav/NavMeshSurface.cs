using System.Numerics;

namespace Platform;

/// <summary>
/// A scene's walkable ground as data: vertices in world units and convex polygons as lists of vertex indices
/// (baked by a tool from the scene's layout, or written by hand). The mesh is built and checked the first time
/// something asks for it; a broken one is refused with one log line naming the scene file, the object and the
/// fault, and <see cref="error"/> keeps that line for the scene to show.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public List<Vector3> vertices = new();
    public List<List<int>> polygons = new();

    NavMesh? mesh_;
    NavQuery? query_;
    bool built;

    /// <summary>Why the mesh was refused, naming the file and object; null while it is usable (or not yet built).</summary>
    public string? error { get; private set; }

    public override void OnCreated() => Build();

    /// <summary>The checked mesh, or null when it was refused.</summary>
    public NavMesh? mesh { get { Build(); return mesh_; } }

    /// <summary>The query the agents on this surface share.</summary>
    public NavQuery? query { get { Build(); return query_; } }

    /// <summary>Builds from the data again (after it was changed in code).</summary>
    public void Rebuild() { built = false; Build(); }

    void Build()
    {
        if (built) return;
        built = true;
        error = null;
        mesh_ = null;
        query_ = null;
        try
        {
            mesh_ = NavMesh.Build(vertices, polygons.ConvertAll(p => (IReadOnlyList<int>)p));
            query_ = new NavQuery(mesh_);
        }
        catch (NavMeshException e)
        {
            var file = gameObject?.origin is { Length: > 0 } o ? o : "(made in code)";
            error = $"{file}: {gameObject?.Path}: navigation mesh refused: {e.Message}";
            Engine.Log("load error: " + error);
        }
    }

    /// <summary>The first usable surface among the active ones, for agents that were not given one.</summary>
    public static NavMeshSurface? Find(World? world)
    {
        var list = new List<NavMeshSurface>();
        world?.FindActive(list);
        foreach (var s in list) if (s.mesh != null) return s;
        return list.Count > 0 ? list[0] : null;
    }
}
