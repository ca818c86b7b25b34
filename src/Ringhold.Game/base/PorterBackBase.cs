/*
 * Sends the porter home: entry lowers the hands, turns the agent on and aims it at the base, and
 * every update asks the porter whether it may idle, which returns the behaviour tree to its root.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking back to the base; idle again once within reach of it.</summary>
public class PorterBackBase : BehaviorState
{
    public PorterBackBase(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        porter.Anim?.SetBool("HandUp", false);
        mAm.ChangeAction(EActionType.Walk);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = true;
            porter.Agent.Destination = Base.Instance.Transform.Position;
        }
        PorterBeIdle.SetSpeed(porter);
        base.OnEnter();
    }

    public override void Update()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        if (porter.isToIdle())
        {
            // No return follows, so base.Update still runs on this state after the switch.
            porter.BehaviorTree?.ChangeToRoot();
        }
        base.Update();
    }
}
