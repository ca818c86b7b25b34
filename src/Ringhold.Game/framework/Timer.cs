namespace Frame;

/// <summary>A named timer: a one-shot fires once after <see cref="time"/>; a repeating one fires every <see cref="time"/>.</summary>
public class Timer
{
    public string key;

    /// <summary>Seconds: the delay of a one-shot timer, the period of a repeating one.</summary>
    public float time;

    /// <summary>Seconds gathered since the timer was added or last fired.</summary>
    public float curTime;

    public ETimerType type;

    public Action action;

    public Timer(string key, float time, ETimerType type, Action action)
    {
        this.key = key;
        this.time = time;
        this.type = type;
        this.action = action;
        curTime = 0;
    }
}
