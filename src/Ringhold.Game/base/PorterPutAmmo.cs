/*
 * Plays the putting-in animation by setting the animator's State to 3 on entry, and clears the
 * porter's target when that animation ends.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Putting the load into the tower.</summary>
public class PorterPutAmmo : ActionState
{
    public PorterPutAmmo(EActionType type, ActionMachine am, SceneObject master, object? heroCon, ActionState? pnt, ActionState? cld)
        : base(type, am, master, heroCon, pnt, cld)
    {
    }

    /// <summary>
    /// Looked up again on each access; the master must carry a Porter.
    /// </summary>
    private Porter Porter => mMaster.GetComponent<Porter>()!;

    public override void Enter()
    {
        Porter.Anim?.SetInteger("State", 3);
        base.Enter();
    }

    public override void OnAnimationEnd()
    {
        Porter.Target = null;
        base.OnAnimationEnd();
    }
}
