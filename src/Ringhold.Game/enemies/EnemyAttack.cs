/*
 * Turns attack animation events into damage: entering sets the animator's State to 2, and each
 * event then logs a blow and applies it to the wall held in Zombie.Wall.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Striking: every strike of the looping attack animation hurts the recorded wall.</summary>
public class EnemyAttack : EnemyActionState
{
    public EnemyAttack(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(2);
        base.Enter();
    }

    public override void OnAnimationAttack()
    {
        LevelLog.Instance.WallHit(Zombie, Zombie.AttackPower);
        // Only the BigZombie type adds the stomp sound; the damage call below runs for each type.
        if (Zombie.Type == EEnemyType.BigZombie)
        {
            Sounds.At(mMaster, Sounds.GiantStomp);
        }
        // The target is the wall EnemyWalk stored at the last touch.
        Base.Instance.WallGetHit(Zombie.AttackPower, Zombie.Wall);
        base.OnAnimationAttack();
    }
}
