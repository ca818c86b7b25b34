namespace Frame;

/// <summary>
/// A pool of idle records, one per record type: the static state below exists once for each T.
/// Last in, first out, so the record handed back most recently is the next one out.
/// </summary>
public static class ObjectPool<T> where T : IObject, new()
{
    private static int _maxCount = 300;

    private static readonly Stack<T> pool = new();

    private static int totalCreated;

    /// <summary>The most idle records kept; a record handed back beyond it is let go.</summary>
    public static int maxCount
    {
        get => _maxCount;
        set => _maxCount = value;
    }

    public static T GetObj()
    {
        if (!pool.TryPop(out var obj))
        {
            obj = new T();
            totalCreated++;
        }
        obj.Reset();
        return obj;
    }

    public static void Recycle(T obj)
    {
        if (obj == null)
        {
            return;
        }
        // Cleaned up even when it is not kept: a dropped record must not hold on to anything.
        obj.CleanUp();
        if (pool.Count < _maxCount)
        {
            pool.Push(obj);
        }
    }

    public static int GetSize() => pool.Count;

    public static int GetTotalCreated() => totalCreated;

    /// <summary>Forgets the idle records without calling anything on them.</summary>
    public static void Cleanup()
    {
        pool.Clear();
        totalCreated = 0;
    }
}
