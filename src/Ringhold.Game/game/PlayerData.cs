namespace Ringhold.Game;

/// <summary>Coins and progress counters; the game manager fills in the values of a new player.</summary>
public class PlayerData
{
    public int Coins;

    /// <summary>1 for a new player, raised by 1 for each won level.</summary>
    public int WavesTime;

    /// <summary>The lowest tower level; the game never writes it.</summary>
    public int MinLevel;

    /// <summary>The grade of the towers' ammunition capacity.</summary>
    public int TowerMaxAmmu;
}
