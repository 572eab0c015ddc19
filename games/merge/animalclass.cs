using CritterCrate.Services;
using Platform;

namespace CritterCrate.Games.Merge;

/// <summary>Pool handle of every pooled object of the game: its template path and, on combo labels, the label.</summary>
public sealed class animalclass : Component
{
    public string mypath = "";
    public Label myt;

    /// <summary>Takes the object out of play, the one way a piece leaves: the game's lists forget it, its merge trigger
    /// is reset and it goes back to its pool. aa is the piece's merge trigger when the caller has it (isanimal).</summary>
    public void destorys(bool isanimal, animaltrigger aa, bool isbomb, animalbomb bb)
    {
        bool merged = isanimal && aa != null;
        var trig = merged ? aa : gameObject.GetComponentInChildren<animaltrigger>();
        animalmanager.instance?.forget(merged ? aa.myobj : gameObject, trig);
        // A piece cleared between games must not carry contacts into the next one either.
        if (trig != null && (merged || !trig.isended)) trig.closecol();
        GameServices.pools.destorypool(mypath, gameObject);
    }
}
