/*
 * Derives a tower's attributes from its level, each as a standard value plus a step per level.
 * LevelUp changes the level first, then refreshes label, attributes, missions and model from it.
 */
namespace Ringhold.Game;

// The attributes a level gives, and going up a level.
public partial class Tower
{
    public void ComputeAttribute()
    {
        var l = (float)m_TowerLevel;
        var c = TowerData;
        m_Health = c.TowerHealthStadard + c.TowerHealthAdd * l;
        m_ShotTime = c.TowerShotTimeStandard + m_TowerLevel * c.TowerShotTimeAdd;
        m_AttackRange = c.TowerAttackRangeStandard + c.TowerAttackRangeAdd * l;
        m_CriticalHitRate = c.TowerCriticalHitRateStandrad + c.TowerCriticalHitRateAdd * l;
        m_HitRate = c.TowerHitRateStandard + c.TowerHitRateAdd * l;
        // Grows with the player's own upgrade, not with the tower's level.
        m_MaxAmmunitionQuantity = c.TowerMaxAmmunStandard + c.TowerMaxAmmunAdd * GameManager.Instance.Playerdata.TowerMaxAmmu;
        m_AttackPower = c.TowerAttackPowerStandard + c.TowerAttackPowerAdd * l;
        // Comes after the new maximum, from which the shortfall is counted.
        PulishAmmoMission(0);
    }

    public void LevelUp(int MinLevel)
    {
        // Zero climbs one level; any other argument takes the level held by GameManager.
        m_TowerLevel = MinLevel != 0 ? GameManager.Instance.MinLevel : m_TowerLevel + 1;
        LevelUI();
        ComputeAttribute();
        PulishAmmoMission(0);
        Level_Building();
    }
}
