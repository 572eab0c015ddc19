using CritterCrate.Services;
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>The merge trigger of a piece: two touching pieces of one size become one of the next size.</summary>
public sealed class animaltrigger : Component
{
    public animalclass myclass;
    public bool isg;
    public string mytag = "";
    // Room for the contacts a piece has at once, so its first contacts in play allocate nothing.
    public List<GameObject> target = new(8);
    public bool firsttri = true;
    public GameObject myobj;
    public int life = 5;
    public string nexta = "";
    public int scores = 2;
    public int myex = 1;
    public Rigidbody rig;
    /// <summary>The trigger volume that senses other pieces; on while the piece is in play.</summary>
    public SphereCollider col;
    /// <summary>The solid ball the piece rests on; off while the piece is held or pooled.</summary>
    public SphereCollider solid;
    public bool isended;
    string effectPath, productPath;

    public override void OnCreated()
    {
        // Paths are built once: merges happen many times a second in a crowded crate.
        effectPath = "animal/smallex" + myex;
        productPath = "animal/" + nexta;
    }

    /// <summary>The player dropped the piece: its first same-size contact merges at once.</summary>
    public void spawn()
    {
        firsttri = false;
        if (rig != null) { rig.useGravity = true; rig.WakeUp(); }
        SetColliders(true);
    }

    /// <summary>Puts a piece into play; with sp false its first same-size contact merges at once.</summary>
    public void opencol(bool sp)
    {
        isended = false;
        firsttri = sp;
        SetColliders(true);
        if (rig != null) { rig.useGravity = true; rig.WakeUp(); }
    }

    void SetColliders(bool on)
    {
        if (col != null) col.enabled = on;
        if (solid != null) solid.enabled = on;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Only the other piece's solid ball counts; its sensing volume would report the same contact twice.
        if (isg || other.isTrigger || other.tag != mytag) return;
        var o = other.attachedRigidbody != null ? other.attachedRigidbody.gameObject : other.gameObject;
        if (target.Contains(o)) return;
        var mgr = animalmanager.instance;
        if (!firsttri)
        {
            firsttri = true;
            target.Add(o);
            mgr?.triggerlist.Remove(this);
            biger(false);
            return;
        }
        target.Add(o);
        if (mgr != null && !mgr.triggerlist.Contains(this)) mgr.triggerlist.Add(this);
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (isg || other.isTrigger || other.tag != mytag) return;
        var o = other.attachedRigidbody != null ? other.attachedRigidbody.gameObject : other.gameObject;
        target.Remove(o);
        if (target.Count == 0) animalmanager.instance?.triggerlist.Remove(this);
    }

    /// <summary>Merges this piece with the first piece it touched.</summary>
    public void biger(bool outside)
    {
        if (target.Count == 0) return;
        var b = target[0];
        if (b == null || b.destroyedFlag) return;
        var bt = b.GetComponentInChildren<animaltrigger>();
        if (bt == null || bt.mytag != mytag || bt.isended) return;
        var mgr = animalmanager.instance;
        var pools = GameServices.pools;
        mgr?.playsound(0, life * 0.07f + 0.9f, nexta);
        isg = true;
        var pos = myobj.transform.position;
        pools.createpool(effectPath, pos);
        var product = pools.createpool(productPath, pos);
        if (product != null)
        {
            product.GetComponentInChildren<animaltrigger>()?.opencol(true);
            product.transform.position = (product.transform.position + b.transform.position) / 2;
        }
        mgr?.addcombo(pos);
        mgr?.addsc(scores);
        bt.destorys();
        destorys();
    }

    /// <summary>Takes the piece out of play and returns it to its pool.</summary>
    public void destorys()
    {
        firsttri = true;
        isg = true;
        myclass.destorys(true, this, false, null);
    }

    /// <summary>Resets the piece for the pool: no contacts, no colliders, no gravity.</summary>
    public void closecol()
    {
        isg = false;
        isended = true;
        target.Clear();
        SetColliders(false);
        if (rig != null) rig.useGravity = false;
        firsttri = true;
    }
}
