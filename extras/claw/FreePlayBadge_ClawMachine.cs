/*
 * Copies the manager's freePlay flag to the Label's enabled state every frame, so switching it
 * mid-game shows without an event.
 */
using Platform;

namespace CritterCrate.Extras.Claw;

/// <summary>Shows its label while drops cost nothing.</summary>
public sealed class FreePlayBadge_ClawMachine : Component
{
    public Manager_ClawMovement manager;

    public override void OnFrame()
    {
        var label = GetComponent<Label>();
        if (label != null && manager != null) label.enabled = manager.freePlay;
    }
}
