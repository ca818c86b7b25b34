using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Merging: one level up at once, back to idle at the next step.</summary>
public class TowerSynthesis : ActionState
{
    public TowerSynthesis(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        Tower.LevelUp(0);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Synthesis();
        base.Update();
    }
}
