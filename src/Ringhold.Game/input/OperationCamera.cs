/*
 * Hands its updates to Operation.CameraOperation, which keeps the pinch values and itself changes
 * back to Normal when the touch count is not two.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Zooming with two fingers.</summary>
public class OperationCamera : ActionState
{
    public OperationCamera(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Update()
    {
        mMaster.GetComponent<Operation>()!.CameraOperation();
        base.Update();
    }
}
