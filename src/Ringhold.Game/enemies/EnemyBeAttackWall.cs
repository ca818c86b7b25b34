using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Striking the wall it touched.</summary>
public class EnemyBeAttackWall : BehaviorState
{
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
        mMaster.GetComponent<Zombie>()!.AttackWall();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
