using Platform;

namespace CritterCrate.Shell;

/// <summary>A label kept for a device log view; it does nothing.</summary>
public sealed class DeviceLogUI : Component
{
    public Label textUI;
}
