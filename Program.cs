namespace CritterCrate;

public static class Program
{
    public static int Main(string[] args)
    {
        Platform.Launcher.commands["bench"] = Bench.MergeBench.Run;
        return Platform.Launcher.Run(args);
    }
}
