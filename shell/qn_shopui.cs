using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Keeps the shop's rows honest while it shows: the calendar row only works once the calendar is wired,
/// and the switch for the studio's cards is spent once they are off.</summary>
public sealed class qn_shopui : Component
{
    public Panel gp;
    public Button dailybutton, noadsbutton;
    public Label noadsnote;

    public override void OnFrame()
    {
        if (gp == null || gp.opacity <= 0) return;
        if (dailybutton != null) dailybutton.interactable = Engine.Current.calendar.clickListener != null;
        bool off = Engine.Store.GetString("noads", "") == "YES";
        if (noadsbutton != null) noadsbutton.interactable = !off;
        if (noadsnote != null) noadsnote.text = Words.Key(off ? "shopnoadsdone" : "shopnoads");
    }
}
