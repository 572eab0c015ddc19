using Platform;

namespace CritterCrate.Extras.Pet;

/// <summary>
/// The way out of the garden: the back button and Esc load the menu's scene afresh, as if the game had started
/// there. A garden whose navigation mesh was refused is not played: the pet and the hint are hidden, a card names
/// the fault, and the menu comes back after a few seconds.
/// </summary>
public sealed class PetExit : Component
{
    /// <summary>Seconds the card of a refused garden stays up before the menu comes back.</summary>
    const float RefusedSeconds = 4f;

    public string menuScene = "main";
    public NavMeshSurface surface;
    /// <summary>Objects a refused garden hides (the pet, the hint).</summary>
    public List<GameObject> playing = new();
    public Panel refusedPanel;
    public Label refusedText;
    public bool refused;
    bool leaving;

    public override void OnStarted()
    {
        // Started on its own (--scene pet) nothing has picked a language yet: follow the system's, as a first start does.
        var loc = Engine.Current.localization;
        if (loc.version == 0) loc.Switch(Localization.ForLocale(Engine.App.deviceLocale));
        if (surface == null || surface.mesh == null) Refuse(surface?.error ?? "no navigation mesh in this scene");
    }

    void Refuse(string why)
    {
        refused = true;
        foreach (var o in playing) o?.SetActive(false);
        if (refusedText != null) refusedText.text = Engine.Current.localization.Text("pet_broken") + "\n\n" + why;
        refusedPanel?.Set(1, true, true);
        StartRoutine(BackLater());
    }

    IEnumerator<object> BackLater()
    {
        yield return new WaitSeconds(RefusedSeconds);
        clickback();
    }

    public override void OnFrame()
    {
        if (Engine.Input.BackPressed) clickback();
    }

    /// <summary>Leaves for the menu (once: a press and Esc in one frame load it one time).</summary>
    public void clickback()
    {
        if (leaving) return;
        leaving = true;
        Engine.Scene.LoadSceneAlone(menuScene);
    }
}
