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

    // The shapes met so far (a game has two).
    private static readonly List<ZombiePlan> sShared = [];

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
        if (machine.mCurrent is { } now && ActionMachine.UpdatesSomething(now.GetType()) || machine.AnyStateUpdates())
        {
            return null;
        }
        // Made once for each of thousands of zombies: the working lists are kept, and a shape met
        // before is found by its contents, so that making a plan leaves little but the node order.
        var nodes = tNodes ??= [];
        var table = tTable ??= [];
        var children = tChildren ??= [];
        nodes.Clear();
        table.Clear();
        children.Clear();
        nodes.Add(tree.Root);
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
                if (AskOf(conditions[k], zombie, kids[k]) is not { } ask)
                {
                    return null;
                }
                var at = IndexOf(nodes, kids[k]);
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
        lock (sShared)
        {
            foreach (var plan in sShared)
            {
                if (plan.Nodes.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(table))
                    && plan.Children.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)))
                {
                    return plan;
                }
            }
            var made = new ZombiePlan(table.ToArray(), children.ToArray());
            sShared.Add(made);
            return made;
        }
    }

    [ThreadStatic] private static List<BehaviorState>? tNodes;
    [ThreadStatic] private static List<(Act, byte, byte)>? tTable;
    [ThreadStatic] private static List<(byte, Ask)>? tChildren;

    private static int IndexOf(List<BehaviorState> nodes, BehaviorState node)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            if (ReferenceEquals(nodes[i], node))
            {
                return i;
            }
        }
        return -1;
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

    // The zombie's own predicates are known by reference. A delegate equals another of the same
    // method on the same object, at once when both hold the same entry (without the reflection that naming its method would take, for each of thousands
    // of zombies); the predicate a node of its class is made with is tried first, as a mismatch is
    // slower to tell.
    private static Ask? AskOf(BehaviorCondition condition, Zombie zombie, BehaviorState child)
    {
        if (condition.Only is not { } only || !ReferenceEquals(only.Target, zombie))
        {
            return null;
        }
        var middle = zombie as ZombieMiddle;
        Ask? expected = child switch
        {
            EnemyBeIdle => middle != null ? Ask.IdleMiddle : Ask.Idle,
            EnemyBePatrol or EnemyBeToBase => Ask.Patrol,
            EnemyBeAttackWall => Ask.AttackWall,
            EnemyBeHit => Ask.Hit,
            EnemyBeDead => Ask.Dead,
            _ => null,
        };
        if (expected is { } first && Is(only, zombie, middle, first))
        {
            return first;
        }
        foreach (var ask in sAll)
        {
            if (ask != expected && Is(only, zombie, middle, ask))
            {
                return ask;
            }
        }
        return null;
    }

    private static readonly Ask[] sAll = Enum.GetValues<Ask>();

    internal static bool Is(Func<bool> only, Zombie zombie, ZombieMiddle? middle, Ask ask) => ask switch
    {
        Ask.Idle => ReferenceEquals(only, zombie.m_AskIdle) || only.Equals(new Func<bool>(zombie.isToIdle)),
        Ask.IdleMiddle => middle != null && (ReferenceEquals(only, middle.m_AskMiddleIdle) || only.Equals(new Func<bool>(middle.isToIdle))),
        Ask.Patrol => ReferenceEquals(only, zombie.m_AskPatrol) || only.Equals(new Func<bool>(zombie.isToPatrol)),
        Ask.AttackWall => ReferenceEquals(only, zombie.m_AskAttackWall) || only.Equals(new Func<bool>(zombie.isToAttackWall)),
        Ask.Hit => ReferenceEquals(only, zombie.m_AskHit) || only.Equals(new Func<bool>(zombie.isToHit)),
        _ => ReferenceEquals(only, zombie.m_AskDead) || only.Equals(new Func<bool>(zombie.isToDead)),
    };
}
