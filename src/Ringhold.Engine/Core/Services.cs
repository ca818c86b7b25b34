namespace Ringhold.Engine;

/// <summary>
/// The services of one world, one of each type: registered by the scene that needs them (or made
/// on first use), reached through the world. Two worlds never share one, so they can tick side by
/// side on two threads.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public T Set<T>(T service) where T : class
    {
        _byType[typeof(T)] = service;
        return service;
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var s))
        {
            s = make();
            _byType[typeof(T)] = s;
        }
        return (T)s;
    }

    /// <summary>Unregisters <paramref name="service"/> if it is the one registered (a destroyed component).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service))
        {
            _byType.Remove(typeof(T));
        }
    }
}
