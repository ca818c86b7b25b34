namespace Frame;

/// <summary>
/// A pool of idle records, one per record type and world (the world running on this thread).
/// Last in, first out, so the record handed back most recently is the next one out.
/// </summary>
public static class ObjectPool<T> where T : IObject, new()
{
    private sealed class Idle
    {
        public int MaxCount = 300;
        public readonly Stack<T> Records = new();
        public int TotalCreated;
    }

    private static Idle State => Ringhold.Engine.World.Current!.Services.GetOrAdd(static () => new Idle());

    /// <summary>The most idle records kept; a record handed back beyond it is let go.</summary>
    public static int maxCount
    {
        get => State.MaxCount;
        set => State.MaxCount = value;
    }

    public static T GetObj()
    {
        var state = State;
        if (!state.Records.TryPop(out var obj))
        {
            obj = new T();
            state.TotalCreated++;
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
        var state = State;
        if (state.Records.Count < state.MaxCount)
        {
            state.Records.Push(obj);
        }
    }

    public static int GetSize() => State.Records.Count;

    public static int GetTotalCreated() => State.TotalCreated;

    /// <summary>Forgets the idle records without calling anything on them.</summary>
    public static void Cleanup()
    {
        var state = State;
        state.Records.Clear();
        state.TotalCreated = 0;
    }
}
