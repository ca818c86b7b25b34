using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The base of the zombie's animation states: reach the zombie and its animator.</summary>
public abstract class EnemyActionState : ActionState
{
    protected EnemyActionState(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Zombie? mZombie;

    protected Zombie Zombie => Zombie.Of(mMaster, ref mZombie);

    protected void SetState(int value) => Zombie.Anim?.SetInteger("State", value);
}
