namespace Platform;

/// <summary>A hidden mode for the kill test: saves a growing counter as fast as it can and reports
/// each finished save on stdout, so a killed run can be checked against what it had finished.</summary>
public static class SaveLoop
{
    public static int Run(Engine engine)
    {
        var store = engine.store;
        int n = store.GetInt("loop", 0);
        Console.WriteLine($"start {n}");
        if (store.ReadOnly) return 1;
        while (!engine.app.quitRequested)
        {
            n++;
            store.SetInt("loop", n);
            store.SetString("loopcheck", Check(n));
            store.Save();
            if (store.SaveFailing) { Console.WriteLine("failed"); return 1; }
            Console.WriteLine($"saved {n}");
        }
        return 0;
    }

    /// <summary>A text that goes with the counter, of changing length, so a file mixing two saves shows.</summary>
    public static string Check(int n) => new string('x', n % 37) + n;
}
