using Platform;

namespace CritterCrate.Services;

public static class PanelFade
{
    /// <summary>Moves a panel's opacity to 1 (up) or 0 by rate per second, one step a frame; nothing else about it changes.</summary>
    public static IEnumerator<object> FadeTo(Panel p, bool up, float rate)
    {
        if (up)
            while (p.opacity < 1) { yield return null; p.opacity = MathF.Min(1, p.opacity + rate * Engine.Time.deltaTime); }
        else
            while (p.opacity > 0) { yield return null; p.opacity = MathF.Max(0, p.opacity - rate * Engine.Time.deltaTime); }
    }
}
