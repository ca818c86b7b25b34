/*
 * Switches the action machine to Dead once on entry, then hands each update to Zombie.Dead; the
 * burst and the recycling belong to EnemyDead.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Dying.</summary>
public class EnemyBeDead : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBeDead(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // Requested here rather than in Update, so the action is not asked for again each tick.
        mAm.ChangeAction(EActionType.Dead);
        base.OnEnter();
    }

    public override void Update()
    {
        Zombie.Of(mMaster, ref mZombie).Dead();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
