namespace CritterCrate;

public static class Program
{
    public static int Main(string[] args) => Platform.Launcher.Run(args);
}
