using System.Numerics;

namespace Platform;

/// <summary>
/// Walks its object over a navigation surface. Each frame it takes the next corners of the straight path through
/// its corridor, steers toward them within its acceleration, turns at its angular speed (slowing while it faces
/// away), brakes to stop at the stopping distance, and moves along the surface, so it never leaves the mesh.
/// The object stands <see cref="baseOffset"/> above the point on the mesh. <see cref="velocity"/> is how it
/// really moved.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Corners looked at each frame: enough to brake for the end of a path and to skip one just reached.</summary>
    const int CornersAhead = 4;
    /// <summary>A corner this close (units) counts as passed.</summary>
    const float CornerReached = 0.01f;
    /// <summary>Arrived when this close to where it stops.</summary>
    const float ArriveSlack = 0.01f;

    /// <summary>Top speed, units per second.</summary>
    [Limits(0, 100)] public float speed = 3.5f;
    /// <summary>Units per second squared, for speeding up and for braking.</summary>
    [Limits(0, 1000)] public float acceleration = 8f;
    /// <summary>Degrees per second it turns to face where it goes.</summary>
    [Limits(0, 100000)] public float angularSpeed = 360f;
    /// <summary>It stops this far short of its destination.</summary>
    [Limits(0, 100)] public float stoppingDistance;
    /// <summary>Slows down so that it comes to rest at the end of its path rather than overshooting it.</summary>
    public bool autoBraking = true;
    /// <summary>Turns the object to face the way it walks.</summary>
    public bool updateRotation = true;
    /// <summary>Standing still: it keeps its place and its path but does not walk.</summary>
    public bool isStopped;
    /// <summary>The surface it walks on; the first usable one in the scene when not set.</summary>
    public NavMeshSurface? surface;

    float baseOffset_;
    /// <summary>Height of the object above the mesh; a change shows at once.</summary>
    public float baseOffset
    {
        get => baseOffset_;
        set { baseOffset_ = value; if (onMesh) Place(); }
    }

    /// <summary>Where it stands on the mesh (the object is <see cref="baseOffset"/> above it).</summary>
    public Vector3 position { get; private set; }
    /// <summary>The polygon it stands in, or -1 while it is not on a mesh.</summary>
    public int polygon { get; private set; } = -1;
    /// <summary>How it moved in the last frame, units per second.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Where it is going: the point of the mesh nearest the destination asked for.</summary>
    public Vector3 destination { get; private set; }
    public bool hasPath { get; private set; }
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>Distance left along its path (the corners ahead, then straight on to the destination).</summary>
    public float remainingDistance { get; private set; }
    // Room from the start for the path and the moves over the mesh: a walk longer than any before would grow them.
    const int PathRoom = 64;
    /// <summary>The corners it is heading for now; the last is the destination when it is this close.</summary>
    public readonly List<Vector3> corners = new(PathRoom);
    /// <summary>The polygons from where it stands to its destination.</summary>
    public readonly List<int> corridor = new(PathRoom);

    public bool onMesh => polygon >= 0 && query != null;
    NavQuery? query => surface?.query;
    Vector3 heading = Vector3.UnitZ;
    readonly List<int> visited = new(PathRoom);
    readonly List<int> merged = new(PathRoom);

    public override void OnStarted()
    {
        if (!onMesh) Warp(transform.position - new Vector3(0, baseOffset_, 0));
    }

    /// <summary>Puts it on the mesh at the point nearest to <paramref name="point"/>; false when there is no usable mesh.</summary>
    public bool Warp(Vector3 point)
    {
        surface ??= NavMeshSurface.Find(gameObject?.World);
        ResetPath();
        velocity = Vector3.Zero;
        var q = query;
        if (q == null) { polygon = -1; return false; }
        polygon = q.mesh.Nearest(point, out var at);
        if (polygon < 0) return false;
        position = at;
        heading = Flat(Vector3.Transform(Vector3.UnitZ, transform.rotation), Vector3.UnitZ);
        Place();
        return true;
    }

    /// <summary>
    /// Sends it to the point of the mesh nearest to <paramref name="target"/>: along the shortest path if that is
    /// reachable (<see cref="NavPathStatus.Complete"/>), else to the reachable point nearest it (Partial).
    /// False when it is not on a mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!onMesh && !Warp(transform.position - new Vector3(0, baseOffset_, 0))) return false;
        // On a mesh now (it was, or the warp put it there), and a mesh has its query.
        var q = query!;
        int end = q.mesh.Nearest(target, out var goal);
        if (end < 0) return false;
        pathStatus = q.FindPath(polygon, position, end, goal, corridor);
        if (pathStatus == NavPathStatus.Invalid) { ResetPath(); return false; }
        if (pathStatus == NavPathStatus.Partial) goal = q.mesh.ClosestPoint(corridor[^1], goal);
        destination = goal;
        hasPath = true;
        UpdateCorners();
        return true;
    }

    /// <summary>Forgets the path; it slows to a stop where it is.</summary>
    public void ResetPath()
    {
        hasPath = false;
        corridor.Clear();
        corners.Clear();
        remainingDistance = 0;
    }

    public override void OnFrame()
    {
        if (!onMesh) return;
        float dt = Engine.Time.deltaTime;
        if (dt <= 0) return;
        var want = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            UpdateCorners();
            // Within this frame's stride of the stop: it stops there rather than creep or overshoot.
            float stride = new Vector3(velocity.X, 0, velocity.Z).Length() * dt;
            if (remainingDistance - stoppingDistance <= MathF.Max(ArriveSlack, stride)) { Arrive(); return; }
            want = Steer(dt);
        }
        Move(want, dt);
    }

    /// <summary>The velocity it wants: toward the next corner, at top speed or what braking allows, less while it faces away.</summary>
    Vector3 Steer(float dt)
    {
        var next = corners[0];
        var dir = Flat(next - position, heading);
        float turn = angularSpeed * MathF.PI / 180f * dt;
        heading = TurnToward(heading, dir, turn);
        float want = speed;
        float left = remainingDistance - stoppingDistance;
        if (autoBraking) want = MathF.Min(want, MathF.Sqrt(2 * acceleration * MathF.Max(0, left)));
        // Facing away it turns on the spot; at a right angle or more it does not walk at all.
        want *= MathF.Max(0, Vector3.Dot(heading, dir));
        if (left <= 0) want = 0;
        return dir * want;
    }

    void Move(Vector3 want, float dt)
    {
        var flat = new Vector3(velocity.X, 0, velocity.Z);
        var change = want - flat;
        float most = acceleration * dt;
        if (change.Length() > most) change = Vector3.Normalize(change) * most;
        flat += change;
        if (flat.LengthSquared() < 1e-12f)
        {
            velocity = Vector3.Zero;
            Place();
            return;
        }
        var target = position + flat * dt;
        // Moved only on a mesh (onMesh), which has its query.
        var moved = query!.MoveAlongSurface(polygon, position, target, visited);
        var step = moved - position;
        // Reported as it really went: along a wall it slides, into a corner it stops.
        var flatStep = new Vector3(step.X, 0, step.Z);
        velocity = (flatStep - flat * dt).LengthSquared() < 1e-10f ? flat + new Vector3(0, step.Y / dt, 0) : step / dt;
        position = moved;
        polygon = visited[^1];
        if (hasPath) FollowCorridor();
        Place();
    }

    /// <summary>Stops: on the destination itself when it goes all the way, where it stands when it stops short.</summary>
    void Arrive()
    {
        if (stoppingDistance <= ArriveSlack)
        {
            // Arrives only on a mesh (onMesh), which has its query.
            position = query!.MoveAlongSurface(polygon, position, destination, visited);
            polygon = visited[^1];
        }
        velocity = Vector3.Zero;
        ResetPath();
        Place();
    }

    /// <summary>The corners ahead and the distance left along them.</summary>
    void UpdateCorners()
    {
        // Called only on a mesh (onMesh), which has its query.
        var q = query!;
        q.StraightPath(position, destination, corridor, corners, CornersAhead);
        if (q.Shortcut(position, corridor, corners)) q.StraightPath(position, destination, corridor, corners, CornersAhead);
        while (corners.Count > 1 && Geometry2D.Distance(position, corners[0]) < CornerReached) corners.RemoveAt(0);
        float d = 0;
        var from = position;
        foreach (var c in corners) { d += Geometry2D.Distance(from, c); from = c; }
        if (corners.Count > 0 && Geometry2D.DistanceSq(corners[^1], destination) > 1e-10f) d += Geometry2D.Distance(corners[^1], destination);
        remainingDistance = d;
    }

    /// <summary>
    /// After a move the corridor starts at the polygon it now stands in: the polygons it walked through are put in
    /// front, back to the furthest one the corridor already held.
    /// </summary>
    void FollowCorridor()
    {
        if (corridor.Count > 0 && corridor[0] == polygon) return;
        int walked = -1, along = -1;
        for (int i = visited.Count - 1; i >= 0 && walked < 0; i--)
        {
            int j = corridor.IndexOf(visited[i]);
            if (j >= 0) { walked = i; along = j; }
        }
        if (walked < 0)
        {
            // Off its corridor (pushed by a slide): find the way again from here.
            var goal = destination;
            SetDestination(goal);
            return;
        }
        merged.Clear();
        for (int i = visited.Count - 1; i > walked; i--) merged.Add(visited[i]);
        for (int j = along; j < corridor.Count; j++) merged.Add(corridor[j]);
        corridor.Clear();
        corridor.AddRange(merged);
    }

    void Place()
    {
        transform.position = position + new Vector3(0, baseOffset_, 0);
        if (updateRotation) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
    }

    /// <summary>The unit direction of v seen from above, or the fallback when v is (almost) straight up or down.</summary>
    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0;
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    /// <summary>Turns a unit direction toward another by at most an angle (radians), about the vertical.</summary>
    static Vector3 TurnToward(Vector3 from, Vector3 to, float most)
    {
        float angle = MathF.Atan2(from.X * to.Z - from.Z * to.X, Vector3.Dot(from, to));
        if (MathF.Abs(angle) <= most) return to;
        float a = MathF.Atan2(from.X, from.Z) - MathF.Sign(angle) * most;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }
}
