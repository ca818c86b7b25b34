namespace Ringhold.Game;

/// <summary>What happened in a run, for the headless report and the autoplayer's checks.</summary>
public sealed class GameStats
{
    public int Shots;
    public int Kills;
    public int Deliveries;
    public int LevelsWon;
    public int LevelsLost;
    public int Merges;
    public int Swaps;
    /// <summary>Saves that wrote the whole set.</summary>
    public int Saves;

    /// <summary>Saves that failed (nothing of them is kept, or the set is finished at the next start).</summary>
    public int SaveFailures;

    public int Loads;
    public int UpgradesBought;
    public int BuildMerges;
    public int Scrapped;

    /// <summary>Coins paid out by killed zombies.</summary>
    public int CoinsEarned;

    /// <summary>Kills by enemy kind.</summary>
    public Dictionary<Frame.EEnemyType, int> KillsByKind { get; } = new();

    /// <summary>Game seconds at which the last level ended (won or lost); 0 before the first.</summary>
    public float LastLevelEndAt;

    /// <summary>The longest stretch of game time between two level ends.</summary>
    public float LongestLevelSeconds;

    public void LevelEnded(float now)
    {
        LongestLevelSeconds = MathF.Max(LongestLevelSeconds, now - LastLevelEndAt);
        LastLevelEndAt = now;
    }

    /// <summary>The longest stretch so far, the level still running included: a level that never ends shows here.</summary>
    public float LongestLevelSecondsAt(float now) => MathF.Max(LongestLevelSeconds, now - LastLevelEndAt);
}
