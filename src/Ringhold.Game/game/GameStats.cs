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
}
