/*
 * Gives this zombie its own decision tree, waiting radius and choice of wall point. FirstFrame
 * draws the radius, isToIdle tests the distance to the base against it, and BuildTree hangs that
 * test on the idle node through a cached delegate. PatrolPointCompute records a check point once
 * the zombie stands in line with it.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The middle zombie (and the giant): waits farther out, then walks on to a wall and strikes it.</summary>
public class ZombieMiddle : Zombie
{
    private float Dis;

    // Its own waiting test, made once (as the zombie's predicates are).
    internal Func<bool>? m_AskMiddleIdle;

    /// <summary>
    /// isToIdle hides the base's method and does not override it, so the delegate has to be made in
    /// this class to bind to this version. ZombiePlan compares the kept instance by reference
    /// first.
    /// </summary>
    private Func<bool> AskMiddleIdle => m_AskMiddleIdle ??= isToIdle;

    protected override void BuildTree()
    {
        var root = new EnemyBeToBase(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskPatrol, null);
        m_BehaviorTree = new BehaviorTree(SceneObject, m_ActionState, root);
        var idle = new EnemyBeIdle(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskMiddleIdle, root);
        // Same class and predicate as the root, but a separate node: the root leads to idle, this
        // one to the wall attack.
        var onward = new EnemyBeToBase(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskPatrol, idle);
        var attack = new EnemyBeAttackWall(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskAttackWall, onward);
        var hit = new EnemyBeHit(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskHit, idle);
        var dead = new EnemyBeDead(SceneObject, m_ActionState, BehaviorCondition.EType.And, AskDead, hit);
        m_BehaviorTree.AddChild(root, idle);
        m_BehaviorTree.AddChild(idle, onward);
        m_BehaviorTree.AddChild(onward, attack);
        m_BehaviorTree.AddChild(idle, hit);
        m_BehaviorTree.AddChild(hit, dead);
    }

    protected override void FirstFrame()
    {
        Dis = World.Random.Range(60f, 100f);
        base.FirstFrame();
    }

    /// <summary>The middle zombie's waiting radius (hides the normal zombie's random one).</summary>
    public new bool isToIdle() => NearerThan(Trf.Position, BaseNow, Dis);

    public override void PatrolPointCompute()
    {
        var points = CheckPoints;
        if (points.Count == 0)
        {
            return;
        }
        var centre = BaseNow;
        var a = Direction(centre, Trf.Position);
        var n = NextIndex(points);
        var b = Walls.Way(WallManager.FromBase(n), centre, points[n].Transform.Position);
        // When the two directions differ by more, the earlier m_WallConPoint stays as it was.
        if (WithinThreeDegrees(a, b))
        {
            m_WallConPoint = points[n];
        }
    }

    public override void HashState(StateHash hash)
    {
        base.HashState(hash);
        // The radius is random per zombie and decides when it waits, so it belongs to the hashed
        // state.
        hash.Add(Dis);
    }
}
