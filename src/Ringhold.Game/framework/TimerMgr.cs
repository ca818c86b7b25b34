using Ringhold.Engine;

namespace Frame;

/// <summary>
/// The registry of named timers of a world. It is not part of the game's frame: whoever uses it
/// calls <see cref="Update()"/> once per frame.
/// </summary>
public class TimerMgr
{
    private readonly Dictionary<string, Timer> mAll;

    // Reused every Update, so that a frame of timers costs no garbage.
    private readonly List<Timer> mVisit = new();
    private readonly List<Timer> mFired = new();

    private TimerMgr()
    {
        mAll = new Dictionary<string, Timer>(StringComparer.Ordinal);
    }

    /// <summary>The timers of the world running on this thread, made on first use.</summary>
    public static TimerMgr Instance => World.Current!.Services.GetOrAdd(static () => new TimerMgr());

    public int Count => mAll.Count;

    /// <summary>Refuses a key that is registered; the running timer keeps its count.</summary>
    public bool AddTimer(Timer timer)
    {
        if (timer?.key == null)
        {
            return false;
        }
        return mAll.TryAdd(timer.key, timer);
    }

    public bool DeleteTimer(string key) => key != null && mAll.Remove(key);

    public bool OneShot(string key, float time, Action action) => AddTimer(new Timer(key, time, ETimerType.OneShot, action));

    public bool Repeated(string key, float time, Action action) => AddTimer(new Timer(key, time, ETimerType.Repeated, action));

    /// <summary>Advances every timer by the last frame of the running world (nothing when no world runs).</summary>
    public void Update() => Update(World.Current?.Time.DeltaTime ?? 0f);

    /// <summary>
    /// Advances every timer by <paramref name="dt"/> seconds. A timer fires at most once per call and
    /// restarts from 0, dropping the excess. Fired one-shot timers are removed after every action of
    /// the call has run. An action may add or delete timers: a timer added during the call waits for
    /// the next one, and a timer deleted during the call is not visited any more.
    /// </summary>
    public void Update(float dt)
    {
        mVisit.Clear();
        mFired.Clear();
        foreach (var timer in mAll.Values)
        {
            mVisit.Add(timer);
        }
        for (var i = 0; i < mVisit.Count; i++)
        {
            var timer = mVisit[i];
            if (!IsRegistered(timer))
            {
                continue;
            }
            timer.curTime += dt;
            if (timer.curTime >= timer.time)
            {
                timer.curTime = 0;
                timer.action?.Invoke();
                if (timer.type == ETimerType.OneShot)
                {
                    mFired.Add(timer);
                }
            }
        }
        for (var i = 0; i < mFired.Count; i++)
        {
            // Only this very timer: its key may have been taken by a new one meanwhile.
            if (IsRegistered(mFired[i]))
            {
                mAll.Remove(mFired[i].key);
            }
        }
        mVisit.Clear();
        mFired.Clear();
    }

    private bool IsRegistered(Timer timer) => mAll.TryGetValue(timer.key, out var registered) && ReferenceEquals(registered, timer);

    /// <summary>The registered timers, in registration order, for the game's state hash.</summary>
    public void HashState(Ringhold.Engine.StateHash hash)
    {
        hash.Add(mAll.Count);
        foreach (var (key, timer) in mAll)
        {
            hash.Add(key).Add(timer.time).Add(timer.curTime).Add((int)timer.type);
        }
    }
}
