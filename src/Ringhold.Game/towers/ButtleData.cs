namespace Ringhold.Game;

/// <summary>Bullet tuning ("ScriptObject/Data/ButtleData"): search radius and bounces grow with the tower's level.</summary>
public class ButtleData
{
    public float ButtleRangeStandrad;
    public float ButtleRangeUpRange;
    public float ButtleAttackNumNpRange;
}
