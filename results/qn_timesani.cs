using Platform;

namespace CritterCrate.Results;

/// <summary>The multiplier roll of the level-complete panel: each state of its animation names a multiplier,
/// and entering one calls the result screen's a1 … a6. It stops where it is when the animation is switched off.</summary>
public sealed class qn_timesani : Component
{
    public Animator ani;
    public qn_aniscr screen;
    string last = "";

    public override void OnFrame()
    {
        if (ani == null || screen == null || !ani.enabled) { last = ""; return; }
        var state = ani.GetCurrentStateName();
        if (state == last) return;
        last = state;
        switch (state)
        {
            case "x1": screen.a1(); break;
            case "x2": screen.a2(); break;
            case "x3": screen.a3(); break;
            case "x4": screen.a4(); break;
            case "x5": screen.a5(); break;
            case "x6": screen.a6(); break;
        }
    }
}
