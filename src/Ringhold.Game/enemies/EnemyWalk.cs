/*
 * Sets State to 1 and watches for walls: a touch leaves a flag and a target on the zombie, which
 * the attack later uses.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking; a wall touched while walking is recorded for the wall attack.</summary>
public class EnemyWalk : EnemyActionState
{
    public EnemyWalk(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(1);
        base.Enter();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Other collisions only reach the base call.
        if (collision.Object.CompareTag("Wall"))
        {
            Zombie._isToAttack = true;
            // A later touch replaces the earlier wall, so the last one touched is struck.
            Zombie.Wall = collision.Object;
        }
        base.OnCollisionEnter(collision);
    }
}
