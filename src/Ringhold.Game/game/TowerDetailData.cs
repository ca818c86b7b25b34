namespace Ringhold.Game;

/// <summary>One saved tower slot; all zero for a slot without a tower.</summary>
public class TowerDetailData
{
    /// <summary>0 for a place without a built tower.</summary>
    public int level;

    /// <summary>The tower's health, truncated toward zero.</summary>
    public int Health;

    public int Ammu;
}
