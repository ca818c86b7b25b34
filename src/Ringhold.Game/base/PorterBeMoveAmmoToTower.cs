/*
 * Walks the loaded porter to its target: entry raises the hands, turns the agent on and gives it a
 * first destination, and every update copies the target's current position again.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Carrying the load to the tower, following it if it moves.</summary>
public class PorterBeMoveAmmoToTower : BehaviorState
{
    public PorterBeMoveAmmoToTower(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        porter.Anim?.SetBool("HandUp", true);
        mAm.ChangeAction(EActionType.Walk);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = true;
            if (porter.Target != null)
            {
                porter.Agent.Destination = porter.Target.Transform.Position;
            }
        }
        PorterBeIdle.SetSpeed(porter);
        // Undoes the true set by PorterLiftAmmo, so the flag does not carry over into the next
        // lift.
        porter.isOverLiftAnim = false;
        base.OnEnter();
    }

    public override void Update()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        // With no target the agent keeps the destination it had.
        if (porter.Agent != null && porter.Target != null)
        {
            porter.Agent.Destination = porter.Target.Transform.Position;
        }
        base.Update();
    }
}
