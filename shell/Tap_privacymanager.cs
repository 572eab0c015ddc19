using CritterCrate.Online;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The privacy consent gate, in a scene of its own before the menu scene: once accepted it passes
/// straight on at every start; declining quits and asks again next time.</summary>
public sealed class Tap_privacymanager : Component
{
    public string mainscname = "main";
    /// <summary>Set once accepted, so a second press cannot load the scene twice.</summary>
    public bool first;

    /// <summary>The engine in which the terms were accepted, so the menu of that run can greet a new player.</summary>
    public static Engine acceptedIn;

    public override void OnCreated()
    {
        if (Engine.Store.GetInt("passpr", 0) == 1)
        {
            Engine.Scene.LoadScene(mainscname);
            return;
        }
        // The gate comes before the scene that picks the language: it picks it the same way.
        servers.ChooseLanguage();
    }

    public override void OnStarted() => NameStoreAccount();

    /// <summary>A store build asks for a store account: its privacy text says so rather than "no account".</summary>
    public static void NameStoreAccount()
    {
        if (!servers.StoreBuild()) return;
        var labels = new List<LocalizedLabel>();
        foreach (var root in Engine.Scene.roots) root.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.word == "privtext") { l.word = "privtext_tap"; l.Refresh(); }
    }

    public void accept()
    {
        if (first) return;
        Engine.Store.SetInt("passpr", 1);
        Engine.Store.Save();
        first = true;
        acceptedIn = Engine.Current;
        Engine.Scene.LoadScene(mainscname);
    }

    public void quitss()
    {
        Engine.Store.SetInt("passpr", 0);
        Engine.Store.Save();
        Engine.App.Quit();
    }
}
