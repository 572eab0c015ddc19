using Platform;

namespace CritterCrate.Online;

/// <summary>The cloud parts of the board template: the mode tabs, its own list, page buttons, the player's own
/// line, the veils and the store id entry. Hidden on server boards; the cloud leaderboard shows them in place of
/// the server list and upload row. Its buttons go to the cloud leaderboard.</summary>
public sealed class tapboardui : Component
{
    public ScrollView list;
    public Transform content;
    public Button prev, next, setid;
    public GameObject[] modes = Array.Empty<GameObject>();
    public GameObject veil, veilme, idpanel;
    public TextInput idinput;
    public Label place, playername, caption, value;
    public Image icon;
    /// <summary>Parts of the server board that the cloud board does not show.</summary>
    public GameObject[] serveronly = Array.Empty<GameObject>();

    /// <summary>Shows the cloud parts and hands them to the leaderboard, unless its scene set its own.</summary>
    public void Use(taptapsystem t, qn_extraui board)
    {
        foreach (var o in serveronly) o?.SetActive(false);
        gameObject.SetActive(true);
        board.scroll = list;
        board.mymother = content;
        board.uploadbtn = setid;
        board.ips = idinput;
        t.scrollpos ??= content;
        t.btn_prev ??= prev;
        t.btn_last ??= next;
        if (t.globalorlocal.Length == 0) t.globalorlocal = modes;
        t.tapzhedang ??= veil;
        t.tapzhedang_ME ??= veilme;
        t.taptapspec ??= idpanel;
        t.myorder ??= place;
        t.myname ??= playername;
        t.curmytext ??= caption;
        t.myscore ??= value;
        t.myicon ??= icon;
    }

    public void openglobal() => taptapsystem.Instance.openglobal();
    public void previouspage() => taptapsystem.Instance.previouspage();
    public void lastpage() => taptapsystem.Instance.lastpage();
    public void openmorelike() => taptapsystem.Instance.openmorelike();
    public void taptapupload(int skip) => taptapsystem.Instance.taptapupload(skip);
}
