using CritterCrate.Services;
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>A bomb in the crate with a turn counter: every piece dealt counts it down. Its blast volume (the
/// trigger this component sits on) keeps track of the pieces, boxes and other bombs inside it; the blast clears
/// the small pieces and the boxes there and shortens the other bombs' counters.</summary>
public sealed class animalbomb : Component
{
    /// <summary>Pieces whose life is above this survive a blast.</summary>
    public const int HardLife = 4;
    /// <summary>Turns a blast takes off the counters of the bombs inside it.</summary>
    public const int BlastTurns = 4;
    public const int BoxPoints = 200;
    /// <summary>One bonus coin in this many boxes, on average.</summary>
    public const int CoinChance = 10;
    public const float Scale = 0.8f;

    public animalclass myclass;
    // Room for a crowded blast, so contacts allocate nothing.
    public List<GameObject> targetbox = new(16);
    public List<GameObject> targetanimal = new(32);
    public List<GameObject> targetbomb = new(8);
    public bool isg;
    public int powers = 1;
    public int curturn = 9;
    public Label turns;
    /// <summary>The blast volume; armed by createbomb, so a bomb held above the crate senses nothing yet.</summary>
    public SphereCollider blast;
    /// <summary>Game time at which a bomb whose counter ran out goes off; negative while it is counting.</summary>
    public double fuse = -1;
    /// <summary>The bomb's picture: a slow wobble while counting, a quick swell once lit (bool "lit").</summary>
    public Animator ani;
    static readonly int litHash = Animator.StringToHash("lit");

    /// <summary>Sets the bomb up for play with a counter of power + 1.</summary>
    public void createbomb(int power)
    {
        // A bomb from the pool still carries its last round: it starts afresh here.
        isg = false;
        fuse = -1;
        ani?.SetBool(litHash, false);
        targetbox.Clear();
        targetanimal.Clear();
        targetbomb.Clear();
        curturn = power + 1;
        Show(curturn);
        powers = power;
        myclass.transform.localScale = new System.Numerics.Vector3(Scale);
        if (blast != null) blast.enabled = true;
        var mgr = animalmanager.instance;
        if (mgr != null && !mgr.bomblistfree.Contains(this)) mgr.bomblistfree.Add(this);
    }

    void Show(int n)
    {
        if (turns != null) turns.text = NumberText.Of(n);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isg) return;
        var list = ListFor(other, out var o);
        if (list != null && !list.Contains(o)) list.Add(o);
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (isg) return;
        ListFor(other, out var o)?.Remove(o);
    }

    /// <summary>The list an object belongs in by its tag, tested in the order piece, box, bomb; null for anything else.
    /// Only solid shapes count: a piece's sensing volume and another bomb's blast would report the same object twice.</summary>
    List<GameObject> ListFor(Collider other, out GameObject o)
    {
        o = other.attachedRigidbody != null ? other.attachedRigidbody.gameObject : other.gameObject;
        if (other.isTrigger || o == myclass.gameObject) return null;
        var tag = o.tag;
        if (tag.Contains("size")) return targetanimal;
        if (tag.Contains("box")) return targetbox;
        if (tag.Contains("bomb")) return targetbomb;
        return null;
    }

    /// <summary>Explodes: clears the small pieces and the boxes in the blast, shortens the other bombs' counters,
    /// 200 points a box and now and then a bonus coin, then goes back to the pool.</summary>
    public void bomb()
    {
        var mgr = animalmanager.instance;
        var pools = GameServices.pools;
        curturn = 0;
        if (turns != null) turns.text = "";
        var at = myclass.transform.position;
        Blast("animal/bomb1", at);

        // Objects that left play since they entered (merged, or cleared by a bomb that went off in the same
        // frame) are still listed until the next physics step: they are skipped, so nothing counts twice.
        foreach (var o in targetanimal)
        {
            if (!InPlay(o)) continue;
            var t = o.GetComponentInChildren<animaltrigger>();
            if (t == null || t.isended || t.isg || t.life > HardLife) continue;
            var p = o.transform.position;
            t.destorys();
            Blast("animal/boxexplosion", p);
        }
        foreach (var o in targetbomb)
        {
            var other = o.GetComponentInChildren<animalbomb>();
            if (!InPlay(o) || other == null || other.isg) continue;
            Blast("animal/boxexplosion", o.transform.position);
            other.curturn = Math.Max(0, other.curturn - BlastTurns);
            other.Show(other.curturn);
        }
        int coins = 0;
        foreach (var o in targetbox)
        {
            if (!InPlay(o)) continue;
            if (Engine.App.RandomRange(1, CoinChance + 1) != 1) continue;
            coins++;
            if (mgr != null) mgr.maxcoins++;
            pools.createpool("animal/big8", at);
        }
        int boxes = 0;
        foreach (var o in targetbox)
        {
            if (!InPlay(o)) continue;
            Blast("animal/boxexplosion", o.transform.position);
            o.GetComponent<animalclass>()?.destorys(false, null, false, null);
            mgr?.addsc(BoxPoints);
            boxes++;
        }
        BombDealer.instance?.boomed(boxes, coins);
        destorys();
    }

    /// <summary>The smallest a blast's smoke is drawn to stay inside the crate, as a share of its full size.</summary>
    public const float MinFit = 0.5f;
    /// <summary>The crate's inside, drawn by its back board between the walls and above the floor.</summary>
    public const string InsidePath = "/box/back";
    // Each effect's own size, taken from its first copy before any was shrunk; pooled copies are reused.
    static readonly Dictionary<string, Vector2> fullsizes = new();

    /// <summary>Where a blast's smoke of this reach (half its widest drawn size) is drawn, and at what share of its
    /// size, so that it stays inside the crate (left, right, floor; the top is open): shrunk toward a wall or the
    /// floor it would cross, down to <see cref="MinFit"/>, then moved in.</summary>
    public static (Vector3 at, float fit) Contain(Vector3 at, float reach, float left, float right, float floor)
    {
        if (reach <= 0) return (at, 1);
        float room = MathF.Min(MathF.Min(at.X - left, right - at.X), at.Y - floor);
        float fit = Math.Clamp(room / reach, MinFit, 1);
        float r = MathF.Min(reach * fit, (right - left) / 2);
        float x = Math.Clamp(at.X, left + r, right - r);
        return (new Vector3(x, MathF.Max(at.Y, floor + r), at.Z), fit);
    }

    /// <summary>Plays a blast effect from the pool at a point, kept inside the crate.</summary>
    static void Blast(string path, Vector3 at)
    {
        var fx = GameServices.pools.createpool(path, at);
        var sprite = fx?.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        if (!fullsizes.TryGetValue(path, out var full)) fullsizes[path] = full = sprite.size;
        sprite.size = full;
        var inside = Inside();
        var board = inside?.GetComponent<RectRenderer>();
        if (board == null) return;
        var c = inside.transform.position;
        var half = board.size * 0.5f * new Vector2(inside.transform.lossyScale.X, inside.transform.lossyScale.Y);
        // The effect's own scale is its animation's (Growth); the pool's holder may scale it too.
        var scale = fx.transform.parent?.lossyScale ?? Vector3.One;
        float reach = MathF.Max(full.X * scale.X, full.Y * scale.Y) / 2 * Growth(fx.GetComponent<Animator>());
        var (pos, fit) = Contain(at, reach, c.X - half.X, c.X + half.X, c.Y - half.Y);
        fx.transform.position = pos;
        sprite.size = full * fit;
    }

    // Looked up once a scene: a path lookup splits its text, and blasts come in the frames of play.
    static GameObject insideSeen;

    static GameObject Inside()
    {
        if (insideSeen == null || insideSeen.destroyedFlag || insideSeen.World != Engine.Scene)
            insideSeen = Engine.Scene.Find(InsidePath);
        return insideSeen;
    }

    /// <summary>The largest scale an effect's animation takes it to (1 without one).</summary>
    static float Growth(Animator anim)
    {
        float most = 1;
        if (anim == null) return most;
        foreach (var state in anim.states)
            foreach (var key in state.scale) most = MathF.Max(most, key.Y);
        return most;
    }

    static bool InPlay(GameObject o) => o != null && !o.destroyedFlag && o.activeInHierarchy;

    /// <summary>Marks the bomb exploded and returns it to its pool.</summary>
    public void destorys()
    {
        isg = true;
        if (blast != null) blast.enabled = false;
        myclass.destorys(false, null, false, null);
    }
}
