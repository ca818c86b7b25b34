/*
 * Plays the death from start to end: entry sets State to 4 and throws the burst, and the end of
 * the clip recycles the object.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Dying: back to the pool at the end of the death animation.</summary>
public class EnemyDead : EnemyActionState
{
    public EnemyDead(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(4);
        if (mMaster.World is { } world)
        {
            // Skipped when the world has no BattleEffects; the burst reads the zombie's position
            // and colour, so it runs before recycling.
            BattleEffects.Of(world)?.Death(mMaster);
        }
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        EnemyFactroy.Instance.Recycle(mMaster);
        base.OnAnimationEnd();
    }
}
