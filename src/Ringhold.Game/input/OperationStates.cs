/*
 * Connects the action machine built in Operation.OnCreate to the Operation component on the same
 * scene object. The states hold no fields of their own: their updates forward to Operation's
 * handlers, which read input, keep the picked tower and pinch values, and change the current
 * action. A press leads from Normal to a tower drag, the camera or the keep's panel; the first two
 * return to Normal through Operation.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Waiting for a press: on a tower, the ground or nothing.</summary>
public class OperationNormal : ActionState
{
    public OperationNormal(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Update()
    {
        mMaster.GetComponent<Operation>()!.NormalOperation();
        base.Update();
    }
}

/// <summary>Dragging the tower that was picked up.</summary>
public class OperationTower : ActionState
{
    public OperationTower(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        // NormalOperation stores the picked tower before it changes the action, so ChoiceTower is
        // already set here; without one, Walk is skipped.
        mMaster.GetComponent<Operation>()!.ChoiceTower?.GetComponent<Tower>()?.ActionMachine.ChangeAction(EActionType.Walk);
        base.Enter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Operation>()!.TowerOperation();
        base.Update();
    }
}

/// <summary>Zooming with two fingers.</summary>
public class OperationCamera : ActionState
{
    public OperationCamera(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Update()
    {
        // A mouse press on the ground with no touches goes straight back to Normal in this call,
        // as only two touches zoom.
        mMaster.GetComponent<Operation>()!.CameraOperation();
        base.Update();
    }
}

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
