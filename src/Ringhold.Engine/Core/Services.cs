namespace Ringhold.Engine;

/// <summary>
/// The services of one world, one of each type: registered by the scene that needs them (or made
/// on first use), reached through the world. Two worlds never share one, so they can tick side by
/// side on two threads.
/// </summary>
public sealed class Services
{
    // One slot a service type, numbered once per process: the game asks for its managers thousands of
    // times a tick (a zombie for the base and the check points), and an index is cheaper than a hash.
    private object?[] _slots = [];

    private static int s_types;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_types) - 1;
    }

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public T Set<T>(T service) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        }
        _slots[i] = service;
        return service;
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when none is registered.</summary>
    // Inlined into a caller of one type, the slot and the cast are that type's, not looked up at run time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? Find<T>() where T : class
    {
        var i = Slot<T>.Index;
        var slots = _slots;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => Find<T>() ?? Set(make());

    /// <summary>Unregisters <paramref name="service"/> if it is the one registered (a destroyed component).</summary>
    public void Remove<T>(T service) where T : class
    {
        var i = Slot<T>.Index;
        if (i < _slots.Length && ReferenceEquals(_slots[i], service))
        {
            _slots[i] = null;
        }
    }
}
