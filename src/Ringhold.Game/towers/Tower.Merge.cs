/*
 * Settles a dragged tower according to m_MergeTower, the object it was let go over. BeRelease
 * picks between going home, swapping and merging; PutBack skips the choice and always goes home.
 * Positions are restored from m_TowerPos, so a swap exchanges those homes first and then moves
 * both towers.
 */
using Frame;

namespace Ringhold.Game;

// Let go after a drag: back home, a swap of places, or a merge into the tower underneath.
public partial class Tower
{
    public void BeRelease()
    {
        var partner = m_MergeTower?.GetComponent<Tower>();
        if (partner == null)
        {
            BackOldPos();
            m_ActionMachine.ChangeAction(EActionType.Standard);
        }
        else if (partner.m_TowerLevel != m_TowerLevel || partner.m_TowerLevel == TopLevel)
        {
            ExChangeTower();
            m_ActionMachine.ChangeAction(EActionType.Standard);
            GameManager.Instance.Stats.Swaps++;
            Sounds.At(SceneObject, Sounds.Swap);
        }
        else
        {
            // Rising with the level the merged tower will have.
            Sounds.At(partner.SceneObject, Sounds.Merge, 1f, partner.m_TowerLevel + 1);
            TowerMerge();
            World.Haptics.MediumImpact();
            GameManager.Instance.Stats.Merges++;
        }
        // Cleared last, since the swap and the merge both read m_MergeTower; both ends are reset
        // so neither tower keeps a stale partner.
        if (partner != null)
        {
            partner.m_MergeTower = null;
            m_MergeTower = null;
        }
    }

    /// <summary>A drag given up: back home, whatever lies underneath.</summary>
    public void PutBack()
    {
        if (m_MergeTower?.GetComponent<Tower>() is { } partner)
        {
            partner.m_MergeTower = null;
        }
        m_MergeTower = null;
        BackOldPos();
        m_ActionMachine.ChangeAction(EActionType.Standard);
    }

    /// <summary>
    /// Requires m_MergeTower to hold a Tower, as BeRelease has checked.
    /// </summary>
    public void ExChangeTower()
    {
        var partner = m_MergeTower!.GetComponent<Tower>()!;
        (m_TowerPos, partner.m_TowerPos) = (partner.m_TowerPos, m_TowerPos);
        partner.BackOldPos();
        BackOldPos();
    }

    /// <summary>
    /// The dragged tower gives its rounds to the partner and becomes an empty slot. The level is
    /// not raised here; the partner only enters Synthesis.
    /// </summary>
    public void TowerMerge()
    {
        var partner = m_MergeTower!.GetComponent<Tower>()!;
        partner.m_ActionMachine.ChangeAction(EActionType.Synthesis);
        partner.m_AmmunitionQuantity += m_AmmunitionQuantity;
        // Rounds above the maximum are lost: 8 + 5 with room for 10 leaves 10.
        if (partner.m_AmmunitionQuantity >= partner.m_MaxAmmunitionQuantity)
        {
            partner.m_AmmunitionQuantity = partner.m_MaxAmmunitionQuantity;
        }
        // The partner's queued missions were counted from its old stock, so they are replaced by
        // ones for the new shortfall.
        Base.Instance.RemoveMission(partner);
        partner.PulishAmmoMission(0);
        BackToZero();
    }

    public void BackOldPos() => Transform.Position = m_TowerPos;

    public void BackToZero()
    {
        m_TowerLevel = 0;
        ComputeAttribute();
        // Set after ComputeAttribute, which fills the stock to the maximum when ammunition does
        // not deplete.
        m_AmmunitionQuantity = 3;
        GetTowerObj(0);
        m_ActionMachine.ChangeAction(EActionType.UnBuilding);
        BackOldPos();
        isUnBuilding = true;
        Base.Instance.RemoveMission(this);
    }
}
