namespace CritterCrate.Games.Ball;

/// <summary>What is wrong with a level: a text key of resources/lang/editor.json and the piece it is about (-1 for
/// the level as a whole).</summary>
public sealed record LevelProblem(string key, int piece);

/// <summary>
/// The checks a level passes before it is saved or shared: one start, a goal, and every gem and the goal reachable
/// from the start. Reachability is a search over the surfaces the pieces make: from one surface the ball rolls onto
/// any that touches it at the same height (a ramp's foot or top included), jumps to one within the reach of the
/// ball's real jump at its top speed, and is sent by a teleport pad to the surface under the pad's target.
/// </summary>
public static class LevelChecks
{
    /// <summary>The ball's jump (its upward speed change) and the world's gravity.</summary>
    static readonly float JumpSpeed = new controllltest().jumppower;
    const float Gravity = 9.81f;
    /// <summary>Top speed on the flat (the push against its drag, as make-levels.py works it out) and the share of it
    /// a player can count on at the edge: a jump comes from somewhere in the last metres, not from the very edge.</summary>
    const float TopSpeed = 4.8f, SpeedShare = 0.6f;
    /// <summary>A step the ball rolls over, and a touch: pieces this close count as one.</summary>
    const float Step = 0.25f, Touch = 0.15f;
    /// <summary>How far from a surface a gem is still touched (its trigger and the ball's radius), and how high over it.</summary>
    const float GemReach = 1.0f, BallRadius = 0.35f;
    const float EdgeStep = 0.5f;

    /// <summary>The highest the ball's centre rises over where it jumped.</summary>
    public static float JumpHeight => JumpSpeed * JumpSpeed / (2 * Gravity);

    /// <summary>How far across the ball carries in a jump that lands dh higher (negative: lower); 0 when too high.</summary>
    public static float JumpReach(float dh)
    {
        float disc = JumpSpeed * JumpSpeed - 2 * Gravity * dh;
        // Landing needs some room below the top of the arc.
        if (dh > JumpHeight * 0.75f || disc < 0) return 0;
        float t = (JumpSpeed + MathF.Sqrt(disc)) / Gravity;
        return TopSpeed * SpeedShare * t;
    }

    /// <summary>The first problem, or null when the level may be saved and shared.</summary>
    public static LevelProblem First(IReadOnlyList<LevelPiece> pieces)
    {
        var starts = Indices(pieces, PieceKind.start);
        if (starts.Count == 0) return new("ed_nostart", -1);
        if (starts.Count > 1) return new("ed_twostarts", starts[1]);
        var goals = Indices(pieces, PieceKind.goal);
        if (goals.Count == 0) return new("ed_nogoal", -1);
        var surfaces = Surfaces.Of(pieces);
        var start = pieces[starts[0]];
        var reached = Reach(pieces, surfaces, start);
        if (reached == null) return new("ed_startair", starts[0]);
        if (!goals.Any(g => Stands(pieces[g], surfaces, reached))) return new("ed_goalfar", goals[0]);
        foreach (int i in Indices(pieces, PieceKind.gem))
            if (!GemReached(pieces[i], surfaces, reached)) return new("ed_gemfar", i);
        return null;
    }

    static List<int> Indices(IReadOnlyList<LevelPiece> pieces, PieceKind kind)
    {
        var l = new List<int>();
        for (int i = 0; i < pieces.Count; i++) if (pieces[i].kind == kind) l.Add(i);
        return l;
    }

    /// <summary>A surface under the point at its height, or -1.</summary>
    static int Under(List<Surface> surfaces, float x, float y, float z)
    {
        for (int i = 0; i < surfaces.Count; i++)
            if (surfaces[i].Contains(x, z, 0.05f) && MathF.Abs(surfaces[i].HeightAt(x, z) - y) <= Step) return i;
        return -1;
    }

    static bool Stands(LevelPiece p, List<Surface> surfaces, bool[] reached)
    {
        for (int i = 0; i < surfaces.Count; i++)
            if (reached[i] && surfaces[i].Distance(p.x, p.z) <= 0.5f && MathF.Abs(surfaces[i].HeightAt(p.x, p.z) - p.y) <= 0.5f) return true;
        return false;
    }

    static bool GemReached(LevelPiece gem, List<Surface> surfaces, bool[] reached)
    {
        float gy = gem.y + (gem.high ? LevelPieces.JumpGemY : LevelPieces.GemY);
        for (int i = 0; i < surfaces.Count; i++)
        {
            if (!reached[i]) continue;
            var s = surfaces[i];
            float d = s.Distance(gem.x, gem.z);
            if (d > GemReach) continue;
            float over = gy - s.HeightAt(gem.x, gem.z);
            if (over >= -0.5f && over <= BallRadius + JumpHeight + 0.3f) return true;
        }
        return false;
    }

    /// <summary>Which surfaces the ball gets to from the start; null when the start is over none.</summary>
    public static bool[] Reach(IReadOnlyList<LevelPiece> pieces, List<Surface> surfaces, LevelPiece start)
    {
        int first = Under(surfaces, start.x, start.y, start.z);
        if (first < 0) return null;
        var edges = Edges(pieces, surfaces);
        var reached = new bool[surfaces.Count];
        var queue = new Queue<int>();
        reached[first] = true;
        queue.Enqueue(first);
        while (queue.Count > 0)
            foreach (int b in edges[queue.Dequeue()])
                if (!reached[b]) { reached[b] = true; queue.Enqueue(b); }
        return reached;
    }

    static List<int>[] Edges(IReadOnlyList<LevelPiece> pieces, List<Surface> surfaces)
    {
        var edges = new List<int>[surfaces.Count];
        var rims = surfaces.Select(s => s.Edge(EdgeStep)).ToArray();
        for (int a = 0; a < surfaces.Count; a++)
        {
            edges[a] = new List<int>();
            for (int b = 0; b < surfaces.Count; b++)
                if (a != b && Connected(surfaces[a], rims[a], surfaces[b], rims[b])) edges[a].Add(b);
        }
        foreach (var pad in pieces.Where(p => p.kind == PieceKind.teleport))
        {
            int from = Under(surfaces, pad.x, pad.y, pad.z), to = Under(surfaces, pad.tx, pad.ty, pad.tz);
            if (from >= 0 && to >= 0) edges[from].Add(to);
        }
        return edges;
    }

    /// <summary>Whether the ball gets from a to b: rolling where they touch at one height, or in a jump.</summary>
    static bool Connected(Surface a, List<(float x, float z)> ra, Surface b, List<(float x, float z)> rb)
    {
        float far = a.radius + b.radius + JumpReach(-10);
        float cx = a.cx - b.cx, cz = a.cz - b.cz;
        if (cx * cx + cz * cz > far * far) return false;
        // Rolling: a point of one's edge on the other, at the same height.
        foreach (var (x, z) in rb)
            if (a.Contains(x, z, Touch) && MathF.Abs(a.HeightAt(x, z) - b.HeightAt(x, z)) <= Step) return true;
        foreach (var (x, z) in ra)
            if (b.Contains(x, z, Touch) && MathF.Abs(a.HeightAt(x, z) - b.HeightAt(x, z)) <= Step) return true;
        // Jumping: from a point of a's edge to one of b's within the reach for the height it lands at.
        foreach (var (x, z) in ra)
        {
            float ya = a.HeightAt(x, z);
            foreach (var (u, v) in rb)
            {
                float d = MathF.Sqrt((x - u) * (x - u) + (z - v) * (z - v));
                if (d <= JumpReach(b.HeightAt(u, v) - ya)) return true;
            }
        }
        return false;
    }
}
