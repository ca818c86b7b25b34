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
