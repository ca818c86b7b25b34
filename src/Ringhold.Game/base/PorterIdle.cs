/*
 * Puts the porter in its standing pose by setting the animator's State to 0 on entry; without an
 * animator that step is skipped.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Standing at the base.</summary>
public class PorterIdle : ActionState
{
    public PorterIdle(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        mMaster.GetComponent<Porter>()!.Anim?.SetInteger("State", 0);
        base.Enter();
    }
}
