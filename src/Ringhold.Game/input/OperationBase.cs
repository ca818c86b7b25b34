/*
 * Asks GameManager for the tower upgrade panel on entry, which Operation.NormalOperation triggers
 * when a press hits the keep with fewer than two touches.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The porters' upgrade panel is open.</summary>
public class OperationBase : ActionState
{
    public OperationBase(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        GameManager.Instance.addUI("Prefabs/UIs/Panel_TowerUpGrade", false);
        base.Enter();
    }
}
