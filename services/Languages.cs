/*
 * Pairs each platform language with a short text tag, in one fixed order that the dialog's buttons
 * and the stored choice share.
 */
using Platform;

namespace CritterCrate.Services;

/// <summary>
/// A saved choice is only a position: English at index 2 is stored as 3, so inserting or reordering
/// rows changes what saved choices mean.
/// </summary>
public static class Languages
{
    /// <summary>The languages of the dialog's buttons, in button order; "lang" stores order + 1.</summary>
    public static readonly (SupportedLanguages lang, string tag)[] table =
    {
        (SupportedLanguages.ChineseSimplified, ""), (SupportedLanguages.ChineseTraditional, "tra"),
        (SupportedLanguages.English, "eng"), (SupportedLanguages.Japanese, "jap"), (SupportedLanguages.Korean, "kor"),
        (SupportedLanguages.German, "ger"), (SupportedLanguages.French, "fr"), (SupportedLanguages.Italian, "it"),
        (SupportedLanguages.Spanish, "span"), (SupportedLanguages.Russian, "rus"), (SupportedLanguages.Portuguese, "portuguese"),
        (SupportedLanguages.Polish, "polish"), (SupportedLanguages.Indonesian, "indi"), (SupportedLanguages.Afrikaans, "afrika"),
    };
}
