/*
 * Puts this manager into the shared GameServices slots, so other code can reach it through small
 * interfaces. OfferServices fills the slots, WithdrawServices empties them, and the explicit
 * members forward to the manager's own state.
 */
using CritterCrate.Services;
using Platform;

namespace CritterCrate.Shell;

/// <summary>What the games, the result screen, online and promotion take from the shell, each behind its own
/// small interface.</summary>
public sealed partial class qn_admanager : IPools, ISounds, IToasts, ILangTexts, ICoins, IFrontEnd
{
    /// <summary>
    /// Not a recursion: an explicit member is reachable only through its interface, so the
    /// right-hand name is the class's own member.
    /// </summary>
    int ISounds.soundv => soundv;
    int IFrontEnd.gameid => gameid;
    bool IFrontEnd.canstartgame => canstartgame;
    Panel IFrontEnd.controlui => controlui;
    Panel IFrontEnd.scoreui => scoreui;
    Panel IFrontEnd.big_mainui => big_mainui;
    Panel IFrontEnd.promocanvasg { get => promocanvasg; set => promocanvasg = value; }
    Label IFrontEnd.curlv => curlv;
    Label IFrontEnd.nextlv => nextlv;
    Label IFrontEnd.battlegemtext => battlegemtext;
    Animator IFrontEnd.battlegemani => battlegemani;
    /// <summary>
    /// Without a rankui the request is silently dropped.
    /// </summary>
    void IFrontEnd.opentimerank(int level) => rankui?.opentimerank(level);
    void IFrontEnd.PlayLevelFile(string fileName, Action<int> finished) => customlevels.Play(fileName, finished);

    void OfferServices()
    {
        GameServices.pools = this;
        GameServices.sounds = this;
        GameServices.toasts = this;
        GameServices.langtexts = this;
        GameServices.coins = this;
        GameServices.frontend = this;
        GameServices.sharedlevels = new Online.SharedLevels();
    }

    void WithdrawServices()
    {
        // The frontend slot stands for the whole set: if another manager has offered itself since,
        // the slots are no longer this one's to clear.
        if (GameServices.frontend != this) return;
        GameServices.pools = null;
        GameServices.sounds = null;
        GameServices.toasts = null;
        GameServices.langtexts = null;
        GameServices.coins = null;
        GameServices.frontend = null;
        GameServices.sharedlevels = null;
    }
}
