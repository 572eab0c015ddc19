/*
 * Drives WindowState against a fake window and real Input and KeyValueStore objects, so no display
 * is needed. Each Run bundles one window, one store folder and one state, standing for one start
 * of the program. Tests call Restore first, then feed key frames through Keys, and Save where a
 * later Run must read the result. Two Runs given the same folder share only what was stored there,
 * since each gets a new fake window at its default place.
 */
using Platform;
using Platform.RaylibHost;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Full screen by F11 and Alt+Enter, and the window's size, place and full-screen state kept between runs,
/// through a stand-in for the desktop window.</summary>
public class WindowStateTests
{
    /// <summary>
    /// Switching only flips a flag and leaves x, y, w and h alone, so tests can read the windowed
    /// rectangle at any moment. While full, size reports the whole monitor, as a desktop would, so
    /// code that stored size then would lose the windowed one.
    /// </summary>
    sealed class FakeWindow : IDesktopWindow
    {
        public int x = 100, y = 60, w = 450, h = 800;
        public (int w, int h) screen = (1920, 1080);
        public bool full;
        /// <summary>
        /// Counts each SetFullscreen call, even one that changes nothing, so a needless switch
        /// shows up.
        /// </summary>
        public int switches;
        public (int x, int y) position => (x, y);
        public (int w, int h) size => full ? screen : (w, h);
        public (int w, int h) monitor => screen;
        public bool fullscreen => full;
        public void Place(int x, int y, int w, int h) { this.x = x; this.y = y; this.w = w; this.h = h; }
        public void SetFullscreen(bool on) { full = on; switches++; }
    }

    sealed class Run : IDisposable
    {
        public readonly string folder;
        public KeyValueStore store;
        public readonly FakeWindow window = new();
        public WindowState state;
        public readonly Input input = new();

        /// <summary>
        /// Without a folder the run gets a new, uniquely named one and so starts with nothing
        /// stored; passing an earlier run's folder continues from its saved values.
        /// </summary>
        public Run(string folder = null)
        {
            this.folder = folder ?? Path.Combine(Path.GetTempPath(), "cc-window-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(this.folder);
            store = new KeyValueStore(this.folder, _ => { });
            state = new WindowState(window, store);
        }

        /// <summary>One frame with these keys pressed together.</summary>
        public void Keys(params Key[] keys)
        {
            // All keys go down before the one Frame call, so a combination such as Alt+Enter is
            // seen whole. The second frame, with the keys up again, lets the same keys count as a
            // new press next time.
            foreach (var k in keys) input.SetKey(k, true);
            state.Frame(input);
            input.EndFrame();
            foreach (var k in keys) input.SetKey(k, false);
            state.Frame(input);
            input.EndFrame();
        }

        public void Dispose() => store.Dispose();
    }

    [Theory]
    [InlineData(Key.F11)]
    [InlineData(Key.Enter, Key.LeftAlt)]
    [InlineData(Key.KeypadEnter, Key.RightAlt)]
    public void The_full_screen_keys_switch_it_on_and_off_and_the_window_comes_back_where_it_was(Key key, Key mod = Key.None)
    {
        using var run = new Run();
        run.state.Restore();
        var keys = mod == Key.None ? new[] { key } : new[] { mod, key };
        run.Keys(keys);
        Assert.True(run.window.full);
        Assert.True(run.state.full);
        run.Keys(keys);
        Assert.False(run.window.full);
        Assert.Equal((100, 60, 450, 800), (run.window.x, run.window.y, run.window.w, run.window.h));
        // One switch per press: the release frames in between must not toggle again.
        Assert.Equal(2, run.window.switches);
    }

    [Fact]
    public void Enter_alone_switches_nothing()
    {
        using var run = new Run();
        run.state.Restore();
        run.Keys(Key.Enter);
        // Enter was released by the call before, so the two keys are never down in the same frame.
        run.Keys(Key.LeftAlt);
        Assert.Equal(0, run.window.switches);
    }

    [Fact]
    public void Size_place_and_full_screen_are_kept_for_the_next_run_and_the_windowed_ones_survive_full_screen()
    {
        string folder;
        using (var first = new Run())
        {
            folder = first.folder;
            first.state.Restore();
            Assert.Equal((100, 60, 450, 800), (first.window.x, first.window.y, first.window.w, first.window.h));   // a first run keeps the opening size
            first.window.Place(300, 120, 540, 960);   // the player moves and resizes it
            // No keys: two plain frames in which the state can see the moved window before F11
            // makes size report the monitor.
            first.Keys();
            first.Keys(Key.F11);
            first.state.Save();
        }
        using (var second = new Run(folder))
        {
            second.state.Restore();
            Assert.True(second.window.full);
            second.Keys(Key.F11);
            // This window began at 100, 60 with 450×800, so these numbers can only have come from
            // the store.
            Assert.Equal((300, 120, 540, 960), (second.window.x, second.window.y, second.window.w, second.window.h));
            second.state.Save();
        }
        using (var third = new Run(folder))
        {
            third.state.Restore();
            Assert.False(third.window.full);
            // Restoring a windowed state must not call SetFullscreen at all, not even with false.
            Assert.Equal(0, third.window.switches);
        }
        Directory.Delete(folder, true);
    }

    [Theory]
    // stored x, y, w, h → placed x, y, w, h on a 1920×1080 monitor
    [InlineData(5000, 3000, 450, 800, 1840, 1000, 450, 800)]   // off to the right and below: pulled back to grab
    [InlineData(-2000, -50, 450, 800, -370, 0, 450, 800)]     // off to the left and above
    [InlineData(0, 0, 9000, 9000, 0, 0, 1920, 1080)]          // bigger than the monitor
    [InlineData(0, 0, 10, 10, 0, 0, 270, 480)]                // below the window's minimum
    public void A_stored_place_off_the_monitor_is_brought_back_onto_it(int x, int y, int w, int h, int px, int py, int pw, int ph)
    {
        using var run = new Run();
        run.store.SetInt(WindowState.KeyX, x); run.store.SetInt(WindowState.KeyY, y);
        run.store.SetInt(WindowState.KeyW, w); run.store.SetInt(WindowState.KeyH, h);
        run.state.Restore();
        Assert.Equal((px, py, pw, ph), (run.window.x, run.window.y, run.window.w, run.window.h));
    }
}
