using System.Numerics;
using Platform;
using CritterCrate.Shell;
using CritterCrate.Games.Merge;

namespace CritterCrate.Bench;

/// <summary>The scripted player of headless runs (--autoplay SEED): presses Play, aims each piece at a seeded x,
/// drops it, and after a game over continues to the menu and plays again. Its rounds are free, so a scripted
/// run never spends the coins of the save folder it plays on.</summary>
public sealed class MergeAutoplay : IAutoplay
{
    // Reference-screen pixels over the crate, the span the benchmark's player aims in too.
    const float AimMinX = 140, AimMaxX = 580, AimY = 600;
    /// <summary>Frames the pointer stays down before the release that drops the piece.</summary>
    const int AimFrames = 6;
    public const string StartButton = "/ui/mainui/start", ContinueButton = "/ui/results/gamecanvas/gameoverg/continue";

    readonly HeadlessHost host;
    readonly Random rng;
    /// <summary>Rounds begun, rounds that reached the game-over card, pieces dropped.</summary>
    public int rounds, gameovers, drops;
    int held;            // frames the pointer has been down while aiming; 0 when it is up
    bool tapping;        // a button was pressed last frame and is released this one
    GameObject aimed;    // the piece just released, counted once it has left the hold line
    animalmanager round; // the drop controller of the round under way
    animalmanager ended; // the round last counted as over

    public MergeAutoplay(HeadlessHost host, int seed)
    {
        if (host.engine.settings.overrides.TryGetValue("qn_admanager.gameid", out var id) && id != "1")
            throw new ArgumentException("the scripted player plays the merge game (game id 1) only");
        this.host = host;
        rng = new Random(seed);
        // The piece schedule draws from the app's generator: the same seed plays the same game.
        host.engine.app.Seed(seed);
    }

    public void BeforeFrame()
    {
        if (tapping) { host.PointerUp(); tapping = false; return; }
        var mgr = animalmanager.instance;
        if (aimed != null && held == 0)
        {
            if (mgr == null || mgr.next != aimed) drops++;
            aimed = null;
        }
        if (held > 0)
        {
            if (++held > AimFrames) { host.PointerUp(); held = 0; }
            return;
        }
        if (mgr != null && mgr != round && mgr.gamest) { round = mgr; rounds++; }
        if (mgr != null && mgr == round && mgr.isgameover && ended != mgr) { ended = mgr; gameovers++; }

        if (Tap(ContinueButton)) return;
        if (qn_admanager.instance is { } shell && CanTap(StartButton))
        {
            shell.free = true;
            Tap(StartButton);
            return;
        }
        if (mgr != null && mgr.gamest && !mgr.isgameover && mgr.next != null)
        {
            aimed = mgr.next;
            host.PointerDown(new Vector2(AimMinX + (float)rng.NextDouble() * (AimMaxX - AimMinX), AimY));
            held = 1;
        }
    }

    bool CanTap(string path) =>
        host.engine.world.Find(path)?.GetComponent<Button>() is { } b && host.engine.ui.CanTap(b);

    /// <summary>Presses a button this frame and releases it the next, as a click by hand does.</summary>
    bool Tap(string path)
    {
        if (!CanTap(path)) return false;
        host.PointerDown(host.engine.world.Find(path).GetComponent<UiRect>().Rect().center);
        tapping = true;
        return true;
    }

    public string Summary() => $"{rounds} rounds ({gameovers} to game over), {drops} pieces dropped";
}
