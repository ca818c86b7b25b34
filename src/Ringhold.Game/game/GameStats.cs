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
    public int Saves;
    public int Loads;
    public int UpgradesBought;
}
