/*
 * Holds the states of a tower's life as thin adapters between the action machine and the Tower on
 * the master object. Enter usually picks the animation through the "State" integer, Update hands
 * the step to the matching Tower method, and animation or trigger events do the work that must
 * happen at a given moment. The states keep no fields of their own, so what passes between them
 * lives in Tower, such as MergeTower and the level.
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

    /// <summary>
    /// Looked up at each use and not cached; the master must carry a Tower, or the first member
    /// access throws.
    /// </summary>
    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        // The "State" values used here are 0 at rest, 1 firing, 2 empty slot and 3 being built; a
        // model without an animator is skipped.
        Tower.Anim?.SetInteger("State", 2);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Unbuilding();
        base.Update();
    }
}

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

/// <summary>Firing: one shot at each attack event of the model's attack animation.</summary>
public class TowerAttack : ActionState
{
    public TowerAttack(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        Tower.Anim?.SetInteger("State", 1);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Attack();
        base.Update();
    }

    public override void OnAnimationAttack()
    {
        // Fires here and not in Update, so one attack event gives one shot however many updates
        // the clip spans.
        Tower.AttackEnemy();
        base.OnAnimationAttack();
    }
}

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
        if (colider.SceneObject.CompareTag("Tower") && colider.SceneObject.GetComponent<Tower>() is { } other && other.StateName != "TowerBuliding")
        {
            // The latest contact replaces an earlier one, so the tower entered last is the
            // candidate.
            Tower.MergeTower = colider.SceneObject;
        }
        base.OnTriggerEnter(colider);
    }

    public override void OnTriggerExit(Collider colider)
    {
        // Leaving a tower that was already replaced must not drop the newer candidate, hence the
        // comparison.
        if (colider.SceneObject.CompareTag("Tower") && colider.SceneObject == Tower.MergeTower)
        {
            Tower.MergeTower = null;
        }
        base.OnTriggerExit(colider);
    }
}

/// <summary>Being built: the build animation's end event makes it a level-1 tower.</summary>
public class TowerBuliding : ActionState
{
    public TowerBuliding(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Tower Tower => mMaster.GetComponent<Tower>()!;

    public override void Enter()
    {
        Tower.Anim?.SetInteger("State", 3);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Building();
        base.Update();
    }

    public override void OnAnimationEnd()
    {
        // The switch to Standard is requested before the level is raised, and the base handler
        // runs last.
        mAm.ChangeAction(EActionType.Standard);
        Tower.LevelUp(0);
        base.OnAnimationEnd();
    }
}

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
        // Raised in Enter so that one merge gives one level; in Update it would repeat for as long
        // as the state lasts.
        Tower.LevelUp(0);
        base.Enter();
    }

    public override void Update()
    {
        Tower.Synthesis();
        base.Update();
    }
}
