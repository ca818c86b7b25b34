namespace Frame;

/// <summary>
/// The process-wide event queue keyed by names. Producers queue at any moment of a frame; the game
/// manager calls <see cref="Update"/> once per frame, which hands each queued event to the listener
/// of the same name and empties the queue.
/// </summary>
public class EventSystem
{
    // Kept in the order of queuing: delivery follows it.
    private readonly OrderedDictionary<string, Evevt> m_Event;

    private readonly Dictionary<string, Listener> m_Listener;

    private EventSystem()
    {
        m_Event = new OrderedDictionary<string, Evevt>(StringComparer.Ordinal);
        m_Listener = new Dictionary<string, Listener>(StringComparer.Ordinal);
    }

    /// <summary>The queue of the world running on this thread, made on first use.</summary>
    public static EventSystem Instance => Ringhold.Engine.World.Current!.Services.GetOrAdd(static () => new EventSystem());

    /// <summary>The number of events waiting for the next <see cref="Update"/>.</summary>
    public int QueuedCount => m_Event.Count;

    /// <summary>Queues the event unless one of the same name is already waiting (that one stays, payload and all).</summary>
    public bool AddEvent(Evevt evt)
    {
        if (evt?.name == null)
        {
            return false;
        }
        return m_Event.TryAdd(evt.name, evt);
    }

    /// <summary>Registers the listener unless its name is taken; the first one stays.</summary>
    public bool AddListener(Listener listener)
    {
        if (listener?.ListenerName == null)
        {
            return false;
        }
        return m_Listener.TryAdd(listener.ListenerName, listener);
    }

    /// <summary>Removes whichever listener is registered under this listener's name.</summary>
    public bool DeleteListener(Listener listener) => listener?.ListenerName != null && DeleteListener(listener.ListenerName);

    public bool DeleteListener(string name) => name != null && m_Listener.Remove(name);

    /// <summary>
    /// Delivers every queued event in queuing order, then empties the queue. An event queued by a
    /// handler during delivery is delivered in this same call; since a name can be queued only once
    /// until the queue is emptied, a handler re-queuing its own event cannot loop. A handler that
    /// throws has still consumed its event (and those before it), so a failing handler is not
    /// called again with the same event every frame; the events behind it wait for the next call.
    /// </summary>
    public void Update()
    {
        // Walked by index: a handler may queue further events behind the one being delivered.
        var i = 0;
        try
        {
            for (; i < m_Event.Count; i++)
            {
                var evt = m_Event.GetAt(i).Value;
                // Names are unique on both sides, so a look-up gives the one listener a scan would.
                if (m_Listener.TryGetValue(evt.name, out var listener))
                {
                    listener.m_action?.Invoke(evt.NeedDate);
                }
            }
        }
        catch
        {
            for (var k = 0; k <= i && m_Event.Count > 0; k++)
            {
                m_Event.RemoveAt(0);
            }
            throw;
        }
        m_Event.Clear();
    }

    /// <summary>The queued event names and payloads, in order, for the game's state hash.</summary>
    public void HashState(Ringhold.Engine.StateHash hash)
    {
        hash.Add(m_Event.Count);
        foreach (var (name, evt) in m_Event)
        {
            hash.Add(name).Add(evt.NeedDate.AttackType).Add(evt.NeedDate.Position);
        }
    }
}
