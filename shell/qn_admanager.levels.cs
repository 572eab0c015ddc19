using CritterCrate.Services;
using System.Globalization;
using CritterCrate.Games.Ball;
using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Which scenes a game id plays, and a level scene that cannot be played never strands the player.</summary>
public sealed partial class qn_admanager
{
    /// <summary>Number of rolling-ball levels shipped; after the last one they are played again in turn.</summary>
    public int levelcount = 12;
    /// <summary>Menu and header objects that only one of the two games shows.</summary>
    public List<GameObject> ballonly = new(), mergeonly = new();
    /// <summary>The rolling-ball header's two gem counters: the stored total on the menu, the gems of the attempt
    /// under way in play. Only one shows at a time, so the menu never has two gem counts side by side.</summary>
    public List<GameObject> gemtotal = new(), gemround = new();

    /// <summary>The folder of scenes of this game id: both games have a scene called "level1".</summary>
    public static string SceneSet(int gameid) => gameid == 0 ? "ball" : "merge";

    void ApplyGameMode()
    {
        Engine.Res.sceneSet = SceneSet(gameid);
        foreach (var o in ballonly) o?.SetActive(gameid == 0);
        foreach (var o in mergeonly) o?.SetActive(gameid != 0);
        if (gameid == 0) ShowLevel(Math.Max(1, Engine.Store.GetInt("curlv", 1)));
        ShowGemCounter(false);
    }

    /// <summary>Shows the gem total (menu) or the attempt's gems (play) in the rolling-ball header.</summary>
    public void ShowGemCounter(bool playing)
    {
        if (gameid != 0) return;
        foreach (var o in gemtotal) o?.SetActive(!playing);
        foreach (var o in gemround) o?.SetActive(playing);
    }

    void ShowLevel(int level)
    {
        if (curlv != null) curlv.text = level.ToString(CultureInfo.InvariantCulture);
        if (nextlv != null) nextlv.text = Words.Key("nextlevel").Replace("{n}", (level + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The scene file of a level number: past the last level the levels come round again.</summary>
    public int LevelFile(int level) => levelcount <= 0 || level <= levelcount ? level : (level - 1) % levelcount + 1;

    /// <summary>Loads the game's scene: "level1" for the merge game, the stored level for the rolling-ball game.
    /// A stored level below 1 is put right; a level that fails to load is replaced by level 1.</summary>
    IEnumerator<object> LoadGameScene()
    {
        var store = Engine.Store;
        if (gameid != 0)
        {
            Engine.Res.lastSceneError = null;
            Engine.Scene.LoadScene("level1");
            yield return MergeLoaded();
            if (Engine.Res.lastSceneError == null && MergeReady) yield break;
            Engine.Log($"the merge game is unplayable: {Engine.Res.lastSceneError ?? "no drop controller"}");
            showlog(Words.Key("levelbroken"));
            yield break;
        }
        int level = store.GetInt("curlv", 1);
        if (level < 1)
        {
            Engine.Log($"curlv {level} is below 1; set to 1");
            store.SetInt("curlv", 1);
            store.Save();
            level = 1;
            showlog(Words.Key("levelreset"));
        }
        ShowLevel(level);
        int file = LevelFile(level);
        if (file != level)
            showlog(Words.Key("levelsdone").Replace("{last}", levelcount.ToString(CultureInfo.InvariantCulture))
                .Replace("{n}", file.ToString(CultureInfo.InvariantCulture)));
        Engine.Res.lastSceneError = null;
        Engine.Scene.LoadScene("level" + file.ToString(CultureInfo.InvariantCulture));
        yield return LevelLoaded();
        if (Engine.Res.lastSceneError == null && LevelReady) yield break;
        Engine.Log($"level {file} is unplayable: {Engine.Res.lastSceneError ?? "no level manager"}");
        if (file != 1)
        {
            showlog(Words.Key("levelmissing").Replace("{n}", file.ToString(CultureInfo.InvariantCulture)).Replace("{m}", "1"));
            Engine.Res.lastSceneError = null;
            Engine.Scene.LoadScene("level1");
            yield return LevelLoaded();
            if (Engine.Res.lastSceneError == null && LevelReady) yield break;
        }
        showlog(Words.Key("levelbroken"));
    }

    /// <summary>A level manager of the scene now loaded (not one left over from an earlier engine).</summary>
    static bool LevelReady => qn_levelmanager.instance != null && qn_levelmanager.instance.gameObject.World == Engine.Scene;

    /// <summary>A drop controller of the scene now loaded: without one Play would take a coin for nothing.</summary>
    static bool MergeReady => animalmanager.instance != null && animalmanager.instance.gameObject.World == Engine.Scene;

    static IEnumerator<object> MergeLoaded()
    {
        yield return null;
        for (int i = 0; i < 4 && (Engine.Scene.sceneLoadPending || !MergeReady) && Engine.Res.lastSceneError == null; i++)
            yield return null;
    }

    /// <summary>Waits for the scene change and the new level's manager, a few frames at most.</summary>
    static IEnumerator<object> LevelLoaded()
    {
        yield return null;
        for (int i = 0; i < 4 && (Engine.Scene.sceneLoadPending || !LevelReady) && Engine.Res.lastSceneError == null; i++)
            yield return null;
    }
}
