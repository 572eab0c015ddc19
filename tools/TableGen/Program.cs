using CritterCrate.Data;

// Run from anywhere in the repository: dotnet run --project tools/TableGen [-- --check]
// --check writes nothing and fails when Tables.g.cs is not what the schema gives.
var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
while (dir != null && !File.Exists(Path.Combine(dir.FullName, "data", "tables.schema"))) dir = dir.Parent;
if (dir == null)
{
    Console.Error.WriteLine("data/tables.schema not found above " + Directory.GetCurrentDirectory());
    return 2;
}
var schema = Path.Combine(dir.FullName, "data", "tables.schema");
var output = Path.Combine(dir.FullName, "data", "Tables.g.cs");
string code;
try { code = TableWriter.Write(TableSchema.Parse(File.ReadAllText(schema))); }
catch (FormatException e) { Console.Error.WriteLine(e.Message); return 1; }
if (args.Contains("--check"))
{
    bool same = File.Exists(output) && File.ReadAllText(output).Replace("\r\n", "\n") == code;
    Console.WriteLine(same ? "Tables.g.cs matches the schema" : "Tables.g.cs is out of date: run without --check");
    return same ? 0 : 1;
}
File.WriteAllText(output, code);
Console.WriteLine($"wrote {output}");
return 0;
