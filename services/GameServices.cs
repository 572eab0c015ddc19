using System.Numerics;
using Platform;

namespace CritterCrate.Services;

/// <summary>Objects shown many times, kept per template path and reused instead of destroyed.</summary>
public interface IPools
{
    /// <summary>An active object of the template at path, standing at pos; null if the template cannot be made.</summary>
    GameObject createpool(string path, Vector3 pos);
    /// <summary>Returns an object taken with path to its pool and deactivates it.</summary>
    void destorypool(string path, GameObject a);
    /// <summary>Shows one pickup effect at a node and plays the pickup sound.</summary>
    void createnew(Transform tg);
    /// <summary>Makes pickup effects ahead, so the pool holds this many: the first pickups then make none in play.</summary>
    void warmeffects(int count);
    /// <summary>Returns a pickup effect to its pool.</summary>
    void remove(GameObject a);
}

/// <summary>The interface sounds by order number, and the sound switch they obey.</summary>
public interface ISounds
{
    /// <summary>1 while sounds are on, -1 while off.</summary>
    int soundv { get; }
    /// <summary>0 press, 1 close, 2 game start, 3 jump, 5 pickup.</summary>
    void playsound(int order);
}

/// <summary>A short message over everything.</summary>
public interface IToasts
{
    void showlog(string text);
}

/// <summary>Labels composed from a word, rewritten when the language changes.</summary>
public interface ILangTexts
{
    void addlangtext(Label a, WordIDs word);
    void addlangtext(Label a, WordIDs word, long number);
}

/// <summary>The coin stock of the drop-and-merge game.</summary>
public interface ICoins
{
    void addcoins(int n);
    /// <summary>Starts the refill countdown when the stock is below its cap.</summary>
    void counttime();
    /// <summary>Records the time of the last round for the refill.</summary>
    void Stamp();
}

/// <summary>The front end's panels and steps that the games, the result screen, online and promotion share.</summary>
public interface IFrontEnd
{
    /// <summary>0 the rolling-ball levels, 1 the merge game.</summary>
    int gameid { get; }
    /// <summary>The opening has finished and the menu takes presses.</summary>
    bool canstartgame { get; }
    Panel controlui { get; }
    Panel scoreui { get; }
    Panel big_mainui { get; }
    Panel promocanvasg { get; set; }
    Label curlv { get; }
    Label nextlv { get; }
    Label battlegemtext { get; }
    Animator battlegemani { get; }
    /// <summary>Starts one fade of a panel; spd is opacity per second, then runs after it.</summary>
    void fades(Panel canvasg, bool addmode, float spd, IEnumerator<object> then = null);
    /// <summary>Leaves the round for the menu.</summary>
    void nextlevel();
    void ShowGemCounter(bool playing);
    /// <summary>The level file that plays a level number (the levels repeat after the last).</summary>
    int LevelFile(int level);
    /// <summary>Opens the dialog that chooses a board.</summary>
    void openrankselect();
    /// <summary>Opens the time board of a rolling-ball level.</summary>
    void opentimerank(int level);
    /// <summary>Plays a player-made level file from the data folder's levels/ with the real level manager, ball and
    /// props. finished gets the run's time in milliseconds when the goal is reached; leaving the run (Esc, the
    /// pause card's Menu) returns to where it was started from without calling it.</summary>
    void PlayLevelFile(string fileName, Action<int> finished);
}

/// <summary>Levels players made and share through our ranking server: the list of shared levels, and sharing one.</summary>
public interface ISharedLevels
{
    /// <summary>Opens the list of shared levels (newest, most played, best rated), from which one is played.</summary>
    void OpenList();
    /// <summary>Shares a level saved in the data folder's levels/ under its file name; done gets null on success,
    /// else the message to show.</summary>
    void Share(string fileName, string levelName, Action<string> done);
}

/// <summary>Where the games, the result screen, online and promotion find the shell's services. The shell sets these
/// when it starts and clears them when it goes; without a shell (a test of one piece) they are null.</summary>
public static class GameServices
{
    public static IPools pools;
    public static ISounds sounds;
    public static IToasts toasts;
    public static ILangTexts langtexts;
    public static ICoins coins;
    public static IFrontEnd frontend;
    public static ISharedLevels sharedlevels;
    /// <summary>Asked by a scene that stands alone (the editor) for when the menu is back: sharing needs the menu's
    /// online services, which such a scene does not carry. Run once, then cleared.</summary>
    public static Action menuerrand;
}
