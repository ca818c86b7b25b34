/*
 * Parks the porter: entry switches the agent off and clears IsWork, while SetSpeed, which other
 * porter behaviours also call on entry, copies MoveSpeed to the agent.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The root: idle at the base, free for the next mission.</summary>
public class PorterBeIdle : BehaviorState
{
    public PorterBeIdle(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        mAm.ChangeAction(EActionType.Standard);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = false;
        }
        porter.IsWork = false;
        SetSpeed(porter);
        base.OnEnter();
    }

    internal static void SetSpeed(Porter porter)
    {
        if (porter.Agent != null)
        {
            // The value is copied, not bound, so a later change of MoveSpeed needs another call.
            porter.Agent.Speed = porter.MoveSpeed;
        }
    }
}
