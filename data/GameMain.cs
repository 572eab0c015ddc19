using Platform;

namespace CritterCrate.Data;

/// <summary>Owner of the language table, chosen once by the device language; changing the game's language
/// later does not reload it.</summary>
public sealed class GameMain : Component
{
    public static GameMain Instance;
    public List<LangCCData> LangCC_Data = new();
    public bool testmode;

    bool loaded;
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

    // Read while the rest of the first scene loads; the first that needs the table waits for it.
    Task<LangCC> reading;

    public override void OnCreated()
    {
        Instance = this;
        reading = DataPool.ReadLangTable();
    }

    public override void OnStarted() => Load();

    public override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>The table asset for a device locale.</summary>
    public static string TableFor(string locale) => DataPool.LangTableFor(locale);

    // Also from Des: a label made in the first scene may ask before this object has started.
    void Load()
    {
        if (loaded) return;
        loaded = true;
        if (reading != null) DataPool.m_LangDT = reading.GetAwaiter().GetResult();
        else DataPool.f_InitPool();
        reading = null;
        LangCC_Data = DataPool.m_LangDT.LangCCDataList;
        // The table's texts are drawn too: their glyphs are prepared with the language's own.
        Engine.Current.localization.AddTexts(LangCC_Data.Select(r => r.DES));
    }

    /// <summary>The text of the first row with the key (ordinal), or "" when there is none (logged once per key).</summary>
    public string Des(string id)
    {
        Load();
        foreach (var r in LangCC_Data) if (r.ID == id) return r.DES ?? "";
        if (missing.Add(id ?? "")) Engine.Log($"language table has no row \"{id}\"");
        return "";
    }
}
