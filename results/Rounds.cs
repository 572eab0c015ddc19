namespace CritterCrate.Results;

/// <summary>What the game-over card reads of a merge round that has ended.</summary>
public interface IScoredRound
{
    int myscores { get; }
    /// <summary>Bonus coins the round's bombs won.</summary>
    int maxcoins { get; }
}

/// <summary>What the result cards ask of the rolling-ball level under way.</summary>
public interface ILevelRound
{
    /// <summary>The level's time board number.</summary>
    int timelevel { get; }
    /// <summary>The try's time in centiseconds, 0 when it has none.</summary>
    int lasttime { get; }
    int besttime { get; }
    bool newbest { get; }
    /// <summary>Puts the ball and the camera back at the level's start.</summary>
    void showstart();
    /// <summary>Starts the level again from its start.</summary>
    void restart();
    void resetgem();
}

/// <summary>The rounds the result screen can report on; each game registers its own while it is in the scene.</summary>
public static class Rounds
{
    public static IScoredRound scored;
    public static ILevelRound level;
}
