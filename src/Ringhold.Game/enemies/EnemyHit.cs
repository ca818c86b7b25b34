/*
 * Sets State to 3 for the hit clip and uses the clip's end, not a timer, to release the zombie.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Hit: back to walking at the end of the hit animation.</summary>
public class EnemyHit : EnemyActionState
{
    public EnemyHit(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(3);
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        // Goes through the behaviour tree rather than the action machine, so behaviour and action
        // change together.
        Zombie.BehaviorTree.ChangeToRoot();
        base.OnAnimationEnd();
    }
}
