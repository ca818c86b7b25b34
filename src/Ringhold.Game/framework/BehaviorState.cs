using Ringhold.Engine;

namespace Frame;

/// <summary>
/// A node of a behaviour tree. The tree enters it from its parent when its condition holds.
/// Concrete nodes override <see cref="OnEnter"/>, <see cref="Update"/> and <see cref="OnExit"/>
/// and end each override by calling the base operation, which is empty.
/// </summary>
public class BehaviorState
{
    protected BehaviorState? mParent;

    protected readonly List<BehaviorState> mChildren;

    /// <summary>Read and written by no operation.</summary>
    public int[]? Position;

    protected SceneObject mMaster;

    protected ActionMachine mAm;

    protected readonly BehaviorCondition mCondition;

    /// <summary>Does not add the node to <paramref name="parent"/>: <see cref="BehaviorTree.AddChild"/> does.</summary>
    public BehaviorState(SceneObject master, ActionMachine am, BehaviorCondition.EType type, Func<bool>? cdn, BehaviorState? parent)
    {
        mMaster = master;
        mAm = am;
        mParent = parent;
        mChildren = new List<BehaviorState>();
        mCondition = new BehaviorCondition(type, cdn);
    }

    public BehaviorState? Parent
    {
        get => mParent;
        set => mParent = value;
    }

    public IReadOnlyList<BehaviorState> Children => mChildren;

    // The children and their conditions (fixed at a node's making) as arrays, made again after
    // AddChild and DltChild when next asked (a tree is built child by child): the tree asks the
    // conditions for every agent every tick and reaches a child only when its condition holds; a
    // leaf's empty arrays are shared by all.
    private BehaviorState[]? mChildArray = [];
    private BehaviorCondition[]? mChildConditions = [];

    internal BehaviorState[] ChildArray => mChildArray ?? MakeArrays().Children;

    internal BehaviorCondition[] ChildConditions => mChildConditions ?? MakeArrays().Conditions;

    private void ChildrenChanged()
    {
        mChildArray = null;
        mChildConditions = null;
    }

    private (BehaviorState[] Children, BehaviorCondition[] Conditions) MakeArrays()
    {
        var children = mChildren.ToArray();
        var conditions = new BehaviorCondition[children.Length];
        for (var i = 0; i < children.Length; i++)
        {
            conditions[i] = children[i].mCondition;
        }
        mChildArray = children;
        mChildConditions = conditions;
        return (children, conditions);
    }

    public BehaviorCondition Condition => mCondition;

    /// <summary>The class name, by which <see cref="BehaviorTree.ChangeState"/> finds a node.</summary>
    public virtual string Name => GetType().Name;

    /// <summary>Appends the child unless it is there already; leaves the child's parent alone.</summary>
    public bool AddChild(BehaviorState? child)
    {
        if (child == null || IndexOf(child, fromEnd: false) >= 0)
        {
            return false;
        }
        mChildren.Add(child);
        ChildrenChanged();
        return true;
    }

    public bool DltChild(BehaviorState? child)
    {
        var at = child == null ? -1 : IndexOf(child, fromEnd: true);
        if (at < 0)
        {
            return false;
        }
        mChildren.RemoveAt(at);
        ChildrenChanged();
        return true;
    }

    public bool AddSub(Func<bool>? cdn) => mCondition.AddSub(cdn);

    public bool DltSub(Func<bool>? cdn) => mCondition.DelSub(cdn);

    public virtual void OnEnter() { }

    public virtual void Update() { }

    public virtual void OnExit() { }

    // By identity: a node that overrides Equals must still be found as itself.
    private int IndexOf(BehaviorState child, bool fromEnd)
    {
        if (fromEnd)
        {
            for (var i = mChildren.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(mChildren[i], child))
                {
                    return i;
                }
            }
            return -1;
        }
        for (var i = 0; i < mChildren.Count; i++)
        {
            if (ReferenceEquals(mChildren[i], child))
            {
                return i;
            }
        }
        return -1;
    }
}
