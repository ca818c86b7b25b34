/*
 * Requests the Hit action on entry and runs Zombie.Hit on each update; it holds no timer of its
 * own.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Reeling from a hit.</summary>
public class EnemyBeHit : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBeHit(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // The way out is in EnemyHit, which sends the tree back to its root when the clip ends.
        mAm.ChangeAction(EActionType.Hit);
        base.OnEnter();
    }

    public override void Update()
    {
        Zombie.Of(mMaster, ref mZombie).Hit();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
