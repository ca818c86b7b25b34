using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>A built tower at rest: looks for zombies while the war runs.</summary>
public class TowerIdle : ActionState
{
    public TowerIdle(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        Tower.Anim?.SetInteger("State", 0);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Idle();
        base.Update();
    }
}
