using Platform;

namespace CritterCrate.Extras.Pet;

/// <summary>Says what the pet is doing, in the current language: the text of "pet_" and its state's name.</summary>
public sealed class PetStatusLabel : Component
{
    public ControllerPetZoo pet;
    public Label label;
    string shown;
    int language = -1;

    public override void OnFrame()
    {
        if (pet == null || label == null) return;
        var state = pet.GetCurrentState();
        var loc = Engine.Current.localization;
        if (state == shown && language == loc.version) return;
        shown = state;
        language = loc.version;
        label.text = state == "" ? "" : loc.Text("pet_" + state);
    }
}
