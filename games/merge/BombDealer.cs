using CritterCrate.Services;
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>Brings bombs and boxes into the crate and sets bombs off. Every so many pieces the player is handed a
/// bomb instead of a critter, to aim and drop like one; it counts down with each piece dealt after it and goes
/// off a moment after its counter runs out. Now and then a box drops in by itself: it takes room until a bomb
/// clears it, and is worth 200 points then. Without a dealer in the scene the crate has neither.</summary>
public sealed class BombDealer : Component
{
    public const string BombPath = "animal/bomb", BoxPath = "animal/box";
    /// <summary>Seconds a bomb fizzes between its counter running out and the blast.</summary>
    public const float FuseDelay = 0.45f;
    /// <summary>What a lit bomb's face shows while it fizzes.</summary>
    public const string FuseMark = "!";
    /// <summary>Centre range of the held bomb, as the dealt pieces have theirs: its edge stays inside the walls.</summary>
    public const float BombMinX = -0.5f, BombMaxX = 0.48f;
    /// <summary>Centre range boxes drop in at.</summary>
    public const float BoxMinX = -0.48f, BoxMaxX = 0.46f;

    public static BombDealer instance;

    /// <summary>Schedule counts (animalmanager.curs) of the first bomb and first box, and how many pieces apart
    /// the next ones come; 0 deals none.</summary>
    [Limits(0, 100000)] public int firstbomb = 14, bombevery = 10, firstbox = 10, boxevery = 12;
    /// <summary>Power of a dealt bomb: its counter starts at power + 1.</summary>
    [Limits(0, 99)] public int bombpower = 3;
    public AudioSource boomao, breakao, coinao;
    /// <summary>The box dropped last (the benchmark lifts it over a pile taller than the crate).</summary>
    public GameObject lastbox;
    /// <summary>The bomb handed to the player and not yet dropped.</summary>
    public animalbomb held;
    /// <summary>Counts of this round, for the benchmark's figures.</summary>
    public int bombsdealt, boxesdealt, boxescleared;
    int nextbomb = -1, nextbox = -1;
    static readonly int litHash = Animator.StringToHash("lit");

    public override void OnCreated()
    {
        instance = this;
        nextbomb = firstbomb;
        nextbox = firstbox;
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Called by the dealer of pieces for each scheduled piece: drops a box when one is due, and hands
    /// the player a bomb in place of the piece when one is due (true).</summary>
    public bool deal(int curs)
    {
        if (boxevery > 0 && firstbox > 0 && curs >= nextbox)
        {
            nextbox = curs + boxevery;
            dropbox();
        }
        if (bombevery > 0 && firstbomb > 0 && curs >= nextbomb)
        {
            nextbomb = curs + bombevery;
            return holdbomb();
        }
        return false;
    }

    /// <summary>Hangs a bomb above the crate as the held piece, showing the counter it will start with.</summary>
    public bool holdbomb()
    {
        var mgr = animalmanager.instance;
        var o = GameServices.pools.createpool(BombPath, new Vector3(0, animalmanager.HoldY, 0));
        var b = o?.GetComponentInChildren<animalbomb>();
        if (mgr == null || b == null) return false;
        mgr.next = o;
        mgr.minxx = BombMinX;
        mgr.maxxx = BombMaxX;
        var rig = o.GetComponent<Rigidbody>();
        if (rig != null)
        {
            rig.useGravity = false;
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
        }
        o.transform.localEulerAngles = Vector3.Zero;
        var solid = o.GetComponent<SphereCollider>();
        if (solid != null) solid.enabled = false;
        if (b.blast != null) b.blast.enabled = false;
        b.ani?.SetBool(litHash, false);
        if (b.turns != null) b.turns.text = NumberText.Of(bombpower + 1);
        held = b;
        bombsdealt++;
        return true;
    }

    /// <summary>Drops a box into the crate at a random x.</summary>
    public GameObject dropbox()
    {
        float x = BoxMinX + Engine.App.RandomValue() * (BoxMaxX - BoxMinX);
        var box = GameServices.pools.createpool(BoxPath, new Vector3(x, animalmanager.HoldY, 0));
        if (box == null) return null;
        box.transform.localEulerAngles = Vector3.Zero;
        var rig = box.GetComponent<Rigidbody>();
        if (rig != null)
        {
            rig.velocity = Vector3.Zero;
            rig.angularVelocity = Vector3.Zero;
            rig.useGravity = true;
            rig.WakeUp();
        }
        lastbox = box;
        boxesdealt++;
        return box;
    }

    public override void OnFrame()
    {
        var mgr = animalmanager.instance;
        if (mgr == null || !mgr.gamest || mgr.isgameover) return;
        // The held bomb is set up once it has left the player's hand, so the pieces dealt after it count it down.
        if (held != null && mgr.next != held.myclass.gameObject)
        {
            if (held.myclass.gameObject.activeInHierarchy) held.createbomb(bombpower);
            held = null;
        }
        var list = mgr.bomblist;
        // A counter that another blast brought to 0 is spent as well: it is lit like one that ran out, so no bomb
        // sits at 0 waiting for a piece that may never come.
        var counting = mgr.bomblistfree;
        for (int i = counting.Count - 1; i >= 0 && i < counting.Count; i--)
        {
            var b = counting[i];
            if (b == null || b.isg || b.curturn > 0 || !b.gameObject.activeInHierarchy) continue;
            counting.RemoveAt(i);
            if (!list.Contains(b)) list.Add(b);
        }
        double now = Engine.Time.time;
        for (int i = list.Count - 1; i >= 0 && i < list.Count; i--)
        {
            var b = list[i];
            if (b == null || b.isg || !b.gameObject.activeInHierarchy) { list.RemoveAt(i); continue; }
            if (b.fuse < 0)
            {
                b.fuse = now + FuseDelay;
                b.ani?.SetBool(litHash, true);
                // The face says what it waits for: the blast, not another piece.
                if (b.turns != null) b.turns.text = FuseMark;
            }
            else if (now >= b.fuse)
            {
                list.RemoveAt(i);
                b.bomb();
            }
        }
    }

    /// <summary>The sounds of a blast: the bang, the crack of boxes breaking and the ring of a coin won.</summary>
    public void boomed(int boxes, int coins)
    {
        boxescleared += boxes;
        boomao?.Play();
        if (boxes > 0) breakao?.Play();
        if (coins > 0) coinao?.Play();
    }
}
