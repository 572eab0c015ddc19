using CritterCrate.Services;
using System.Globalization;
using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>One row of a ranking list: name, value, avatar and badges; or, with <see cref="upload"/>, the board's upload row.</summary>
public sealed class qn_user : Component
{
    public qn_extraui uploadsys;
    public string userdata = "";
    public Image icon;
    public Label idd, score;
    public int order = 2;
    public Label ordertext;
    public bool upload;
    public GameObject[] rankicon = Array.Empty<GameObject>();
    public GameObject rankobj;
    public string myi = "";
    public GameObject myself, taptaps;

    /// <summary>Base address of the store site's user pages (a setting).</summary>
    public static string tapsite = "https://www.taptap.cn";

    /// <summary>Whether a server row text follows the row format (<see cref="BoardRow.Parse"/>).</summary>
    public static bool Readable(string row) => BoardRow.Parse(row) != null;

    /// <summary>Fills the row from a server row text; the value is clamped into the board's range. A text that is
    /// no row fills nothing.</summary>
    public void renewuser(string userdatas, int orde)
    {
        userdata = userdatas;
        order = orde;
        var row = BoardRow.Parse(userdatas);
        if (row == null) { Engine.Log("rank row unreadable: " + userdatas); return; }
        if (row.avatar != "") StartRoutine(geticonbywww(row.avatar, icon));
        if (idd != null) idd.text = row.name;
        var range = order == 3 ? servers.instance.coinrange2 : order == 4 ? servers.instance.timerange2 : servers.instance.scorerange2;
        int shown = Math.Clamp(row.value, range[0], Math.Max(range[0], range[1]));
        if (score != null) score.text = order == 4 ? Words.Seconds(shown) : shown.ToString(CultureInfo.InvariantCulture);
        if (row.storePlayer) taptaps?.SetActive(true);
        if (row.place > 0) ShowPlace(row.place);
    }

    /// <summary>The row's place: its number on every row, on a medal for the first three.</summary>
    public void ShowPlace(int place)
    {
        rankobj?.SetActive(true);
        if (ordertext != null) ordertext.text = place.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < rankicon.Length; i++) rankicon[i]?.SetActive(i == place - 1);
    }

    public void clicks()
    {
        GameServices.sounds?.playsound(0);
        if (upload) uploadsys?.upload();
        else if (myi != "") Engine.App.OpenUrl(tapsite.TrimEnd('/') + "/user/" + Uri.EscapeDataString(myi));
    }

    /// <summary>Downloads the avatar into <see cref="icon"/>; a failure leaves the default picture.</summary>
    public IEnumerator<object> geticonbywww(string url, Image img)
    {
        Engine.Log(url);
        using var www = Engine.Http.GetTexture(url);
        yield return www;
        if (!www.succeeded && www.status == 0) { Engine.Log("fail"); yield break; }
        Engine.Log("success");
        // The whole picture, fitted to the icon: a cut of its top-left 150 px would show only a corner of a larger picture.
        if (www.texture != null) { if (icon != null) { icon.sprite = www.texture; icon.color = Color.white; } }
        else Engine.Log("fail2");
    }
}
