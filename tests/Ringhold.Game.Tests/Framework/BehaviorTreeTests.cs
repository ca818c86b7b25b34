/*
 * Pins down the rules of BehaviorTree, BehaviorState and BehaviorCondition by letting test nodes
 * write their OnEnter, Update and OnExit calls into one shared journal. NewTree builds a root and
 * the tree around it, and Child adds a node below a given parent; both go through Make, which
 * hands the node the journal. A test then drives the tree with Update, ChangeState or ChangeToRoot
 * and compares the journal and the current node with what it expects. The condition tests need no
 * tree and ask a BehaviorCondition directly.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

public sealed class BehaviorTreeTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the journal starts empty and
    /// no entry carries over from another test.
    /// </summary>
    private readonly List<string> mJournal = new();
    private readonly SceneObject mAgent = SceneObject.CreateTemplate("Agent");
    private readonly ActionMachine mAm;

    public BehaviorTreeTests() => mAm = new ActionMachine(mAgent);

    /// <summary>A node that writes its calls into the journal; its Update can run a step of the test's choosing.</summary>
    private class Node(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
        : BehaviorState(master, am, type, cdn, parent)
    {
        /// <summary>
        /// Make fills this after construction, because the constructor delegates pass only the five
        /// arguments of the base class. Until it is set, the first journaled call fails on null.
        /// </summary>
        public List<string> Log = null!;

        /// <summary>
        /// Tells apart two nodes of the same class, whose Name is equal.
        /// </summary>
        public string Tag = "";

        public Action? OnUpdateDo;

        /// <summary>
        /// Stays null on nodes built with Make alone; OnEnter then prints nothing after "current"
        /// instead of failing.
        /// </summary>
        public BehaviorTree? Tree;

        /// <summary>
        /// Only the node's own label prefers the tag. The "current" part of an OnEnter entry prints
        /// Name, so one entry can hold both, as in "first.OnEnter(current EnemyBeToBase)".
        /// </summary>
        private string Me => Tag.Length > 0 ? Tag : Name;

        public override void OnEnter()
        {
            // Reads Current at the moment of entry, which shows that the tree still stands at the
            // node being left while the new one is entered. The expected journals depend on this.
            Log.Add($"{Me}.OnEnter(current {Tree?.Current.Name})");
            base.OnEnter();
        }

        public override void Update()
        {
            Log.Add($"{Me}.Update");
            // Runs after the Update entry is written, so the exits and entries of a jump made here
            // follow that entry in the journal.
            OnUpdateDo?.Invoke();
            base.Update();
        }

        public override void OnExit()
        {
            Log.Add($"{Me}.OnExit");
            base.OnExit();
        }
    }

    /// <summary>
    /// The node classes differ only in their class name, and that is enough: ChangeState looks
    /// nodes up by it, and untagged nodes are journaled under it.
    /// </summary>
    private sealed class EnemyBeToBase(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : Node(m, am, t, c, p);

    private sealed class EnemyBeIdle(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : Node(m, am, t, c, p);

    private sealed class EnemyBePatrol(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : Node(m, am, t, c, p);

    private sealed class EnemyBeHit(SceneObject m, ActionMachine am, BehaviorCondition.EType t, Func<bool>? c, BehaviorState? p) : Node(m, am, t, c, p);

    /// <summary>
    /// The defaults, And with no predicate, give a condition that holds, so a child made without
    /// further arguments is entered as soon as its parent's children are tested. Passing Or without
    /// a predicate gives the opposite.
    /// </summary>
    private T Make<T>(Func<SceneObject, ActionMachine, BehaviorCondition.EType, Func<bool>?, BehaviorState?, T> ctor, BehaviorCondition.EType type = BehaviorCondition.EType.And, Func<bool>? cdn = null, BehaviorState? parent = null, string tag = "")
        where T : Node
    {
        var node = ctor(mAgent, mAm, type, cdn, parent);
        node.Log = mJournal;
        node.Tag = tag;
        return node;
    }

    private (BehaviorTree Tree, EnemyBeToBase Root) NewTree()
    {
        var root = Make((m, a, t, c, p) => new EnemyBeToBase(m, a, t, c, p));
        var tree = new BehaviorTree(mAgent, mAm, root);
        // The tree needs the root first, so the link back can only be set here. No entry is lost
        // by that, since building the tree does not enter the root.
        root.Tree = tree;
        return (tree, root);
    }

    /// <summary>
    /// The order of calls matters: siblings are tested in the order in which they were added, and
    /// among nodes of one class the last added is the one found by name.
    /// </summary>
    private T Child<T>(BehaviorTree tree, BehaviorState parent, Func<SceneObject, ActionMachine, BehaviorCondition.EType, Func<bool>?, BehaviorState?, T> ctor, BehaviorCondition.EType type = BehaviorCondition.EType.And, Func<bool>? cdn = null, string tag = "")
        where T : Node
    {
        var node = Make(ctor, type, cdn, parent, tag);
        node.Tree = tree;
        // The constructor has already set Parent; this call is what puts the node into the tree
        // and into its parent's Children. The assertion stops a test whose set-up was refused.
        Assert.True(tree.AddChild(node.Parent, node));
        return node;
    }

    private string Journal => string.Join(", ", mJournal);

    [Fact]
    public void A_new_tree_stands_at_its_root_without_having_entered_it()
    {
        var (tree, root) = NewTree();

        Assert.Same(root, tree.Current);
        Assert.Same(mAgent, tree.Master);
        Assert.Same(mAm, tree.Am);
        Assert.Empty(mJournal);
    }

    [Fact]
    public void A_tree_without_root_is_refused_with_its_message()
    {
        // ThrowsAny also accepts derived exceptions, so the message is fixed here but the
        // exception type is not.
        var ex = Assert.ThrowsAny<Exception>(() => new BehaviorTree(mAgent, mAm, null));
        Assert.Equal("BehaviorTree root is null!", ex.Message);
    }

    public static TheoryData<string, BehaviorCondition.EType, bool[], bool, int> Conditions => new()
    {
        // predicates' answers, expected result, how many predicates are asked
        { "And without predicates holds", BehaviorCondition.EType.And, [], true, 0 },
        { "Or without predicates fails", BehaviorCondition.EType.Or, [], false, 0 },
        { "And stops at the first false", BehaviorCondition.EType.And, [false, true], false, 1 },
        { "And asks all when all hold", BehaviorCondition.EType.And, [true, true, true], true, 3 },
        { "And: a late false decides", BehaviorCondition.EType.And, [true, true, false], false, 3 },
        { "Or stops at the first true", BehaviorCondition.EType.Or, [true, false], true, 1 },
        { "Or asks all when none holds", BehaviorCondition.EType.Or, [false, false], false, 2 },
        { "Or: a middle true decides", BehaviorCondition.EType.Or, [false, true, false], true, 2 },
        { "an unknown type combines as Or", (BehaviorCondition.EType)5, [false, true], true, 2 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Result_asks_the_predicates_only_until_the_answer_is_decided(string what, BehaviorCondition.EType type, bool[] answers, bool expected, int asked)
    {
        // One counter is shared by the lambdas, so it gives the number of predicates asked. And
        // with [false, true] must leave it at 1, because the first answer decides.
        var calls = 0;
        // The null predicate adds nothing, so a row with an empty array really tests a condition
        // without predicates.
        var cdn = new BehaviorCondition(type, null);
        foreach (var answer in answers)
        {
            // Each lambda closes over its own answer: distinct predicates.
            cdn.AddSub(() => { calls++; return answer; });
        }

        Assert.True(expected == cdn.Result(), what);
        Assert.True(asked == calls, $"{what}: asked {calls}");
    }

    /// <summary>
    /// Each mention of a.IsReady creates a new delegate object, but delegates are equal when target
    /// and method are equal. Two instances and two methods give the combinations to compare.
    /// </summary>
    private sealed class Agent
    {
        public bool Ready = true;

        public bool IsReady() => Ready;

        public bool IsNear() => false;
    }

    [Fact]
    public void A_predicate_is_the_same_when_it_calls_the_same_method_on_the_same_object()
    {
        var a = new Agent();
        var b = new Agent();
        var cdn = new BehaviorCondition(BehaviorCondition.EType.And, a.IsReady);

        Assert.False(cdn.AddSub(a.IsReady));
        Assert.True(cdn.AddSub(b.IsReady));
        Assert.True(cdn.AddSub(a.IsNear));
        Assert.False(cdn.AddSub(null));

        // IsNear answers false and would keep the And from holding. With it gone, only a.IsReady
        // and b.IsReady remain, so turning b off shows that b's predicate was stored apart from
        // a's.
        Assert.True(cdn.DelSub(a.IsNear));
        Assert.False(cdn.DelSub(a.IsNear));
        Assert.True(cdn.Result());
        b.Ready = false;
        Assert.False(cdn.Result());
    }

    [Fact]
    public void A_node_gets_its_predicates_through_AddSub_and_DltSub()
    {
        var a = new Agent();
        var node = Make((m, am, t, c, p) => new EnemyBeIdle(m, am, t, c, p), cdn: a.IsReady);

        Assert.True(node.AddSub(a.IsNear));
        // IsReady gives true and IsNear false, so the And fails until IsNear is taken out again.
        Assert.False(node.Condition.Result());
        Assert.True(node.DltSub(a.IsNear));
        Assert.False(node.DltSub(a.IsNear));
        Assert.True(node.Condition.Result());
    }

    [Fact]
    public void Update_runs_the_current_node_and_then_enters_the_first_child_that_holds()
    {
        var (tree, root) = NewTree();
        var laterAsked = false;
        // An Or without predicates fails, so this child is passed over although it comes first.
        Child(tree, root, (m, a, t, c, p) => new EnemyBePatrol(m, a, t, c, p), BehaviorCondition.EType.Or);
        Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p), cdn: () => true, tag: "first");
        // The assignment records the question and also yields true: this child would hold if it
        // were asked, and only its place behind "first" keeps it out.
        Child(tree, root, (m, a, t, c, p) => new EnemyBeHit(m, a, t, c, p), cdn: () => laterAsked = true);

        tree.Update();

        Assert.Equal("EnemyBeToBase.Update, EnemyBeToBase.OnExit, first.OnEnter(current EnemyBeToBase)", Journal);
        Assert.Equal("EnemyBeIdle", tree.Current.Name);
        Assert.False(laterAsked);

        // The node entered is run first at the next Update; a leaf only runs.
        mJournal.Clear();
        tree.Update();
        Assert.Equal("first.Update", Journal);
    }

    [Fact]
    public void Update_moves_at_most_one_level_down()
    {
        // Both nodes below the root hold, so nothing but the limit of one level per Update keeps
        // the tree from reaching the patrol node in the first call.
        var (tree, root) = NewTree();
        var idle = Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p));
        Child(tree, idle, (m, a, t, c, p) => new EnemyBePatrol(m, a, t, c, p));

        tree.Update();
        Assert.Same(idle, tree.Current);
        tree.Update();
        Assert.Equal("EnemyBePatrol", tree.Current.Name);
    }

    [Fact]
    public void A_node_that_returns_to_the_root_lets_the_root_choose_again_in_the_same_update()
    {
        // frame 1: root → idle.  frame 2: idle.Update calls ChangeToRoot; root's children are tested at once → idle again.
        var (tree, root) = NewTree();
        var idle = Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p));
        idle.OnUpdateDo = tree.ChangeToRoot;
        tree.Update();
        mJournal.Clear();

        tree.Update();

        // The root is entered and left again without an Update entry of its own: after the jump
        // only its children are tested.
        Assert.Equal(
            "EnemyBeIdle.Update, EnemyBeIdle.OnExit, EnemyBeToBase.OnEnter(current EnemyBeIdle), EnemyBeToBase.OnExit, EnemyBeIdle.OnEnter(current EnemyBeToBase)",
            Journal);
        Assert.Same(idle, tree.Current);
    }

    /// <summary>
    /// Both hit nodes are of class EnemyBeHit; "hit-early" hangs below idle and "hit-late", added
    /// after it, below the root. Asking for EnemyBeHit while standing in "hit-early" therefore
    /// exits that node and enters "hit-late", and the entry shows "current EnemyBeHit" because it
    /// prints the class name and not the tag.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Jumps => new()
    {
        // stand in, ask for, the journal of the jump, current afterwards (nodes by tag)
        { "to the current node's class: exited and entered again", "hit-late", "EnemyBeHit", "hit-late.OnExit, hit-late.OnEnter(current EnemyBeHit)", "hit-late" },
        { "two nodes of one class: the one registered later wins", "hit-early", "EnemyBeHit", "hit-early.OnExit, hit-late.OnEnter(current EnemyBeHit)", "hit-late" },
        { "a name no node has: nothing happens", "hit-early", "EnemyBeDead", "", "hit-early" },
        { "names compare case-sensitively", "hit-early", "enemybehit", "", "hit-early" },
        { "to the root by its class name", "hit-early", "EnemyBeToBase", "hit-early.OnExit, root.OnEnter(current EnemyBeHit)", "root" },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void ChangeState_jumps_to_the_last_registered_node_of_that_class(string what, string standIn, string ask, string journal, string currentAfter)
    {
        var (tree, root) = NewTree();
        root.Tag = "root";
        // Idle and "hit-late" have conditions that fail, yet the jumps below reach them:
        // ChangeState does not ask the condition.
        var idle = Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p), BehaviorCondition.EType.Or);
        Child(tree, idle, (m, a, t, c, p) => new EnemyBeHit(m, a, t, c, p), tag: "hit-early");
        Child(tree, root, (m, a, t, c, p) => new EnemyBeHit(m, a, t, c, p), BehaviorCondition.EType.Or, tag: "hit-late");
        // The early one cannot be reached by name (the later one wins); it is reached from its parent.
        tree.ChangeState(standIn == "hit-late" ? "EnemyBeHit" : "EnemyBeIdle");
        if (standIn == "hit-early")
        {
            // From idle, one Update steps down into "hit-early", whose empty And holds.
            tree.Update();
        }
        Assert.Equal(standIn, ((Node)tree.Current).Tag);
        mJournal.Clear();

        // The result is false in each row, also where the jump takes place, so only the journal
        // and the current node tell what happened.
        Assert.False(tree.ChangeState(ask));

        Assert.True(journal == Journal, $"{what}: {Journal}");
        Assert.Equal(currentAfter, ((Node)tree.Current).Tag);
    }

    [Fact]
    public void ChangeToRoot_from_the_root_exits_and_enters_it_again()
    {
        var (tree, _) = NewTree();

        tree.ChangeToRoot();

        Assert.Equal("EnemyBeToBase.OnExit, EnemyBeToBase.OnEnter(current EnemyBeToBase)", Journal);
    }

    [Fact]
    public void AddChild_refuses_an_unregistered_parent_a_registered_child_and_nothing()
    {
        var (tree, root) = NewTree();
        var stray = Make((m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p));
        var child = Make((m, a, t, c, p) => new EnemyBeHit(m, a, t, c, p));

        Assert.False(tree.AddChild(stray, child));
        Assert.False(tree.AddChild(root, root));
        Assert.False(tree.AddChild(null, child));
        Assert.False(tree.AddChild(root, null));
        // The refused calls left no trace on either side, neither in the root's Children nor in
        // the child's Parent.
        Assert.Empty(root.Children);
        Assert.Null(child.Parent);

        Assert.True(tree.AddChild(root, child));
        Assert.False(tree.AddChild(root, child));
        Assert.Equal([child], root.Children);
        // The child was built without a parent, so this link was set by AddChild.
        Assert.Same(root, child.Parent);
    }

    [Fact]
    public void A_node_built_with_a_parent_is_not_its_child_until_the_tree_adds_it()
    {
        var (_, root) = NewTree();
        var node = Make((m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p), parent: root);

        // The constructor sets only the link upwards; Children is filled by AddChild, here called
        // on the parent node itself and not on the tree.
        Assert.Same(root, node.Parent);
        Assert.Empty(root.Children);
        Assert.True(root.AddChild(node));
        Assert.False(root.AddChild(node));
    }

    [Fact]
    public void DltChild_unregisters_the_node_but_leaves_its_parent_link_and_its_descendants()
    {
        var (tree, root) = NewTree();
        // An empty And holds: only its removal keeps Update from entering the node.
        var idle = Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p));
        var hit = Child(tree, idle, (m, a, t, c, p) => new EnemyBeHit(m, a, t, c, p));

        Assert.True(tree.DltChild(idle));
        Assert.False(tree.DltChild(idle));
        Assert.False(tree.DltChild(root));
        Assert.False(tree.DltChild(null));

        Assert.Empty(root.Children);
        tree.Update();
        Assert.Same(root, tree.Current);
        Assert.Same(root, idle.Parent);
        // The descendant is still registered: a jump reaches it, and it cannot be added a second time.
        Assert.False(tree.AddChild(root, hit));
        tree.ChangeState("EnemyBeHit");
        Assert.Same(hit, tree.Current);
        // The removed node is no longer found by name, so this jump does nothing and the tree
        // stays where it was.
        tree.ChangeState("EnemyBeIdle");
        Assert.Same(hit, tree.Current);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Taking_a_child_out_keeps_the_others_in_order_each_with_its_own_condition(int taken)
    {
        var (tree, root) = NewTree();
        var holds = new bool[3];
        var children = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds. A lambda that captured i would read
            // 3 when asked later and run past the array; k is new in each round. The tag can use i
            // because its string is built at once.
            var k = i;
            children[i] = Child(tree, root, (m, a, t, c, p) => new EnemyBeIdle(m, a, t, c, p), cdn: () => holds[k], tag: $"child {i}");
        }
        Assert.True(root.DltChild(children[taken]));

        var left = children.Where((_, i) => i != taken).ToArray();
        Assert.Equal(left, root.Children);
        // Only the last one left may be entered: the tree must reach it through its own condition.
        holds[Array.IndexOf(children, left[^1])] = true;
        // The removed child's condition is made to hold as well, so a tree that still tested it,
        // or that had paired the conditions with the wrong children, would end up elsewhere. With
        // taken = 0, flags 0 and 2 are true and child 2 must be entered.
        holds[taken] = true;
        tree.Update();
        Assert.Same(left[^1], tree.Current);
    }
}
