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

    // The children in the order they were added, remade by AddChild and DltChild (a node's children
    // change only while its tree is built): a crowd's every figure has a tree, and a list of its own
    // for each node is garbage the array already holds. A leaf's empty arrays are shared by all.
    protected BehaviorState[] mChildren = [];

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
        mCondition = new BehaviorCondition(type, cdn);
    }

    public BehaviorState? Parent
    {
        get => mParent;
        set => mParent = value;
    }

    public IReadOnlyList<BehaviorState> Children => mChildren;

    // The children's conditions (fixed at a node's making) beside them: the tree asks the conditions
    // for every agent every tick and reaches a child only when its condition holds.
    private BehaviorCondition[] mChildConditions = [];

    internal BehaviorState[] ChildArray => mChildren;

    internal BehaviorCondition[] ChildConditions => mChildConditions;

    /// <summary>The object the node works on.</summary>
    internal SceneObject Master => mMaster;

    /// <summary>Set by an owner that steps from a copy of the tree's shape: a change here must tell it.</summary>
    internal bool Watched;

    private void ChildrenChanged(BehaviorState[] children)
    {
        if (Watched)
        {
            BehaviorTree.WatchedShapeChanged();
        }
        mChildren = children;
        mChildConditions = new BehaviorCondition[children.Length];
        for (var i = 0; i < children.Length; i++)
        {
            mChildConditions[i] = children[i].mCondition;
        }
    }

    public BehaviorCondition Condition => mCondition;

    /// <summary>The class name, by which <see cref="BehaviorTree.ChangeState"/> finds a node.</summary>
    public virtual string Name => ClassNames.Of(GetType());

    /// <summary>Appends the child unless it is there already; leaves the child's parent alone.</summary>
    public bool AddChild(BehaviorState? child)
    {
        if (child == null || IndexOf(child, fromEnd: false) >= 0)
        {
            return false;
        }
        ChildrenChanged([.. mChildren, child]);
        return true;
    }

    public bool DltChild(BehaviorState? child)
    {
        var at = child == null ? -1 : IndexOf(child, fromEnd: true);
        if (at < 0)
        {
            return false;
        }
        var rest = new BehaviorState[mChildren.Length - 1];
        Array.Copy(mChildren, rest, at);
        Array.Copy(mChildren, at + 1, rest, at, rest.Length - at);
        ChildrenChanged(rest);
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
            for (var i = mChildren.Length - 1; i >= 0; i--)
            {
                if (ReferenceEquals(mChildren[i], child))
                {
                    return i;
                }
            }
            return -1;
        }
        for (var i = 0; i < mChildren.Length; i++)
        {
            if (ReferenceEquals(mChildren[i], child))
            {
                return i;
            }
        }
        return -1;
    }
}
