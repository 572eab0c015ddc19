/*
 * Times a scroll list at several row counts, headless but with its drawing done each frame. Run
 * makes a fresh host for each count, lets MakeList build the empty list, then times three things
 * in turn: adding the rows with the frame that follows, frames left alone, and frames with a turn
 * of the wheel. The engine is shut down before the next count begins.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;

namespace CritterCrate.Bench;

/// <summary>A scroll list whose content lays its rows out: the frame that adds many rows at once, for several
/// counts (linear growth reads as a steady cost per row), and a still frame and a scrolled frame with them drawn.</summary>
public static class ListBench
{
    static readonly int[] Counts = { 1_000, 5_000, 10_000, 20_000 };
    const int StillFrames = 120;

    public static int Run(EngineSettings settings)
    {
        settings.saveFolder = Path.Combine(Path.GetTempPath(), "cc-listbench-" + Environment.ProcessId);
        settings.echoLog = false;
        Console.WriteLine("list of rows (image, button, label) in a 600 px scroll view, headless, drawn into the counting list");
        bool warmup = true;   // the first round warms the JIT and is not printed
        // Gives 1,000 twice: the first pass is the silent warm-up, the second is printed.
        foreach (int n in Counts.Prepend(1_000))
        {
            var host = new HeadlessHost(settings) { drawEachFrame = true };
            var (view, content) = MakeList(host);
            // The empty list settles before the clock starts, so its own first frames are not
            // charged to the rows.
            host.Step(10);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) AddRow(host.engine, content, i);
            host.Step();
            double addMs = sw.Elapsed.TotalMilliseconds;
            var still = new Stopwatch();
            still.Start();
            host.Step(StillFrames);
            double stillMs = still.Elapsed.TotalMilliseconds / StillFrames;
            var scrolled = Stopwatch.StartNew();
            for (int f = 0; f < StillFrames; f++) { host.PointerMove(new Vector2(360, 640)); host.Wheel(-1); host.Step(); }
            double scrollMs = scrolled.Elapsed.TotalMilliseconds / StillFrames;
            host.engine.Shutdown();
            if (warmup) { warmup = false; continue; }
            // Milliseconds times 1,000 over the rows: 50 ms for 5,000 rows is 10 µs a row. passes
            // is read after Shutdown, so the layout component has to stay readable by then.
            Console.WriteLine($"  {n,6} rows: adding them and their frame {addMs,7:F1} ms ({addMs * 1000 / n:F2} µs a row); " +
                $"a still frame {stillMs:F3} ms; a wheeled frame {scrollMs:F3} ms; layout passes {content.GetComponent<VerticalLayout>().passes}");
        }
        try { Directory.Delete(settings.saveFolder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Parents and view.content are set before the one Add at the end, so the tree joins the world
    /// complete.
    /// </summary>
    static (ScrollView, GameObject) MakeList(HeadlessHost host)
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>().stretch = true;
        var list = new GameObject("list");
        list.transform.SetParent(canvas.transform, false);
        // Rows are 80 high, so about seven and a half fit in view at most, and the rest lie
        // outside it.
        list.AddComponent<UiRect>().size = new Vector2(600, 600);
        var content = new GameObject("content");
        content.transform.SetParent(list.transform, false);
        var cr = content.AddComponent<UiRect>();
        content.AddComponent<VerticalLayout>();
        var view = list.AddComponent<ScrollView>();
        view.content = cr;
        host.engine.world.Add(canvas);
        return (view, content);
    }

    static void AddRow(Engine e, GameObject content, int i)
    {
        var row = new GameObject("row" + i);
        row.AddComponent<UiRect>().size = new Vector2(560, 80);
        row.AddComponent<Image>();
        row.AddComponent<Button>();
        row.AddComponent<Label>().text = "row " + i;
        e.world.Add(row, content.transform);
    }
}
