/*
 * Requests the Standard action on entry and lets Zombie.Idle do the work of each update.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Waiting near the base, walking back and forth.</summary>
public class EnemyBeIdle : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBeIdle(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // The sideways direction is not chosen here: EnemyIdle writes it to Zombie.MoveDir when
        // that action state is entered.
        mAm.ChangeAction(EActionType.Standard);
        base.OnEnter();
    }

    public override void Update()
    {
        Zombie.Of(mMaster, ref mZombie).Idle();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
