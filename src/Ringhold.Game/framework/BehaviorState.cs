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

    // The children and their conditions (fixed at a node's making) as arrays, remade by AddChild and
    // DltChild: the tree asks the conditions for every agent every tick and reaches a child only when
    // its condition holds; a leaf's empty arrays are shared by all.
    private BehaviorState[] mChildArray = [];
    private BehaviorCondition[] mChildConditions = [];

    internal BehaviorState[] ChildArray => mChildArray;

    internal BehaviorCondition[] ChildConditions => mChildConditions;

    /// <summary>The object the node works on.</summary>
    internal SceneObject Master => mMaster;

    /// <summary>Set by an owner that steps from a copy of the tree's shape: a change here must tell it.</summary>
    internal bool Watched;

    private void ChildrenChanged()
    {
        if (Watched)
        {
            BehaviorTree.WatchedShapeChanged();
        }
        mChildArray = mChildren.ToArray();
        mChildConditions = new BehaviorCondition[mChildArray.Length];
        for (var i = 0; i < mChildArray.Length; i++)
        {
            mChildConditions[i] = mChildArray[i].mCondition;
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
