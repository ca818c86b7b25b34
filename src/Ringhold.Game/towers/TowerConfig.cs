namespace Ringhold.Game;

/// <summary>Tower attributes at level 0 (…Standard) and their growth per level (…Add) ("ScriptObject/Data/TowerConfigs").</summary>
public class TowerConfig
{
    public float TowerHealthStadard;
    public int TowerShotTimeStandard;
    public float TowerAttackRangeStandard;
    public float TowerCriticalHitRateStandrad;
    public float TowerHitRateStandard;
    public float TowerAttackPowerStandard;
    public int TowerMaxAmmunStandard;
    public float TowerHealthAdd;
    public int TowerShotTimeAdd;
    public float TowerAttackRangeAdd;
    public float TowerCriticalHitRateAdd;
    public float TowerHitRateAdd;
    public float TowerAttackPowerAdd;
    public int TowerMaxAmmunAdd;
}

/// <summary>A second asset type with the same fields; nothing loads it.</summary>
public class TowerDatas : TowerConfig;
