namespace CritterCrate.Data;

/// <summary>A row of a language table: a text key and its text.</summary>
public sealed class LangCCData
{
    public string ID = "";
    public string DES = "";
}
