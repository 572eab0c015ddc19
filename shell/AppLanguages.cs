using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The language dialog and the registry of labels composed from a word, rewritten when the language changes.</summary>
public sealed class AppLanguages
{
    readonly qn_admanager app;
    public readonly Dictionary<Label, WordIDs> langlist = new();
    /// <summary>The number shown after the word, for labels composed of a word and a number (the best score):
    /// a language switch rewrites the word and keeps the number. (A mend: the plain rewrite lost the number.)</summary>
    public readonly Dictionary<Label, long> langnumbers = new();

    public AppLanguages(qn_admanager app) { this.app = app; }

    /// <summary>Registers a label with its word; a label keeps the first word it was registered with.</summary>
    public void addlangtext(Label a, WordIDs word)
    {
        if (a != null) langlist.TryAdd(a, word);
    }

    /// <summary>Shows a word followed by a number, and registers the label so that a switch keeps the number.</summary>
    public void addlangtext(Label a, WordIDs word, long number)
    {
        if (a == null) return;
        addlangtext(a, word);
        langnumbers[a] = number;
        a.text = Words.Text(langlist[a]) + number;
    }

    public void removelangtext(Label a)
    {
        if (a == null) return;
        langlist.Remove(a);
        langnumbers.Remove(a);
    }

    /// <summary>A language button of the dialog, order 0 to 13.</summary>
    public void selectland(int order)
    {
        var languages = Languages.table;
        app.playsound(0);
        if (order >= 0 && order < languages.Length)
        {
            Engine.Store.SetInt("lang", order + 1);
            if (languages[order].tag != "") Engine.Log(languages[order].tag);
            Engine.Current.localization.Switch(languages[order].lang);
        }
        Engine.Store.Save();
        foreach (var (label, word) in langlist)
            if (label.gameObject != null && !label.gameObject.destroyedFlag)
                label.text = Words.Text(word) + (langnumbers.TryGetValue(label, out long n) ? n.ToString() : "");
    }

    public void openlang()
    {
        app.playsound(0);
        app.poplang?.Play("Open");
        app.StartRoutine(laterlang());
        app.StartRoutine(app.fadeing(app.langg, true, 6));
    }

    IEnumerator<object> laterlang()
    {
        yield return new WaitSeconds(0.5f);
        if (app.scroll != null) app.scroll.enabled = true;
    }

    public void closelang()
    {
        if (app.scroll != null) app.scroll.enabled = false;
        app.poplang?.Play("Close");
        app.playsound(1);
        app.StartRoutine(app.fadeing(app.langg, false, 10));
    }
}
