using Platform;

namespace CritterCrate.Shell;

/// <summary>The privacy terms again, from the settings dialog: what the game keeps and what it sends, to re-read any time.</summary>
public sealed class qn_privacyview : Component
{
    public Panel gp;
    public Animator ani;

    public bool isopen => gp != null && gp.interactive;

    public void open()
    {
        var m = qn_admanager.instance;
        if (m == null || gp == null) return;
        m.clickprivacy();
        Tap_privacymanager.NameStoreAccount();
        ani?.Play("Open");
        m.fades(gp, true, 6);
    }

    public void close()
    {
        var m = qn_admanager.instance;
        if (m == null || gp == null) return;
        ani?.Play("Close");
        m.playsound(1);
        m.fades(gp, false, 10);
    }
}
