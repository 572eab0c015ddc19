using Platform;

namespace CritterCrate.Shell;

/// <summary>One chat line: who wrote it, what, with which score. Nothing in the game uses it yet.</summary>
public sealed class qn_chatclass : Component
{
    public string userid = "", usermsg = "";
    public int userscore;
    public Label tt;

    public void renew(string mm)
    {
        if (tt != null) tt.text = mm ?? "";
    }
}
