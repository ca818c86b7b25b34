/*
 * Holds an empty slot: Enter selects animation state 2 and Update hands each step to
 * Tower.Unbuilding; nothing in this class itself changes the action.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>An empty slot: the empty-slot animation.</summary>
public class TowerUnBuilding : ActionState
{
    public TowerUnBuilding(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        Tower.Anim?.SetInteger("State", 2);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Unbuilding();
        base.Update();
    }
}
