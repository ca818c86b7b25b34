/*
 * Holds the plain numbers from which Base prices its upgrades and works out wall health.
 */
namespace Ringhold.Game;

/// <summary>Prices, price growth, wall health and coin rewards ("ScriptObject/Data/BaseData").</summary>
public class BaseData
{
    public float UpGradeNumCoin;
    public float UpGradeSpeedCoin;
    public float UpGradeVoluneCoin;
    public float BuildingTowerCoin;
    public float WallUpgradeCoin;
    /// <summary>
    /// A growth factor that Pay raises to the power WavesTime: 1 keeps the price flat, 2 doubles it
    /// per step.
    /// </summary>
    public float PorterNumUpCoin;
    public float PorterSpeedUpCoin;
    public float PorterVolumeUpCoin;
    public float WallUpCoin;
    public float WallHealthStandard;
    public float WallHealthUpgrade;
    public float NormalEnemy;
    public float MiddleEnemy;
    public float BigEnemy;
    public float TowerStandardCoin;
    public float TowerUpCoin;
}
