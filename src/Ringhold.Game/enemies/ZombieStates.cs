/*
 * Holds the two layers of a zombie's behaviour: tree nodes, which decide what it does, and
 * animation states, which show it. A node's OnEnter asks the ActionMachine for an action key, the
 * machine exits its current state and enters the one registered under that key, and that state
 * sets the animator's "State" number. While a node is active its Update calls the matching method
 * of the Zombie. Contacts and animation events come back through the current animation state,
 * which records a touched wall, strikes it, returns the tree to its root or recycles the object.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking towards the base (the root of every zombie's tree).</summary>
public class EnemyBeToBase : BehaviorState
{
    public EnemyBeToBase(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // If no state is registered under the key, ChangeAction returns false and the old state
        // stays current; the answer is not looked at here. If the key is already current, its
        // state is exited and entered again.
        mAm.ChangeAction(EActionType.Walk);
        base.OnEnter();
    }

    public override void Update()
    {
        // ZombiePlan stands for this update as Act.ToBase and recognises the node by its exact
        // class, so a change here, or a derived class, has to be matched there.
        mMaster.GetComponent<Zombie>()!.ToBase();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>Waiting near the base, walking back and forth.</summary>
public class EnemyBeIdle : BehaviorState
{
    public EnemyBeIdle(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // Entering the Standard action is also what draws a new sideways direction, when its state
        // is EnemyIdle: each entry into waiting may turn the other way.
        mAm.ChangeAction(EActionType.Standard);
        base.OnEnter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Zombie>()!.Idle();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>Walking along the ring of wall check points.</summary>
public class EnemyBePatrol : BehaviorState
{
    public EnemyBePatrol(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.Walk);
        base.OnEnter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Zombie>()!.Patrol();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>Striking the wall it touched.</summary>
public class EnemyBeAttackWall : BehaviorState
{
    public EnemyBeAttackWall(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.Attack);
        base.OnEnter();
    }

    public override void Update()
    {
        // ZombiePlan lists this node, like the hit and dead nodes, as Act.Nothing because the
        // zombie's method is empty. Work added to that method needs an act of its own in the plan.
        mMaster.GetComponent<Zombie>()!.AttackWall();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>Reeling from a hit.</summary>
public class EnemyBeHit : BehaviorState
{
    public EnemyBeHit(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.Hit);
        base.OnEnter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Zombie>()!.Hit();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>Dying.</summary>
public class EnemyBeDead : BehaviorState
{
    public EnemyBeDead(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.Dead);
        base.OnEnter();
    }

    public override void Update()
    {
        mMaster.GetComponent<Zombie>()!.Dead();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}

/// <summary>The base of the zombie's animation states: reach the zombie and its animator.</summary>
public abstract class EnemyActionState : ActionState
{
    protected EnemyActionState(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    /// <summary>
    /// Looked up on every use and not kept; the object must carry a Zombie, or the members read
    /// through this fail on null.
    /// </summary>
    protected Zombie Zombie => mMaster.GetComponent<Zombie>()!;

    /// <summary>
    /// Without an animator the call does nothing. The numbers used below, 0 to 4 for standing,
    /// walking, striking, hit and dying, have to agree with the animator's own transitions.
    /// </summary>
    protected void SetState(int value) => Zombie.Anim?.SetInteger("State", value);
}

/// <summary>Standing; picks the sideways direction of the waiting walk.</summary>
public class EnemyIdle : EnemyActionState
{
    public EnemyIdle(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(0);
        var p = mMaster.Transform.Position;
        var h = new Vector3(p.X, 0, p.Z);
        // A position straight above or below the origin gives a zero vector, and normalizing that
        // would give NaN. It is left at zero and falls into the h.Z == 0 case below.
        h = h.LengthSquared() > 0 ? Vector3.Normalize(h) : h;
        Vector3 dir;
        if (h.Z == 0)
        {
            dir = new Vector3(0, 0, -1);
        }
        else if (h.X == 0)
        {
            // On the line x = 0 the perpendicular of the general rule would divide by zero.
            dir = new Vector3(1, 0, 0);
        }
        else
        {
            // The perpendicular on the ground to the line from the world origin. At (3, y, 4), h
            // is (0.6, 0, 0.8) and dir becomes (-1.333, 0, 1), which normalizes to (-0.8, 0, 0.6);
            // its dot product with h is 0.
            dir = new Vector3(-h.Z / h.X, 0, 1);
        }
        dir = Vector3.Normalize(dir);
        // The draw comes from the world's own random source, so adding or dropping a draw here
        // shifts the later ones.
        if (Zombie.World.Random.Range(0, 10) <= 4)
        {
            dir = -dir;
        }
        Zombie.MoveDir = dir;
        base.Enter();
    }
}

/// <summary>Walking; a wall touched while walking is recorded for the wall attack.</summary>
public class EnemyWalk : EnemyActionState
{
    public EnemyWalk(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(1);
        base.Enter();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.CompareTag("Wall"))
        {
            // The flag and the wall are set together, since EnemyAttack later strikes whatever
            // Wall holds. The machine passes contacts to its current state only, so a wall first
            // touched during another action is not recorded here.
            Zombie._isToAttack = true;
            Zombie.Wall = collision.Object;
        }
        base.OnCollisionEnter(collision);
    }
}

/// <summary>Striking: every strike of the looping attack animation hurts the recorded wall.</summary>
public class EnemyAttack : EnemyActionState
{
    public EnemyAttack(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(2);
        base.Enter();
    }

    public override void OnAnimationAttack()
    {
        // Power and wall are read anew at each strike, so a change to either counts from the next
        // one. ActionMachine has no method that forwards this event, unlike animation start and
        // end.
        Base.Instance.WallGetHit(Zombie.AttackPower, Zombie.Wall);
        base.OnAnimationAttack();
    }
}

/// <summary>Hit: back to walking at the end of the hit animation.</summary>
public class EnemyHit : EnemyActionState
{
    public EnemyHit(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(3);
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        // In ZombieMiddle's tree the hit node leads only to the dead node, so a zombie that
        // survives the hit depends on this call to get out of it.
        Zombie.BehaviorTree.ChangeToRoot();
        base.OnAnimationEnd();
    }
}

/// <summary>Dying: back to the pool at the end of the death animation.</summary>
public class EnemyDead : EnemyActionState
{
    public EnemyDead(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        SetState(4);
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        // The object is handed back before the base call, so anything added after this line would
        // act on a zombie that is already recycled.
        EnemyFactroy.Instance.Recycle(mMaster);
        base.OnAnimationEnd();
    }
}
