using CritterCrate.Services;
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>Pool handle of every pooled object of the game: its template path and, on combo labels, the label.</summary>
public sealed class animalclass : Component
{
    public string mypath = "";
    public Label myt;

    /// <summary>Returns the object to its pool; with isanimal, its merge trigger aa is first detached from the game.</summary>
    public void destorys(bool isanimal, animaltrigger aa, bool isbomb, animalbomb bb)
    {
        var mgr = animalmanager.instance;
        if (isanimal && aa != null)
        {
            mgr?.triggerlist.Remove(aa);
            mgr?.deadsys?.ciramimal.Remove(aa.myobj);
            if (mgr != null && aa.myobj == mgr.next) mgr.next = null;
            aa.closecol();
        }
        else
        {
            // A piece cleared between games must not carry contacts into the next one.
            var trig = gameObject.GetComponentInChildren<animaltrigger>();
            if (trig != null && !trig.isended) trig.closecol();
            if (mgr != null && mgr.next == gameObject) mgr.next = null;
        }
        GameServices.pools.destorypool(mypath, gameObject);
    }
}
