using Platform;

namespace CritterCrate.Shell;

/// <summary>The extras dialog: the scenes that stand apart from the two games (the claw machine, the pet garden).</summary>
public sealed partial class qn_admanager
{
    public Panel extrasg;
    public Animator extraspop;

    public void openextras()
    {
        playsound(0);
        extraspop?.Play("Open");
        fades(extrasg, true, 6);
    }

    public void closeextras()
    {
        extraspop?.Play("Close");
        playsound(1);
        fades(extrasg, false, 10);
    }

    public void openclaw() => OpenExtra("claw");
    public void openpet() => OpenExtra("pet");

    /// <summary>An extra scene stands alone: it replaces everything, and its way back starts the first scene afresh.</summary>
    void OpenExtra(string scene)
    {
        playsound(0);
        Engine.Store.Save();
        Engine.Scene.LoadSceneAlone(scene);
    }
}
