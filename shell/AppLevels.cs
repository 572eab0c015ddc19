using CritterCrate.Services;
using System.Globalization;
using CritterCrate.Games.Ball;
using CritterCrate.Games.Merge;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Which scenes a game id plays, and a level scene that cannot be played never strands the player.</summary>
public sealed class AppLevels
{
    readonly qn_admanager app;

    public AppLevels(qn_admanager app) { this.app = app; }

    /// <summary>The folder of scenes of this game id: both games have a scene called "level1".</summary>
    public static string SceneSet(int gameid) => gameid == 0 ? "ball" : "merge";

    public void ApplyGameMode()
    {
        int gameid = app.gameid;
        Engine.Res.sceneSet = SceneSet(gameid);
        foreach (var o in app.ballonly) o?.SetActive(gameid == 0);
        foreach (var o in app.mergeonly) o?.SetActive(gameid != 0);
        if (gameid == 0) ShowLevel(Math.Max(1, Engine.Store.GetInt("curlv", 1)));
        ShowGemCounter(false);
    }

    /// <summary>Shows the gem total (menu) or the attempt's gems (play) in the rolling-ball header.</summary>
    public void ShowGemCounter(bool playing)
    {
        if (app.gameid != 0) return;
        foreach (var o in app.gemtotal) o?.SetActive(!playing);
        foreach (var o in app.gemround) o?.SetActive(playing);
    }

    void ShowLevel(int level)
    {
        if (app.curlv != null) app.curlv.text = level.ToString(CultureInfo.InvariantCulture);
        if (app.nextlv != null) app.nextlv.text = Words.Key("nextlevel").Replace("{n}", (level + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The scene file of a level number: past the last level the levels come round again.</summary>
    public int LevelFile(int level)
    {
        int count = app.levelcount;
        return count <= 0 || level <= count ? level : (level - 1) % count + 1;
    }

    /// <summary>Loads the game's scene: "level1" for the merge game, the stored level for the rolling-ball game.
    /// A stored level below 1 is put right; a level that fails to load is replaced by level 1.</summary>
    public IEnumerator<object> LoadGameScene()
    {
        var store = Engine.Store;
        if (app.gameid != 0)
        {
            Engine.Res.lastSceneError = null;
            Engine.Scene.LoadScene("level1");
            yield return MergeLoaded();
            if (Engine.Res.lastSceneError == null && MergeReady) yield break;
            Engine.Log($"the merge game is unplayable: {Engine.Res.lastSceneError ?? "no drop controller"}");
            app.showlog(Words.Key("levelbroken"));
            yield break;
        }
        int level = store.GetInt("curlv", 1);
        if (level < 1)
        {
            Engine.Log($"curlv {level} is below 1; set to 1");
            store.SetInt("curlv", 1);
            store.Save();
            level = 1;
            app.showlog(Words.Key("levelreset"));
        }
        ShowLevel(level);
        int file = LevelFile(level);
        if (file != level)
            app.showlog(Words.Count("levelsdone", app.levelcount).Replace("{m}", file.ToString(CultureInfo.InvariantCulture)));
        Engine.Res.lastSceneError = null;
        Engine.Scene.LoadScene("level" + file.ToString(CultureInfo.InvariantCulture));
        yield return LevelLoaded();
        if (Engine.Res.lastSceneError == null && LevelReady) yield break;
        Engine.Log($"level {file} is unplayable: {Engine.Res.lastSceneError ?? "no level manager"}");
        if (file != 1)
        {
            app.showlog(Words.Key("levelmissing").Replace("{n}", file.ToString(CultureInfo.InvariantCulture)).Replace("{m}", "1"));
            Engine.Res.lastSceneError = null;
            Engine.Scene.LoadScene("level1");
            yield return LevelLoaded();
            if (Engine.Res.lastSceneError == null && LevelReady) yield break;
        }
        app.showlog(Words.Key("levelbroken"));
    }

    /// <summary>A level manager of the scene now loaded (not one left over from an earlier engine).</summary>
    public static bool LevelReady => qn_levelmanager.instance != null && qn_levelmanager.instance.gameObject.World == Engine.Scene;

    /// <summary>A drop controller of the scene now loaded: without one Play would take a coin for nothing.</summary>
    public static bool MergeReady => animalmanager.instance != null && animalmanager.instance.gameObject.World == Engine.Scene;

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
