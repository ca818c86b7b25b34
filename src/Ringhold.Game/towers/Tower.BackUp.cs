/*
 * Moves a slot's level and stock in from the saved record, and to and from a pair of back-up
 * fields. BackUpData has to run before UpdateBackUpData, which otherwise restores whatever those
 * fields last held.
 */
using Frame;

namespace Ringhold.Game;

// The saved record loaded into the slot, and the copy taken when a war starts.
public partial class Tower
{
    public void LoadData(TowerDetailData data)
    {
        m_TowerLevel = data.level;
        m_Health = data.Health;
        m_AmmunitionQuantity = data.Ammu < 0 ? 0 : data.Ammu;
        // Needs the level and stock already set: it derives the maximum and publishes missions
        // from the shortfall.
        ComputeAttribute();
        if (data.level != 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Standard);
        }
        Level_Building();
        PulishAmmoMission(0);
    }

    public void BackUpData()
    {
        TowerLevelBackUp = m_TowerLevel;
        AmmuBackUp = m_AmmunitionQuantity;
    }

    public void UpdateBackUpData()
    {
        m_TowerLevel = TowerLevelBackUp;
        // Missions queued for the stock being discarded go first.
        Base.Instance.RemoveMission(this);
        if (m_TowerLevel != 0)
        {
            m_ActionMachine.ChangeAction(EActionType.Standard);
            isUnBuilding = false;
        }
        else
        {
            if (AmmuImage != null)
            {
                AmmuImage.Enabled = false;
            }
            m_ActionMachine.ChangeAction(EActionType.UnBuilding);
            isUnBuilding = true;
        }
        // The level is restored above because TowerHeight, called from here, reads m_TowerLevel.
        GetTowerObj(m_TowerLevel);
        m_AmmunitionQuantity = AmmuBackUp;
        PulishAmmoMission(0);
        ComputeAttribute();
    }
}
