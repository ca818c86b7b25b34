/*
 * Starts the lift action on entry, plays the lift sound at the porter and refreshes the agent's
 * speed; it adds no work of its own per update.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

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
        Sounds.At(mMaster, Sounds.PorterLift);
        PorterBeIdle.SetSpeed(mMaster.GetComponent<Porter>()!);
        base.OnEnter();
    }
}
