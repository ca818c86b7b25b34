/*
 * Runs a tower's construction: Enter starts the build animation, Update calls Tower.Building, and
 * the animation's end event switches the machine to Standard and raises the level.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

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
        mAm.ChangeAction(EActionType.Standard);
        Tower.LevelUp(0);
        // Comes after LevelUp because the sound takes TowerLevel, which must already be the new
        // level.
        Sounds.At(mMaster, Sounds.TowerBuilt, 1f, Tower.TowerLevel);
        base.OnAnimationEnd();
    }
}
