using Platform;

namespace CritterCrate.Data;

/// <summary>One shared slot per table kind. Only the language table is loaded; the others are there so that
/// code reading those worksheets has one place to find them.</summary>
public static class DataPool
{
    public static CharacterCC m_CharacterDT;
    public static SkillCC m_SkillDT;
    public static SuipianCC m_SuipianDT;
    public static LangCC m_LangDT;
    public static StoryCC m_StoryDT;
    public static ItemCC m_ItemDT;
    public static PassCC m_PassDT;
    public static ZhiyinCC m_ZhiyinDT;
    public static JobCC m_JobDT;
    public static DB2ChacCC m_DB2chacDT;
    public static DB2LangCC m_DB2langDT;
    public static DB2ItemsCC m_DB2itemDT;
    public static DB2Stagelist m_DB2stageDT;

    /// <summary>Loads the language table of the device's own language (not the language chosen in the game).</summary>
    public static void f_InitPool() => m_LangDT = TableAssets.Load<LangCC>(LangTableFor(Engine.App.deviceLocale));

    /// <summary>Reads the same table as f_InitPool on a worker and returns it; nothing is set until the caller
    /// takes the result. The file and the log are those of the engine running now.</summary>
    public static Task<LangCC> ReadLangTable()
    {
        var path = LangTableFor(Engine.App.deviceLocale);
        var file = Engine.Res.FullPath(path + ".json");
        Action<string> log = Engine.App.Log;
        return Task.Run(() => (LangCC)TableAssets.Read(TableKind.Of<LangCC>(), file, path, log));
    }

    /// <summary>The language table for a device locale: Simplified Chinese its own, Traditional or plain Chinese
    /// the Traditional one, every other language English.</summary>
    public static string LangTableFor(string locale) => Localization.ForLocale(locale) switch
    {
        SupportedLanguages.ChineseSimplified => "ExcelData/LangCCChineseSim",
        SupportedLanguages.ChineseTraditional => "ExcelData/LangCC",
        _ => "ExcelData/LangCCEnglish",
    };
}
