namespace Frame;

/// <summary>One subscriber of the event queue, registered under <see cref="ListenerName"/>.</summary>
public class Listener
{
    private readonly EventType type;

    public string ListenerName;

    public Action<EventData> m_action;

    public Listener(EventType type, Action<EventData> action, string Name)
    {
        this.type = type;
        m_action = action;
        ListenerName = Name;
    }

    /// <summary>The kind given at construction; it plays no part in delivery.</summary>
    public EventType Type => type;
}
