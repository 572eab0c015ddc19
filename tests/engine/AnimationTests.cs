/*
 * Tests the three ways of moving a transform: the Animator's states, the ClipPlayer's clips and
 * tweens. Animator and ClipPlayer objects are built from JSON through SceneBinder, as Build does,
 * while the tween test puts its object together in code. Each test then advances its own Game by
 * steps or seconds and compares the local position, turn and scale with values worked out by hand.
 * Times are chosen to land inside a movement or clearly past its end, and mid-way checks allow a
 * wider tolerance.
 */
using System.Numerics;
using System.Text.Json;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>State machines with parameters, tweens and clip players, built from data as scenes build them.</summary>
public class AnimationTests
{
    /// <summary>Builds one object from scene data and adds it to the world.</summary>
    static GameObject Build(Game g, string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The root element is cloned because a JsonElement is tied to its document, which is
        // disposed when this method returns.
        var o = new SceneBinder(g.engine.resources, g.engine).Build(new[] { doc.RootElement.Clone() }, "test.json")[0];
        g.engine.world.Add(o);
        // One step after adding, so the object has been through an update before a test touches
        // its components.
        g.Step();
        return o;
    }

    /// <summary>
    /// Keys are a time followed by x, y and z. "lean" has a single key per track, so its pose is
    /// constant and the weight alone decides how much shows. The object rests at x = 1, which tells
    /// a move added to rest from one that replaces it.
    /// </summary>
    const string Machine = """
    { "name": "critter", "pos": [1, 0, 0], "components": [ { "type": "Animator", "defaultState": "idle", "states": [
        { "name": "idle", "loop": true, "duration": 1 },
        { "name": "hop", "whenTrigger": "hop", "duration": 0.2, "next": "idle", "scale3": [[0, 1, 1, 1], [0.1, 1, 1.5, 1], [0.2, 1, 1, 1]] },
        { "name": "lean", "blendParam": "amount", "duration": 1, "loop": true,
          "position": [[0, 0, 2, 0]], "euler": [[0, 0, 0, 40]], "scale3": [[0, 2, 2, 2]] } ] } ] }
    """;

    [Fact]
    public void A_trigger_enters_its_state_once_and_is_used_up()
    {
        using var g = new Game(boot: false);
        var anim = Build(g, Machine).GetComponent<Animator>();
        int hop = Animator.StringToHash("hop");
        Assert.Equal(hop, Animator.StringToHash("hop"));
        Assert.True(anim.IsName("idle"));
        // Setting the trigger changes the state at once, without a step, and using it clears it,
        // as the checks below show.
        anim.SetTrigger(hop);
        Assert.True(anim.IsName("hop"));
        int entered = 0;
        // Starts as "hop", so the first visit isn't counted and any entry found in the loop is a
        // repeat.
        string last = anim.GetCurrentStateName();
        Assert.False(anim.GetTrigger(hop));
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            var now = anim.GetCurrentStateName();
            if (now == "hop" && last != "hop") entered++;
            last = now;
        }
        Assert.Equal(0, entered);                 // not entered again by a lingering trigger
        Assert.True(anim.IsName("idle"));
        // "hop" scales y up to 1.5 on the way, and nothing of that may remain once "idle" is back.
        Assert.Equal(Vector3.One, anim.transform.localScale);

        // No state names this trigger in whenTrigger, so nothing uses it up. It is set by hash and
        // reset by name, which shows that both reach the same entry.
        int odd = Animator.StringToHash("nobody takes this");
        anim.SetTrigger(odd);
        g.Step();
        Assert.True(anim.GetTrigger(odd));        // kept until a state takes it or it is reset
        anim.ResetTrigger("nobody takes this");
        Assert.False(anim.GetTrigger(odd));

