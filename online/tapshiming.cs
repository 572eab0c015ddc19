using CritterCrate.Services;
using Platform;

namespace CritterCrate.Online;

/// <summary>The real-name overlay: it covers the game until the anti-addiction service lets the player in, and
/// says what the service is waiting for. Like the login panel it shows once the menu is up.</summary>
public sealed class tapshiming : Component
{
    public Label status;
    public Panel panel;
    const float FadeRate = 4;

    public override void OnCreated()
    {
        // Blocking from the start: nothing below may be pressed while the check has not let the player in.
        panel?.Set(0, false, true);
        Say(0);
    }

    int code, saidin;

    public override void OnFrame()
    {
        if (saidin != Engine.Current.localization.version) Say(code);
        if (panel == null || GameServices.frontend is not { canstartgame: true }) return;
        panel.opacity = MathF.Min(1, panel.opacity + FadeRate * Engine.Time.deltaTime);
    }

    /// <summary>The text for an answer of the service; 0 before the first.</summary>
    public void Say(int answer)
    {
        code = answer;
        saidin = Engine.Current.localization.version;
        if (status == null) return;
        status.text = Words.Key(answer switch
        {
            AntiAddictionCodes.RealNameRequired => "tapcheck_realname",
            AntiAddictionCodes.TimeLimit => "tapcheck_limit",
            AntiAddictionCodes.CheckFailed => "tapcheck_retry",
            _ => "tapcheck_wait",
        });
    }
}
