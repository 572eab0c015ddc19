// Usage: IconMaker ART.json OUT_DIR NAME
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: IconMaker ART.json OUT_DIR NAME");
    return 2;
}
// Checked here because Write creates its first output folder before it reads the art.
if (!File.Exists(args[0]))
{
    Console.Error.WriteLine($"no art file {args[0]}");
    return 1;
}
// Overwrites icons already there under NAME.
CritterCrate.Packaging.IconSet.Write(args[0], args[1], args[2]);
return 0;