        anim.Play(Animator.StringToHash("lean"));
        Assert.Equal("lean", anim.GetCurrentStateName());
    }

    [Fact]
    public void A_blend_state_weights_its_tracks_by_the_float_from_rest_to_full()
    {
        using var g = new Game(boot: false);
        var anim = Build(g, Machine).GetComponent<Animator>();
        var t = anim.transform;
        anim.Play("lean");
        // amount → weight: clamped to 0..1; the same object goes through them all, so moves must not pile up.
        foreach (var (amount, w) in new[] { (0f, 0f), (0.25f, 0.25f), (1f, 1f), (1.5f, 1f), (0.5f, 0.5f), (-1f, 0f) })
        {
            // With 0.25, y is 2 × 0.25 = 0.5, the scale 1 + 0.25 = 1.25 and the turn 40 × 0.25 =
            // 10 degrees. GetFloat returns the amount as it was set, even 1.5, because the limit
            // applies to the weight and not to the stored value.
            anim.SetFloat("amount", amount);
            Assert.Equal(amount, anim.GetFloat(Animator.StringToHash("amount")));
            g.Step();
            Assert.Equal(1f, t.localPosition.X, 4);
            Assert.Equal(2 * w, t.localPosition.Y, 4);
            Assert.Equal(1 + w, t.localScale.X, 4);
            Assert.Equal(40 * w, Transform.ToEuler(t.localRotation).Z, 2);
        }
    }

    /// <summary>
    /// The path "lid" names the child that the tracks move. "shut" has no euler track and neither
    /// clip has a scale track, so the tests can see what happens to channels without keys.
    /// </summary>
    const string Lid = """
    { "name": "chest", "components": [ { "type": "ClipPlayer", "clips": [
        { "name": "open", "length": 1, "tracks": [ { "path": "lid", "position": [[0, 0, 0, 0], [1, 0, 1, 0]], "euler": [[0, 0, 0, 0], [1, -60, 0, 0]] } ] },
        { "name": "shut", "length": 1, "tracks": [ { "path": "lid", "position": [[0, 0, -1, 0]] } ] } ] } ],
      "children": [ { "name": "lid", "scale": 2 } ] }
    """;

    [Fact]
    public void A_clip_played_backwards_starts_at_its_end_and_stops_at_its_start()
    {
        using var g = new Game(boot: false);
        var chest = Build(g, Lid);
        var player = chest.GetComponent<ClipPlayer>();
        var lid = chest.Find("lid").transform;
        // The speed has to be negative before Play, which puts the time at the clip's end, 1, and
        // applies that pose without waiting for a step.
        player.speed = -1;
        player.Play("open");
        Assert.Equal(1f, player.time);
        Assert.Equal(1f, lid.localPosition.Y, 4);
        Assert.Equal(-60f, Transform.ToEuler(lid.localRotation).X, 2);
        g.host.StepSeconds(0.5f);
        Assert.Equal(0.5f, lid.localPosition.Y, 2);
        Assert.True(player.isPlaying);
        // 0.5 and 0.6 seconds together pass the clip's length of 1. The time must stop at exactly
        // 0 and not run below it.
        g.host.StepSeconds(0.6f);
        Assert.False(player.isPlaying);
        Assert.Equal(0f, player.time);
        Assert.Equal(0f, lid.localPosition.Y, 4);
        Assert.Equal(new Vector3(2), lid.localScale);   // a channel no clip keys stays at rest
    }

    [Fact]
    public void A_cross_fade_hands_the_pose_from_one_clip_to_the_next()
    {
        using var g = new Game(boot: false);
        var chest = Build(g, Lid);
        var player = chest.GetComponent<ClipPlayer>();
        var lid = chest.Find("lid").transform;
        player.Play("open");
        // Runs past the end of the clip: the lid keeps the last pose, y = 1, and that is where the
        // fade sets out.
        g.host.StepSeconds(1.1f);
        Assert.Equal(1f, lid.localPosition.Y, 4);
        player.Play("shut", fade: 0.5f);
        Assert.Equal(1f, lid.localPosition.Y, 4);                     // no jump when the fade begins
        g.host.StepSeconds(0.25f);
        // Half of the 0.5 second fade has passed, so y is 0.5 × 1 + 0.5 × −1 = 0.
        Assert.Equal(0f, lid.localPosition.Y, 1);                     // half way from 1 to −1
        Assert.Equal(-30f, Transform.ToEuler(lid.localRotation).X, 0); // the old clip's turn eases back to rest
        // 0.55 seconds in all, just past the fade, so the new clip now rules alone.
        g.host.StepSeconds(0.3f);
        Assert.Equal(-1f, lid.localPosition.Y, 4);
        Assert.Equal(0f, Transform.ToEuler(lid.localRotation).X, 2);
    }

    sealed class Mover : Component
    {
        public readonly List<string> log = new();
        public IEnumerator<object> Go()
        {
            // The routine is suspended on the tween itself and goes on to the log entry when the
            // tween is done, so an empty log means it is still moving.
            yield return Tween.Position(transform, new Vector3(0, 4, 0), 1, Ease.Linear);
            log.Add("arrived");
        }
    }

    [Fact]
    public void A_tween_eases_a_transform_to_its_target_and_a_routine_can_wait_for_it()
    {
        using var g = new Game(boot: false);
        var o = new GameObject("mover");
        var m = new Mover();
        o.AddComponent(m);
        g.engine.world.Add(o);
        g.Step();
        m.StartRoutine(m.Go());
        g.host.StepSeconds(0.5f);
        // Linear easing gives 4 × 0.5 = 2 at half time, compared to one decimal.
        Assert.Equal(2f, o.transform.localPosition.Y, 1);
        Assert.Empty(m.log);
        g.host.StepSeconds(0.55f);
        // Compared without a tolerance although 1.05 seconds overshoot the tween's 1, so it has to
        // finish on the exact target.
        Assert.Equal(new Vector3(0, 4, 0), o.transform.localPosition);
        Assert.Equal(new[] { "arrived" }, m.log);
        Assert.Equal(1f, Tween.Apply(Ease.OutBack, 1), 5);
        Assert.True(Tween.Apply(Ease.OutBack, 0.7f) > 1);            // overshoots before it settles
    }
}
