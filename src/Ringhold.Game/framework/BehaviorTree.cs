using Ringhold.Engine;

namespace Frame;

/// <summary>
/// The decision layer of one agent. Each <see cref="Update"/> runs the current node and then moves
/// at most one level down, into the first child whose condition holds. The way back up is explicit:
/// <see cref="ChangeToRoot"/> or <see cref="ChangeState"/>.
/// </summary>
public class BehaviorTree
{
    private readonly BehaviorState mRoot;

    private BehaviorState mCurrent;

    private readonly SceneObject mMaster;

    private readonly ActionMachine mAm;

    // Root first, then in the order of successful AddChild calls.
    private readonly List<BehaviorState> mAll;

    /// <summary>The root becomes current without being entered.</summary>
    public BehaviorTree(SceneObject master, ActionMachine am, BehaviorState? root)
    {
        // Room for a zombie's tree (five or six nodes) from the start: a crowd's every figure builds one.
        mAll = new List<BehaviorState>(8);
        mMaster = master;
        mAm = am;
        mRoot = root ?? throw new ArgumentNullException(paramName: null, message: "BehaviorTree root is null!");
        mAll.Add(root);
        mCurrent = root;
    }

    public BehaviorState Root => mRoot;

    public BehaviorState Current => mCurrent;

    public SceneObject Master => mMaster;

    public ActionMachine Am => mAm;

    /// <summary>Registers <paramref name="c"/> under <paramref name="p"/>; refuses an unregistered parent and a child already registered.</summary>
    public bool AddChild(BehaviorState? p, BehaviorState? c)
    {
        if (p == null || c == null || IndexOf(p) < 0 || IndexOf(c) >= 0)
        {
            return false;
        }
        p.AddChild(c);
        c.Parent = p;
        mAll.Add(c);
        return true;
    }

    /// <summary>
    /// Unregisters <paramref name="c"/>; its own parent link and its descendants stay as they are.
    /// The root cannot be removed: the tree always has a root to come back to.
    /// </summary>
    public bool DltChild(BehaviorState? c)
    {
        var at = c == null || ReferenceEquals(c, mRoot) ? -1 : IndexOf(c);
        if (at < 0)
        {
            return false;
        }
        c!.Parent?.DltChild(c);
        mAll.RemoveAt(at);
        return true;
    }

    public void Update()
    {
        mCurrent.Update();
        Descend();
    }

    /// <summary>The second half of <see cref="Update"/>: into the first child of the current node whose condition holds.</summary>
    internal void Descend()
    {
        // Read again: the node's Update may have moved the tree (to the root, say).
        var current = mCurrent;
        var conditions = current.ChildConditions;
        var children = current.ChildArray;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].Result())
            {
                EnterChild(children[i]);
                return;
            }
        }
    }

    /// <summary>What <see cref="Update"/> does once a child's condition held: leaves the current node for <paramref name="child"/>.</summary>
    internal void EnterChild(BehaviorState child)
    {
        mCurrent.OnExit();
        child.OnEnter();
        mCurrent = child;
        Moved?.Invoke();
    }

    /// <summary>
    /// Told after every change of <see cref="Current"/>: an owner that steps the tree from its own
    /// copy of where it stands (a zombie) keeps that copy right.
    /// </summary>
    internal Action? Moved;

    /// <summary>
    /// Counts the changes to the shape of watched trees (their nodes' children and conditions) and
    /// watched action machines (their states): an owner that stepped from a copy of the shape made
    /// when the count read otherwise makes its copy again. Changes of unwatched ones are not counted.
    /// </summary>
    internal static int WatchedShapeChanges;

    internal static void WatchedShapeChanged() => Interlocked.Increment(ref WatchedShapeChanges);

    /// <summary>Moves to the node registered last among those whose class has this name; re-enters the current node if it is the match. Always false.</summary>
    public bool ChangeState(string stateName)
    {
        BehaviorState? match = null;
        for (var i = 0; i < mAll.Count; i++)
        {
            if (string.Equals(mAll[i].Name, stateName, StringComparison.Ordinal))
            {
                match = mAll[i];
            }
        }
        if (match != null)
        {
            MoveTo(match);
        }
        return false;
    }

    /// <summary>Exits the current node and enters the root, even when the root is current.</summary>
    public void ChangeToRoot() => MoveTo(mRoot);

    public void OnEnter() => mCurrent.OnEnter();

    public void OnExit() => mCurrent.OnExit();

    // Current still names the old node while the new one's OnEnter runs.
    private void MoveTo(BehaviorState next)
    {
        mCurrent.OnExit();
        next.OnEnter();
        mCurrent = next;
        Moved?.Invoke();
    }

    // By identity, like every membership test of the tree.
    private int IndexOf(BehaviorState node)
    {
        for (var i = 0; i < mAll.Count; i++)
        {
            if (ReferenceEquals(mAll[i], node))
            {
                return i;
            }
        }
        return -1;
    }
}
