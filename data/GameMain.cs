using System.Text.Json;
using Platform;

namespace CritterCrate.Data;

/// <summary>Owner of the language table, chosen once by the device language.</summary>
public sealed class GameMain : Component
{
    public static GameMain Instance;
    public List<LangCCData> LangCC_Data = new();
    public bool testmode;

    public override void OnCreated()
    {
        Instance = this;
        LangCC_Data = Load(TableFor(Engine.App.deviceLocale));
        Engine.Current.localization.AddTexts(LangCC_Data.Select(r => r.DES));
    }

    public override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>The table asset for a device locale.</summary>
    public static string TableFor(string locale)
    {
        var l = (locale ?? "").ToLowerInvariant();
        if (l == "zh-cn" || l == "zh-sg" || l.StartsWith("zh-hans")) return "ExcelData/LangCCChineseSim";
        if (l.StartsWith("zh")) return "ExcelData/LangCC";
        return "ExcelData/LangCCEnglish";
    }

    static List<LangCCData> Load(string path)
    {
        var rows = new List<LangCCData>();
        var file = Engine.Res.FullPath(path + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var r in doc.RootElement.GetProperty("dataArray").EnumerateArray())
                rows.Add(new LangCCData { ID = r.GetProperty("ID").GetString(), DES = r.GetProperty("DES").GetString() });
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Engine.Log($"language table {path} unusable: {e.Message}");
        }
        return rows;
    }

    /// <summary>The text of the first row with the key, or "" when there is none.</summary>
    public string Des(string id)
    {
        foreach (var r in LangCC_Data) if (r.ID == id) return r.DES;
        Engine.Log($"language table has no row \"{id}\"");
        return "";
    }
}
