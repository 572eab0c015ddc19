using CritterCrate.Services;
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>
/// A see-through ball that replays the level's best run in step with the play clock: at step n of the try it stands
/// where the best run's ball stood after n steps. Shown only during a try, while the best run lasts, and while the
/// "ghost" switch of the settings is on; from the first step of play, so it does not sit in the ball under the menu.
/// </summary>
public sealed class td_ghost : Component
{
    public td_besttime clock;
    /// <summary>The drawn parts, switched off while the ghost is not shown.</summary>
    public GameObject look;
    public bool shown;
    Quaternion facing = Quaternion.Identity;

    /// <summary>Makes the ghost of a level's clock: the critter and its shell, translucent and tinted blue so it never
    /// passes for the player's ball, casting no shadow.</summary>
    /// <summary>The settings dialog's stored switch "ghost": 1 on (the default), -1 off.</summary>
    public static bool switchon => Engine.Store.GetInt("ghost", 1) == 1;

    public static td_ghost make(td_besttime clock)
    {
        var o = new GameObject("ghost");
        var g = o.AddComponent<td_ghost>();
        g.clock = clock;
        g.look = new GameObject("look");
        g.look.transform.SetParent(o.transform, false);
        var body = new GameObject("body");
        body.transform.SetParent(g.look.transform, false);
        var model = body.AddComponent<MeshRenderer>();
        model.mesh = "models/ballcritter";
        model.shadow = false;
        model.color = new Color(0.7f, 0.85f, 1f, 0.45f);
        var shell = new GameObject("shell");
        shell.transform.SetParent(g.look.transform, false);
        shell.transform.localScale = new Vector3(0.72f);
        var sphere = shell.AddComponent<MeshRenderer>();
        sphere.mesh = "sphere";
        sphere.shadow = false;
        sphere.color = new Color(0.6f, 0.8f, 1f, 0.45f);
        g.look.SetActive(false);
        Engine.Scene.Add(o);
        return g;
    }

    public override void OnFrame()
    {
        var run = clock?.best;
        bool show = run != null && clock.running && clock.steps > 0 && clock.steps <= run.steps && switchon;
        if (show != shown) { shown = show; look?.SetActive(show); }
        if (!show) return;
        var here = run.at(clock.steps);
        var ahead = run.at(clock.steps + 6) - here;
        ahead.Y = 0;
        // Faces where it goes, upright, as the player's critter does; at rest it keeps its last facing.
        if (ahead.LengthSquared() > 1e-4f) facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
        transform.position = here;
        transform.rotation = facing;
    }
}
