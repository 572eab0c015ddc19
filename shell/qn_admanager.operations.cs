using System.Numerics;
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>The app manager's operations under the names the scene's buttons and the rest of the game call; each
/// is done by one of the parts.</summary>
public sealed partial class qn_admanager
{
    // ---- pools ----
    public Dictionary<string, List<GameObject>> poollist => pools.poollist;
    public Dictionary<string, List<GameObject>> poollistused => pools.poollistused;
    public List<GameObject> effectlistpool => pools.effectlistpool;
    public List<GameObject> effectlistused => pools.effectlistused;
    public GameObject createpool(string path, Vector3 pos) => pools.createpool(path, pos);
    public void destorypool(string path, GameObject a) => pools.destorypool(path, a);
    public void createnew(Transform tg) => pools.createnew(tg);
    public void warmeffects(int count) => pools.warmeffects(count);
    public void remove(GameObject a) => pools.remove(a);
    public void clearall() => pools.clearall();

    // ---- audio ----
    public void renewmusicv() => audio.renewmusicv();
    public void renewsoundv() => audio.renewsoundv();
    /// <summary>Plays an interface sound by order number (0 press, 1 close, 2 game start, 3 jump, 5 pickup).</summary>
    public void playsound(int order) => audio.Play(btnsound, order);
    /// <summary>The same on the second player, so two interface sounds can overlap.</summary>
    public void playsound2(int order) => audio.Play(btnsound2, order);
    public void clickmusictog() => audio.clickmusictog();
    public void clicksoundtog() => audio.clicksoundtog();
    public void changemusic(string musicname) => audio.changemusic(musicname);

    // ---- languages ----
    /// <summary>The languages of the dialog's buttons, in button order; "lang" stores order + 1.</summary>
    public static readonly (SupportedLanguages lang, string tag)[] languages = Languages.table;
    public Dictionary<Label, WordIDs> langlist => langs.langlist;
    public Dictionary<Label, long> langnumbers => langs.langnumbers;
    public void addlangtext(Label a, WordIDs word) => langs.addlangtext(a, word);
    public void addlangtext(Label a, WordIDs word, long number) => langs.addlangtext(a, word, number);
    public void removelangtext(Label a) => langs.removelangtext(a);
    public void selectland(int order) => langs.selectland(order);
    public void openlang() => langs.openlang();
    public void closelang() => langs.closelang();

    // ---- coins ----
    public int countdown { get => coins.countdown; set => coins.countdown = value; }
    public bool iscounting { get => coins.iscounting; set => coins.iscounting = value; }
    public void addcoins(int n) => coins.addcoins(n);
    public void giftcoins(int amount) => coins.giftcoins(amount);
    public void CalendarButtonClicked(int dayNumber, int rewardValue, Texture rewardSprite) => coins.CalendarButtonClicked(dayNumber, rewardValue, rewardSprite);
    public void counttime() => coins.counttime();
    public IEnumerator<object> timers() => coins.timers();
    public static string inttotime(int totaltime) => AppCoins.inttotime(totaltime);
    public void RefillAtStartup() => coins.RefillAtStartup();
    public static (int coins, long cd) Refill(int coins, long d) => AppCoins.Refill(coins, d);
    public void Stamp() => coins.Stamp();

    // ---- levels ----
    public static string SceneSet(int gameid) => AppLevels.SceneSet(gameid);
    public void ShowGemCounter(bool playing) => levels.ShowGemCounter(playing);
    public int LevelFile(int level) => levels.LevelFile(level);

    // ---- toasts and dialogs ----
    public void showlog(string logs) => toasts.showlog(logs);
    public void opentuto() => dialogs.opentuto();
    public void closetuto() => dialogs.closetuto();
    public void showtuto() => dialogs.showtuto();
    public void openrankselect() => dialogs.openrankselect();
    public void closerankselect() => dialogs.closerankselect();
    public void click_setting() => dialogs.click_setting();
    public void cancel_setting() => dialogs.cancel_setting();
    public void openextras() => dialogs.openextras();
    public void closeextras() => dialogs.closeextras();
    public void openclaw() => dialogs.OpenExtra("claw");
    public void openpet() => dialogs.OpenExtra("pet");
    public void openeditor() => dialogs.OpenExtra("editor");

    /// <summary>A failed save is told once; Esc is "back" on the desktop and closes the dialog on top.</summary>
    public override void OnFrame()
    {
        toasts.TellSaveFailure();
        if (Engine.Input.BackPressed) dialogs.Back();
    }

    // ---- shop and offers ----
    public void click_shop() => shop.click_shop();
    public void cancel_shop() => shop.cancel_shop();
    public void click_noads() => shop.click_noads();
    public void cancel_noads() => shop.cancel_noads();
    public void confirm_noads() => shop.confirm_noads();
    public void noadsrun() => shop.noadsrun();
    public void click_showads() => shop.click_showads();
    public void cancel_showads() => shop.cancel_showads();
    public void openadask(bool hassound) => shop.openadask(hassound);
    public void showadstostart() => playsound(0);
    public void click_skipad() => playsound(0);
    public void click_notskipad() => playsound(0);
    public void clickgiveup() => playsound(0);
    public void clickprivacy() => playsound(0);

    public void ShowCalendar()
    {
        playsound(0);
        Engine.Current.calendar.Show();
    }

    // ---- more games and cross-promotion ----
    /// <summary>Whether the studio's games menu is there to open, so buttons that lead to it can stand back.</summary>
    public bool hasmoregames => Promotes_QN_Studio.promotesystem.Instance != null;
    public void moregame() => Promotes_QN_Studio.promotesystem.Instance.openmenu();

    /// <summary>Reward amounts with "." between groups of three digits: 1234567 → 1.234.567.</summary>
    public static string FormatValue(int aValue)
    {
        var digits = aValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int start = digits.StartsWith("-") ? 1 : 0;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < digits.Length; i++)
        {
            int fromRight = digits.Length - i;
            if (i > start && fromRight % 3 == 0) sb.Append('.');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>The cross-promotion service has started (or failed to).</summary>
    public void InitializationComplete(bool success, string error)
    {
        if (success)
        {
            Engine.Log("AB2");
            Engine.Current.crossPromo.ShowPopup();
        }
        else
        {
            Engine.Log("AB3");
            Engine.Log(error);
        }
    }

    // ---- the ghost switch ----
    /// <summary>The stored switch "ghost": 1 on (the default), -1 off.</summary>
    public static bool ghoston => Games.Ball.td_ghost.switchon;

    public void clickghosttog()
    {
        playsound(0);
        Engine.Store.SetInt("ghost", ghoston ? -1 : 1);
        Engine.Store.Save();
        renewghost();
    }

    public void renewghost()
    {
        if (ghostface != null) ghostface.color = ghoston ? ghostoncolor : ghostoffcolor;
        if (ghosttog == null) return;
        ghosttog.word = ghoston ? "ghoston" : "ghostoff";
        ghosttog.Refresh();
    }
}
