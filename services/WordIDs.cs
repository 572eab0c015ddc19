/*
 * Numbers the localized words; Words.Text uses the value as an index into the sorted member names,
 * so values must run from 0 without gaps or duplicates, and renaming changes the key.
 */
namespace CritterCrate.Services;

/// <summary>Word identifiers of the localized texts; the numbers are fixed.</summary>
public enum WordIDs
{
    LANGUAGE = 0, adbusy, NOADS, NOADDES, NOADDES2, BACK, OK, Continute, Getting, Coins,
    Highest = 10, Scores, watchad, pushcoin, combodes, GameList, BigGame, MiddleGame, SmallGame, Types,
    DailyRewards = 20, reward1, reward2, reward3, rates, Send, Later, Never, gems, freecoin,
    freecoindes = 30, loginerror, emptyrank, serverbusy, ScoreRank, CoinRank, Rank, upload, uploadsuccess, HighScore,
    HighCoin = 40, FBLogin, FBlogout, nocoins,
}
