using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Standing; picks the sideways direction of the waiting walk.</summary>
public class EnemyIdle : EnemyActionState
{
    public EnemyIdle(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(0);
        var p = mMaster.Transform.Position;
        var h = new Vector3(p.X, 0, p.Z);
        h = h.LengthSquared() > 0 ? Vector3.Normalize(h) : h;
        Vector3 dir;
        if (h.Z == 0)
        {
            dir = new Vector3(0, 0, -1);
        }
        else if (h.X == 0)
        {
            // On the line x = 0 the perpendicular of the general rule would divide by zero.
            dir = new Vector3(1, 0, 0);
        }
        else
        {
            dir = new Vector3(-h.Z / h.X, 0, 1);
        }
        dir = Vector3.Normalize(dir);
        if (Zombie.World.Random.Range(0, 10) <= 4)
        {
            dir = -dir;
        }
        Zombie.MoveDir = dir;
        base.Enter();
    }
}
