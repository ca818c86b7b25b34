/*
 * Puts the picked tower's own action machine into Walk on entry, then lets
 * Operation.TowerOperation move it over the ground until release or cancel.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Dragging the tower that was picked up.</summary>
public class OperationTower : ActionState
{
    public OperationTower(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        // Relies on ChoiceTower being set before the action changes.
        mMaster.GetComponent<Operation>()!.ChoiceTower?.GetComponent<Tower>()?.ActionMachine.ChangeAction(EActionType.Walk);
        base.Enter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Operation>()!.TowerOperation();
        base.Update();
    }
}
