using System.Collections.Concurrent;
using System.Text;
using Frame;

namespace Ringhold.Game;

/// <summary>
/// The shape of a zombie's decision tree as plain numbers: per node what its update does, per child
/// the node it leads to and the predicate that opens it. Zombies whose trees have the same shape
/// share one plan, so that stepping thousands of them reads one small table, not each one's node,
/// condition and delegate objects. The tree stays the authority: a zombie makes its plan from its
/// tree and makes it again whenever a watched tree or machine changes shape.
/// </summary>
internal sealed class ZombiePlan
{
    /// <summary>What a node's update does to its zombie.</summary>
    internal enum Act : byte
    {
        Nothing,
        ToBase,
        Patrol,
        Idle,
    }

    /// <summary>A predicate the zombie's tree asks, each one method of the zombie.</summary>
    internal enum Ask : byte
    {
        Idle,
        IdleMiddle,
        Patrol,
        AttackWall,
        Hit,
        Dead,
    }

    /// <summary>Per node: its update, and where its children begin in <see cref="Children"/> and how many there are.</summary>
    internal readonly (Act Act, byte First, byte Count)[] Nodes;

    /// <summary>Per child, in the node's order: the index of the child node and the predicate of its condition.</summary>
    internal readonly (byte Node, Ask Ask)[] Children;

    private ZombiePlan((Act, byte, byte)[] nodes, (byte, Ask)[] children)
    {
        Nodes = nodes;
        Children = children;
    }

    private static readonly ConcurrentDictionary<string, ZombiePlan> sShared = new();

    /// <summary>
    /// The plan of <paramref name="zombie"/>'s tree, with its nodes in plan order, or null when the
    /// tree holds what the plan cannot say (a node of another class or on another object, a
    /// condition that is not one predicate of this zombie), or the machine has a state that updates.
    /// Marks what it read as watched.
    /// </summary>
    internal static ZombiePlan? Make(Zombie zombie, BehaviorTree tree, ActionMachine machine, out BehaviorState[] order)
    {
        order = [];
        if (machine.GetType() != typeof(ActionMachine) || !ReferenceEquals(zombie.SceneObject.GetComponent<Zombie>(), zombie))
        {
            return null;
        }
        if (machine.mCurrent is { } now && ActionMachine.UpdatesSomething(now.GetType()))
        {
            return null;
        }
        foreach (var state in machine.States)
        {
            if (ActionMachine.UpdatesSomething(state.GetType()))
            {
                return null;
            }
        }
        var nodes = new List<BehaviorState> { tree.Root };
        var children = new List<(byte, Ask)>();
        var table = new List<(Act, byte, byte)>();
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!ReferenceEquals(node.Master, zombie.SceneObject) || ActOf(node) is not { } act)
            {
                return null;
            }
            var kids = node.ChildArray;
            var conditions = node.ChildConditions;
            if (children.Count + kids.Length > byte.MaxValue)
            {
                return null;
            }
            table.Add((act, (byte)children.Count, (byte)kids.Length));
            for (var k = 0; k < kids.Length; k++)
            {
                if (AskOf(conditions[k], zombie) is not { } ask)
                {
                    return null;
                }
                var at = nodes.FindIndex(n => ReferenceEquals(n, kids[k]));
                if (at < 0)
                {
                    at = nodes.Count;
                    nodes.Add(kids[k]);
                }
                if (at > byte.MaxValue)
                {
                    return null;
                }
                children.Add(((byte)at, ask));
            }
        }
        machine.Watched = true;
        foreach (var node in nodes)
        {
            node.Watched = true;
            foreach (var condition in node.ChildConditions)
            {
                condition.Watched = true;
            }
        }
        order = nodes.ToArray();
        var key = new StringBuilder();
        foreach (var (act, first, count) in table)
        {
            key.Append((int)act).Append(',').Append(first).Append(',').Append(count).Append(';');
        }
        key.Append('|');
        foreach (var (node, ask) in children)
        {
            key.Append(node).Append(',').Append((int)ask).Append(';');
        }
        return sShared.GetOrAdd(key.ToString(), _ => new ZombiePlan(table.ToArray(), children.ToArray()));
    }

    // By exact class: a class derived from one of these may update otherwise.
    private static Act? ActOf(BehaviorState node)
    {
        var type = node.GetType();
        if (type == typeof(EnemyBeToBase))
        {
            return Act.ToBase;
        }
        if (type == typeof(EnemyBePatrol))
        {
            return Act.Patrol;
        }
        if (type == typeof(EnemyBeIdle))
        {
            return Act.Idle;
        }
        // Their updates call the zombie's empty Hit, Dead and AttackWall.
        return type == typeof(EnemyBeHit) || type == typeof(EnemyBeDead) || type == typeof(EnemyBeAttackWall) ? Act.Nothing : null;
    }

    // A delegate equals another of the same method on the same object (without the reflection
    // that naming its method would take, once for each of thousands of zombies).
    private static Ask? AskOf(BehaviorCondition condition, Zombie zombie)
    {
        if (condition.Only is not { } only || !ReferenceEquals(only.Target, zombie))
        {
            return null;
        }
        if (only.Equals(new Func<bool>(zombie.isToIdle)))
        {
            return Ask.Idle;
        }
        if (zombie is ZombieMiddle middle && only.Equals(new Func<bool>(middle.isToIdle)))
        {
            return Ask.IdleMiddle;
        }
        if (only.Equals(new Func<bool>(zombie.isToPatrol)))
        {
            return Ask.Patrol;
        }
        if (only.Equals(new Func<bool>(zombie.isToAttackWall)))
        {
            return Ask.AttackWall;
        }
        if (only.Equals(new Func<bool>(zombie.isToHit)))
        {
            return Ask.Hit;
        }
        return only.Equals(new Func<bool>(zombie.isToDead)) ? Ask.Dead : null;
    }
}
