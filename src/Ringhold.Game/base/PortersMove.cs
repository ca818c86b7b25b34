/*
 * Shows the walking pose by setting the animator's State to 2 on entry; it moves nothing itself,
 * as the behaviours steer the agent.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking, to a tower or back to the base.</summary>
public class PortersMove : ActionState
{
    public PortersMove(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        mMaster.GetComponent<Porter>()!.Anim?.SetInteger("State", 2);
        base.Enter();
    }
}
