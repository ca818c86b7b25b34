/*
 * Plays the lift by setting the animator's State to 1, and reports it as over through
 * isOverLiftAnim from the moment of entry.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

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
        Porter.isOverLiftAnim = true;
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        // The flag is already true from Enter unless something cleared it meanwhile.
        Porter.isOverLiftAnim = true;
        base.OnAnimationEnd();
    }
}
