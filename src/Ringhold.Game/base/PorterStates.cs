/*
 * Drives a porter's ammunition run in two layers. The behaviour states steer the agent, change the
 * porter's data and ask the action machine for an action through ChangeAction; the action states
 * mostly just set the animator's State number. The layers share the Porter component on the
 * master, above all its Target, IsWork and isOverLiftAnim. Conditions for entering a behaviour are
 * handed to its constructor, and PorterBackBase alone switches the tree itself, back to the root.
 * PorterCharacter brings the model's animation events to the porter.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Standing at the base.</summary>
public class PorterIdle : ActionState
{
    public PorterIdle(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        // The State numbers must match the animator's own: 0 stands, 1 lifts, 2 walks and 3 puts
        // the load in.
        mMaster.GetComponent<Porter>()!.Anim?.SetInteger("State", 0);
        base.Enter();
    }
}

/// <summary>Lifting a load; the porter does not wait for the animation to end.</summary>
public class PorterLiftAmmo : ActionState
{
    public PorterLiftAmmo(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Porter Porter => mMaster.GetComponent<Porter>()!;

    public override void Enter()
    {
        Porter.Anim?.SetInteger("State", 1);
        // Set on entry, before the clip has played, so a test of this flag passes at once;
        // PorterBeMoveAmmoToTower sets it back to false.
        Porter.isOverLiftAnim = true;
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        Porter.isOverLiftAnim = true;
        base.OnAnimationEnd();
    }
}

/// <summary>Putting the load into the tower.</summary>
public class PorterPutAmmo : ActionState
{
    public PorterPutAmmo(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    private Porter Porter => mMaster.GetComponent<Porter>()!;

    public override void Enter()
    {
        Porter.Anim?.SetInteger("State", 3);
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        // PorterBePutAmmo already drops the target on entry; here it is cleared at the end of the
        // animation.
        Porter.Target = null;
        base.OnAnimationEnd();
    }
}

/// <summary>Walking, to a tower or back to the base.</summary>
public class PortersMove : ActionState
{
    public PortersMove(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    public override void Enter()
    {
        // Only the pose changes here; the movement comes from the agent, which the behaviour
        // asking for Walk turns on and aims.
        mMaster.GetComponent<Porter>()!.Anim?.SetInteger("State", 2);
        base.Enter();
    }
}

/// <summary>The root: idle at the base, free for the next mission.</summary>
public class PorterBeIdle : BehaviorState
{
    public PorterBeIdle(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        mAm.ChangeAction(EActionType.Standard);
        if (porter.Agent != null)
        {
            // The agent stays off until PorterBeMoveAmmoToTower or PorterBackBase turns it on
            // again.
            porter.Agent.IsOn = false;
        }
        // Marks the porter as free; of these states, this one alone writes the flag.
        porter.IsWork = false;
        SetSpeed(porter);
        base.OnEnter();
    }

    /// <summary>
    /// Called on entry by the idle, lift, carry and return behaviours, so a changed MoveSpeed
    /// reaches the agent at the next of them. PorterBePutAmmo leaves the speed alone, as it
    /// switches the agent off.
    /// </summary>
    internal static void SetSpeed(Porter porter)
    {
        if (porter.Agent != null)
        {
            porter.Agent.Speed = porter.MoveSpeed;
        }
    }
}

/// <summary>Lifting ammunition at the base.</summary>
public class PorterBeLiftAmmo : BehaviorState
{
    public PorterBeLiftAmmo(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        mAm.ChangeAction(EActionType.LiftAmmo);
        PorterBeIdle.SetSpeed(mMaster.GetComponent<Porter>()!);
        base.OnEnter();
    }
}

/// <summary>Carrying the load to the tower, following it if it moves.</summary>
public class PorterBeMoveAmmoToTower : BehaviorState
{
    public PorterBeMoveAmmoToTower(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        // The hands stay up through the delivery too, until PorterBackBase lowers them.
        porter.Anim?.SetBool("HandUp", true);
        mAm.ChangeAction(EActionType.Walk);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = true;
            // Without a target the agent is on but gets no new destination from here.
            if (porter.Target != null)
            {
                porter.Agent.Destination = porter.Target.Transform.Position;
            }
        }
        PorterBeIdle.SetSpeed(porter);
        porter.isOverLiftAnim = false;
        base.OnEnter();
    }

    public override void Update()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        if (porter.Agent != null && porter.Target != null)
        {
            // Written again on every update because the position is a value read at one moment;
            // set once, it would leave the porter heading for where the tower used to be.
            porter.Agent.Destination = porter.Target.Transform.Position;
        }
        base.Update();
    }
}

/// <summary>Putting the load in: the delivery itself.</summary>
public class PorterBePutAmmo : BehaviorState
{
    public PorterBePutAmmo(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        mAm.ChangeAction(EActionType.PutAmmo);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = false;
        }
        // Must be read before Target is cleared below. With no target, or one without a Tower,
        // nothing is delivered or counted, and the state still finishes its entry.
        var tower = porter.Target?.GetComponent<Tower>();
        if (tower != null)
        {
            // The volume is cut to a whole number, so 7.9 adds 7.
            tower.AddAmmu((int)Base.Instance.PorterVolume);
            GameManager.Instance.Stats.Deliveries++;
            // Uses the quantity after this load: with a maximum of 50, a tower reaching 50 loses
            // its mission, while one at 49 keeps it and can be served again.
            if (tower.AmmunitionQuantity >= tower.MaxAmmunitionQuantity)
            {
                Base.Instance.RemoveMission(tower);
            }
        }
        porter.Target = null;
        base.OnEnter();
    }
}

/// <summary>Walking back to the base; idle again once within reach of it.</summary>
public class PorterBackBase : BehaviorState
{
    public PorterBackBase(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        porter.Anim?.SetBool("HandUp", false);
        mAm.ChangeAction(EActionType.Walk);
        if (porter.Agent != null)
        {
            porter.Agent.IsOn = true;
            // Aimed once per trip; unlike the tower on the way out, the base's position is not
            // read again in Update.
            porter.Agent.Destination = Base.Instance.Transform.Position;
        }
        PorterBeIdle.SetSpeed(porter);
        base.OnEnter();
    }

    public override void Update()
    {
        var porter = mMaster.GetComponent<Porter>()!;
        // Asked on every update, since arrival is found by polling; base.Update still runs after
        // the change to the root.
        if (porter.isToIdle())
        {
            porter.BehaviorTree?.ChangeToRoot();
        }
        base.Update();
    }
}

/// <summary>On the porter's model: passes the model's animation events to the porter.</summary>
public class PorterCharacter : Component
{
    /// <summary>
    /// The porter is searched for from the model upwards, and an event with no Porter found is
    /// dropped.
    /// </summary>
    public void OnAnimationStart() => SceneObject.GetComponentInParent<Porter>()?.OnAnimationStart();

    public void OnAnimationEnd() => SceneObject.GetComponentInParent<Porter>()?.OnAnimationEnd();
}
