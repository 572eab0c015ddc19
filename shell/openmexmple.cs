using Platform;

namespace CritterCrate.Shell;

/// <summary>An empty marker script; it does nothing.</summary>
public sealed class openmexmple : Component
{
}
