/*
 * Pairs one action change on entry with a per-update call to Zombie.AttackWall, so the behaviour
 * decides when to strike while EnemyAttack deals the damage.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Striking the wall it touched.</summary>
public class EnemyBeAttackWall : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBeAttackWall(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.Attack);
        base.OnEnter();
    }

    public override void Update()
    {
        // Passing the field by ref lets the lookup keep its result between updates.
        Zombie.Of(mMaster, ref mZombie).AttackWall();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
