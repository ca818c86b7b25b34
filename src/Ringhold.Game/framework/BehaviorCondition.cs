namespace Frame;

/// <summary>
/// An And or Or combination of predicates. The predicates are asked in order and only until the
/// answer is decided, so a predicate after the deciding one is never called.
/// </summary>
public class BehaviorCondition
{
    public enum EType
    {
        And = 0,
        Or = 1,
    }

    private readonly EType mType;

    // Made when a second predicate comes: most nodes have one (in mOnly) or none, and a crowd's
    // every figure builds its own tree.
    private List<Func<bool>>? mSubCondition;

    // The predicate when there is exactly one (most nodes), else null: asked without the list.
    private Func<bool>? mOnly;

    public BehaviorCondition(EType type, Func<bool>? con)
    {
        mType = type;
        mOnly = con;
    }

    /// <summary>How the predicates combine; any value but <see cref="EType.And"/> combines as Or.</summary>
    public EType Type => mType;

    public int Count => mSubCondition?.Count ?? (mOnly != null ? 1 : 0);

    /// <summary>The one predicate, when there is exactly one.</summary>
    internal Func<bool>? Only => mOnly;

    /// <summary>Set by an owner that steps from a copy of the tree's shape: a change here must tell it.</summary>
    internal bool Watched;

    /// <summary>
    /// Appends the predicate unless the list holds the same one already: the same method on the
    /// same object, whichever delegate instance carries it.
    /// </summary>
    public bool AddSub(Func<bool>? con)
    {
        if (con == null)
        {
            return false;
        }
        if (mSubCondition == null)
        {
            if (mOnly == null)
            {
                mOnly = con;
            }
            else if (mOnly.Equals(con))
            {
                return false;
            }
            else
            {
                mSubCondition = new List<Func<bool>> { mOnly, con };
                mOnly = null;
            }
        }
        else if (mSubCondition.Contains(con))
        {
            return false;
        }
        else
        {
            mSubCondition.Add(con);
            mOnly = mSubCondition.Count == 1 ? con : null;
        }
        Changed();
        return true;
    }

    private void Changed()
    {
        if (Watched)
        {
            BehaviorTree.WatchedShapeChanged();
        }
    }

    /// <summary>Removes the first occurrence of the predicate.</summary>
    public bool DelSub(Func<bool>? con)
    {
        if (con == null)
        {
            return false;
        }
        if (mSubCondition == null)
        {
            if (mOnly == null || !mOnly.Equals(con))
            {
                return false;
            }
            mOnly = null;
        }
        else if (!mSubCondition.Remove(con))
        {
            return false;
        }
        else
        {
            mOnly = mSubCondition.Count == 1 ? mSubCondition[0] : null;
        }
        Changed();
        return true;
    }

    /// <summary>An empty And holds; an empty Or does not.</summary>
    public bool Result()
    {
        // With one predicate its answer is the answer, And or Or.
        if (mOnly != null)
        {
            return mOnly();
        }
        if (mSubCondition == null)
        {
            return mType == EType.And;
        }
        if (mType == EType.And)
        {
            var value = true;
            for (var i = 0; value && i < mSubCondition.Count; i++)
            {
                value = mSubCondition[i]();
            }
            return value;
        }
        else
        {
            var value = false;
            for (var i = 0; !value && i < mSubCondition.Count; i++)
            {
                value = mSubCondition[i]();
            }
            return value;
        }
    }
}
