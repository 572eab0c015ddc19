using CritterCrate.Services;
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
        pools.createpool("animal/bomb1", at);

        // Objects that left play since they entered (merged, or cleared by a bomb that went off in the same
        // frame) are still listed until the next physics step: they are skipped, so nothing counts twice.
        foreach (var o in targetanimal)
        {
            if (!InPlay(o)) continue;
            var t = o.GetComponentInChildren<animaltrigger>();
            if (t == null || t.isended || t.isg || t.life > HardLife) continue;
            var p = o.transform.position;
            t.destorys();
            pools.createpool("animal/boxexplosion", p);
        }
        foreach (var o in targetbomb)
        {
            var other = o.GetComponentInChildren<animalbomb>();
            if (!InPlay(o) || other == null || other.isg) continue;
            pools.createpool("animal/boxexplosion", o.transform.position);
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
            pools.createpool("animal/boxexplosion", o.transform.position);
            o.GetComponent<animalclass>()?.destorys(false, null, false, null);
            mgr?.addsc(BoxPoints);
            boxes++;
        }
        BombDealer.instance?.boomed(boxes, coins);
        destorys();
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
