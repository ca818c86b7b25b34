using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The middle zombie (and the giant): waits farther out, then walks on to a wall and strikes it.</summary>
public class ZombieMiddle : Zombie
{
    private float Dis;

    protected override void BuildTree()
    {
        var root = new EnemyBeToBase(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToPatrol, null);
        m_BehaviorTree = new BehaviorTree(SceneObject, m_ActionState, root);
        var idle = new EnemyBeIdle(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToIdle, root);
        var onward = new EnemyBeToBase(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToPatrol, idle);
        var attack = new EnemyBeAttackWall(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToAttackWall, onward);
        var hit = new EnemyBeHit(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToHit, idle);
        var dead = new EnemyBeDead(SceneObject, m_ActionState, BehaviorCondition.EType.And, isToDead, hit);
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
        if (WithinThreeDegrees(a, b))
        {
            m_WallConPoint = points[n];
        }
    }

    public override void HashState(StateHash hash)
    {
        base.HashState(hash);
        hash.Add(Dis);
    }
}
