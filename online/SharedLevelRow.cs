using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>One level of the shared list: its name, author, plays and rating; pressing it plays the level.</summary>
public sealed class SharedLevelRow : Component
{
    public Label levelname, author, plays, rating;
    public SharedLevelEntry entry;
    public SharedLevelsUi list;

    public void Show(SharedLevelEntry e, SharedLevelsUi owner)
    {
        entry = e;
        list = owner;
        var loc = Engine.Current.localization;
        levelname.text = e.name;
        author.text = loc.Text("shared_by").Replace("{name}", e.author);
        plays.text = loc.Count("shared_plays", e.plays);
        rating.text = e.ratings == 0 ? loc.Text("shared_unrated") : e.Rating + "/5";
    }

    public void choose()
    {
        GameServices.sounds?.playsound(0);
        list?.play(entry);
    }
}
