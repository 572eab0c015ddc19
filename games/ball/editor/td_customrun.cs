using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>
/// One run of a player-made level. It lives on a kept object, so it outlasts the scene load it starts: once the
/// level's manager is up it hands it the goal's callback, and leaving (Esc when nothing else takes it, or
/// <see cref="leave"/>) goes back to where the run was started from without the goal's callback.
/// </summary>
public sealed class td_customrun : Component
{
    static td_customrun current_;
    /// <summary>The run under way in this engine's scene, or null.</summary>
    public static td_customrun current => current_ != null && current_.gameObject.World == Engine.Scene && !current_.left ? current_ : null;
    public string scene;
    /// <summary>Gets the run's time in milliseconds at the goal.</summary>
    public Action<int> finished;
    /// <summary>Takes the player back to where the run was started from.</summary>
    public Action back;
    /// <summary>Called once the level is up (the shell shows its controls then); without it the run starts itself.</summary>
    public Action<qn_levelmanager> ready;
    /// <summary>Esc leaves the run (there is no pause card to take it).</summary>
    public bool escLeaves;
    /// <summary>Seconds the goal shows before the run goes back.</summary>
    public float linger = 1.5f;
    public bool wired, done, left;

    /// <summary>Starts a run of a scene registered with <see cref="CustomLevel.Prepare"/>.</summary>
    public static td_customrun Begin(string scene, Action<int> finished, Action back, Action<qn_levelmanager> ready, bool escLeaves)
    {
        current?.Drop();
        current_ = null;
        var o = new GameObject("customrun") { keep = true };
        var run = o.AddComponent<td_customrun>();
        run.scene = scene; run.finished = finished; run.back = back; run.ready = ready; run.escLeaves = escLeaves;
        Engine.Scene.Add(o);
        current_ = run;
        Engine.Scene.LoadScene(scene);
        return run;
    }

    public override void OnDestroyed() { if (current_ == this) current_ = null; }

    public override void OnFrame()
    {
        var lm = qn_levelmanager.instance;
        if (!wired && !Engine.Scene.sceneLoadPending && Engine.Scene.sceneName == scene && lm != null && lm.gameObject.World == Engine.Scene)
        {
            wired = true;
            lm.finished = Goal;
            if (ready != null) ready(lm); else lm.gamestart();
        }
        else if (!wired && Engine.Res.SceneError(scene) is { } why)
        {
            Engine.Log("custom level unplayable: " + why);
            leave();
            return;
        }
        if (escLeaves && !done && Engine.Input.BackPressed && Engine.Current.ui.focusedInput == null) leave();
    }

    void Goal(int ms)
    {
        if (done) return;
        done = true;
        finished?.Invoke(ms);
        StartRoutine(Later());
    }

    IEnumerator<object> Later()
    {
        yield return new WaitSeconds(linger);
        Leave();
    }

    /// <summary>Leaves the run for where it came from; the goal's callback is not called.</summary>
    public void leave()
    {
        done = true;
        Leave();
    }

    void Leave()
    {
        if (left) return;
        left = true;
        Drop();
        back?.Invoke();
    }

    void Drop()
    {
        Engine.Res.RemoveSceneText(scene);
        Engine.Scene.Destroy(gameObject);
        if (current_ == this) current_ = null;
    }
}
