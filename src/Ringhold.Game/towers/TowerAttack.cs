/*
 * Runs a firing tower: Update calls Tower.Attack, while the shot itself waits for
 * OnAnimationAttack, so the rate of fire follows the clip's events and not the update rate.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Firing: one shot at each attack event of the model's attack animation.</summary>
public class TowerAttack : ActionState
{
    public TowerAttack(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        // The same 1 selects the clip in which TowerFigures.ShotsPerSecond counts attack events.
        Tower.Anim?.SetInteger("State", 1);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Attack();
        base.Update();
    }

    public override void OnAnimationAttack()
    {
        Tower.AttackEnemy();
        base.OnAnimationAttack();
    }
}
