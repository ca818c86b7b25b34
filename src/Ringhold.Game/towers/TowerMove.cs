/*
 * Handles a tower while it is dragged: Update calls Tower.Move, and the trigger callbacks keep
 * Tower.MergeTower on the tower touched last.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Being dragged: the trigger contacts choose the tower it would merge or swap with.</summary>
public class TowerMove : ActionState
{
    public TowerMove(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Update()
    {
        Tower.Move();
        base.Update();
    }

    public override void OnTriggerEnter(Collider colider)
    {
        // A tower still under construction is passed over, and so is a tagged object without a
        // Tower.
        if (colider.SceneObject.CompareTag("Tower") && colider.SceneObject.GetComponent<Tower>() is { } other && other.StateName != "TowerBuliding")
        {
            Tower.MergeTower = colider.SceneObject;
        }
        base.OnTriggerEnter(colider);
    }

    public override void OnTriggerExit(Collider colider)
    {
        // Only the current candidate clears the choice: after touching A and then B, leaving A
        // keeps B.
        if (colider.SceneObject.CompareTag("Tower") && colider.SceneObject == Tower.MergeTower)
        {
            Tower.MergeTower = null;
        }
        base.OnTriggerExit(colider);
    }
}
