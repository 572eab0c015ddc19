using Platform;

namespace CritterCrate.Extras.Pet;

/// <summary>Says what the pet is doing, in the current language: the text of "pet_" and its state's name.</summary>
public sealed class PetStatusLabel : Component
{
    public ControllerPetZoo pet;
    public Label label;
    string shown;
    int language = -1;
    // The text key of each state, made once: the state changes every walk.
    readonly Dictionary<string, string> keys = new();

    public override void OnFrame()
    {
        if (pet == null || label == null) return;
        var state = pet.GetCurrentState();
        var loc = Engine.Current.localization;
        if (state == shown && language == loc.version) return;
        shown = state;
        language = loc.version;
        if (state == "") { label.text = ""; return; }
        // Every state's key at the first one shown: a state met later (a hop) costs nothing then.
        if (keys.Count == 0) foreach (var name in pet.states.Values) keys[name] = "pet_" + name;
        if (!keys.TryGetValue(state, out var key)) keys[state] = key = "pet_" + state;
        label.text = loc.Text(key);
    }
}
