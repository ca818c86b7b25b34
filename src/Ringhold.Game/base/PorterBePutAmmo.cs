/*
 * Delivers the load on entry, without waiting for the animation: the agent is switched off, the
 * tower gets its ammunition, the delivery is counted and the target is dropped.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Putting the load in: the delivery itself.</summary>
public class PorterBePutAmmo : BehaviorState
{
    public PorterBePutAmmo(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        mAm.ChangeAction(EActionType.PutAmmo);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = false;
        }
        var tower = porter.Target?.GetComponent<Tower>();
        if (tower != null)
        {
            // The cast drops any fraction: a volume of 7.9 adds 7.
            tower.AddAmmu((int)Base.Instance.PorterVolume);
            GameManager.Instance.Stats.Deliveries++;
            Sounds.At(mMaster, Sounds.PorterDeliver);
            // Tested after the load went in; a tower still short of its maximum keeps its mission.
            if (tower.AmmunitionQuantity >= tower.MaxAmmunitionQuantity)
            {
                Base.Instance.RemoveMission(tower);
            }
        }
        porter.Target = null;
        base.OnEnter();
    }
}
