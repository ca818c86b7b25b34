namespace Frame;

/// <summary>One queued event, matched to its listener by <see cref="name"/>.</summary>
public class Evevt
{
    private readonly EventType type;

    public string name;

    public EventData NeedDate;

    public Evevt(EventType type, string action)
    {
        this.type = type;
        name = action;
    }

    /// <summary>The kind given at construction; it plays no part in delivery.</summary>
    public EventType Type => type;
}
