using CritterCrate.Platform;

namespace CritterCrate.Shell;

/// <summary>The registry of labels composed from a word, rewritten when the language changes.</summary>
public sealed partial class qn_admanager
{
    public readonly Dictionary<Label, WordIDs> langlist = new();

    /// <summary>Registers a label with its word; a label keeps the first word it was registered with.</summary>
    public void addlangtext(Label a, WordIDs word)
    {
        if (a != null) langlist.TryAdd(a, word);
    }

    public void removelangtext(Label a)
    {
        if (a != null) langlist.Remove(a);
    }
}
