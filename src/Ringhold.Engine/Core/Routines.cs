using System.Collections;

namespace Ringhold.Engine;

/// <summary>Yield this from a routine to wait that many seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>What a routine can wait for. Yielding null (or <see cref="Frame"/>) waits one tick.</summary>
public static class Wait
{
    public static readonly object? Frame = null;

    /// <summary>
    /// A wait of that length. A wait is read once, when it is yielded, and never changes, so the
    /// lengths waited again and again (a wave's pauses between its bursts) share one on each thread.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var made = t_made ??= new WaitSeconds?[16];
        var bits = BitConverter.SingleToUInt32Bits(seconds);
        var slot = (int)((bits * 2654435769u) >> 28);
        var wait = made[slot];
        if (wait == null || BitConverter.SingleToUInt32Bits(wait.Seconds) != bits)
        {
            made[slot] = wait = new WaitSeconds(seconds);
        }
        return wait;
    }

    [ThreadStatic] private static WaitSeconds?[]? t_made;
}

/// <summary>A running routine; <see cref="IsDone"/> once it has run to its end or was stopped.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        OwnerLife = owner?.SceneObject.Life ?? 0;
        Stack.Push(body);
    }

    internal Component? Owner { get; }

    // The life of the owner's object it was started in: a kept copy made new again ends it.
    internal int OwnerLife { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal double ResumeAt { get; set; }

    internal long ResumeAfterFrame { get; set; }

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs the routines and delayed calls of a world, in the tick phase after the per-frame calls.
/// A routine runs at once, inside the call that starts it, up to its first wait.
/// </summary>
public sealed class RoutineRunner
{
    private const double Epsilon = 1e-6;
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly List<Delayed> _delayed = new();

    internal RoutineRunner(World world) => _world = world;

    public int RunningCount => _running.Count;

    /// <summary>
    /// When each routine and each delayed call of a component resumes, for a state hash. The
    /// engine's own scheduled calls (destroying an object after a delay) are left out: they are
    /// housekeeping, not the game's state.
    /// </summary>
    public void HashState(StateHash hash)
    {
        hash.Add(_running.Count);
        foreach (var r in _running)
        {
            hash.Add(BitConverter.DoubleToInt64Bits(r.ResumeAt)).Add(r.ResumeAfterFrame).Add(r.IsDone);
        }
        foreach (var d in _delayed)
        {
            if (d.Owner != null)
            {
                hash.Add(d.What).Add(BitConverter.DoubleToInt64Bits(d.At));
            }
        }
    }

    private sealed class Delayed
    {
        public double At;
        public Action? Call;
        public Component? Owner;
        public string? What;
        // A destroy after a delay: the object. The life of it (or of the owner's object) that the call was made for.
        public SceneObject? Destroys;
        public int Life;
        // A call by name of the owner's method; the delegate that makes it is the record's own, made once.
        public string? Method;
        private Action? _byName;

        public Action ByNameCall => _byName ??= () => ByName.Call(Owner!, Method!, null);
    }

    // The destroys after a delay, done again and again for effects, reuse their records.
    private readonly Stack<Delayed> _spare = new();

    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        Step(routine);
        if (!routine.IsDone)
        {
            _running.Add(routine);
        }
        return routine;
    }

    internal void Delay(Component owner, string methodName, float delaySeconds)
    {
        var d = _spare.Count > 0 ? _spare.Pop() : new Delayed();
        d.At = _world.Time.TimeD + delaySeconds;
        d.Owner = owner;
        d.Method = methodName;
        d.Life = owner.SceneObject.Life;
        d.What = WhatOf(owner.GetType(), methodName);
        _delayed.Add(d);
    }

    // The names delayed calls are reported and hashed by, made once per class and method.
    private readonly Dictionary<(Type, string), string> _whats = new();

    private string WhatOf(Type type, string methodName)
    {
        if (!_whats.TryGetValue((type, methodName), out var what))
        {
            _whats[(type, methodName)] = what = $"{type.Name}.{methodName}";
        }
        return what;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Schedule(float delaySeconds, Action action, string what = "scheduled call")
    {
        _delayed.Add(new Delayed { At = _world.Time.TimeD + delaySeconds, Call = action, Owner = null, What = what });
    }

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="delaySeconds"/>, unless it was destroyed (and made again) before.</summary>
    internal void ScheduleDestroy(SceneObject obj, float delaySeconds)
    {
        var d = _spare.Count > 0 ? _spare.Pop() : new Delayed();
        d.At = _world.Time.TimeD + delaySeconds;
        d.Destroys = obj;
        d.Life = obj.Life;
        _delayed.Add(d);
    }

    internal void Tick()
    {
        var now = _world.Time.TimeD;
        var frame = _world.Time.FrameCount;
        // Routines started during this pass wait for the next tick: only those present now run.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsDone || (r.Owner != null && (r.Owner.IsDestroyed || r.Owner.SceneObject.Life != r.OwnerLife)))
            {
                r.IsDone = true;
                continue;
            }
            if (frame > r.ResumeAfterFrame && now + Epsilon >= r.ResumeAt)
            {
                Step(r);
            }
        }
        _running.RemoveAll(static r => r.IsDone);

        if (_delayed.Count > 0)
        {
            var dueCount = _delayed.Count;
            for (var i = 0; i < dueCount; i++)
            {
                var d = _delayed[i];
                if (now + Epsilon < d.At)
                {
                    continue;
                }
                _delayed[i] = null!;
                if (d.Destroys is { } obj)
                {
                    if (obj.Life == d.Life)
                    {
                        _world.Destroy(obj);
                    }
                    d.Destroys = null;
                    _spare.Push(d);
                    continue;
                }
                if (d.Owner != null && (d.Owner.IsDestroyed || d.Owner.SceneObject.Life != d.Life))
                {
                    Spare(d);
                    continue;
                }
                if (d.Method != null)
                {
                    _world.SafeRun(d.ByNameCall, d.What!);
                    Spare(d);
                    continue;
                }
                _world.SafeRun(d.Call!, d.What!);
            }
            _delayed.RemoveAll(static d => d == null);
        }
    }

    // A call by name done or dropped: its record waits for the next one.
    private void Spare(Delayed d)
    {
        if (d.Method == null)
        {
            return;
        }
        d.Owner = null;
        d.Method = null;
        d.What = null;
        _spare.Push(d);
    }

    private void Step(Routine r)
    {
        while (true)
        {
            if (r.Stack.Count == 0)
            {
                r.IsDone = true;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, $"routine of {r.Owner?.GetType().Name ?? "world"}");
                r.IsDone = true;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeAfterFrame = _world.Time.FrameCount;
                    r.ResumeAt = 0;
                    return;
                case WaitSeconds w:
                    r.ResumeAfterFrame = long.MinValue;
                    r.ResumeAt = _world.Time.TimeD + w.Seconds;
                    if (w.Seconds <= 0)
                    {
                        // A wait of nothing still yields to the next tick.
                        r.ResumeAfterFrame = _world.Time.FrameCount;
                    }
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Stack.Push(WaitFor(other));
                    continue;
                default:
                    r.ResumeAfterFrame = _world.Time.FrameCount;
                    return;
            }
        }
    }

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.IsDone)
        {
            yield return null;
        }
    }
}
