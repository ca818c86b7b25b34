/*
 * Requests the Walk action on entry and leaves the steering of each update to Zombie.Patrol.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking along the ring of wall check points.</summary>
public class EnemyBePatrol : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBePatrol(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // EnemyBeToBase asks for the same action, so the two behaviours differ only in the Zombie
        // method their updates call.
        mAm.ChangeAction(EActionType.Walk);
        base.OnEnter();
    }

    public override void Update()
    {
        Zombie.Of(mMaster, ref mZombie).Patrol();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
