/*
 * Requests the Walk action on entry and calls Zombie.ToBase on each update.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Walking towards the base (the root of every zombie's tree).</summary>
public class EnemyBeToBase : BehaviorState
{
    private Zombie? mZombie;

    public EnemyBeToBase(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : base(master, am, type, cdn, parent)
    {
    }

    public override void OnEnter()
    {
        // As the tree's root, this is also where a zombie resumes after a hit, so the request
        // brings it from the Hit action back to walking.
        mAm.ChangeAction(EActionType.Walk);
        base.OnEnter();
    }

    public override void Update()
    {
        Zombie.Of(mMaster, ref mZombie).ToBase();
        base.Update();
    }

    public override void OnExit() => base.OnExit();
}
