using System.Numerics;
using System.Reflection;

namespace Ringhold.Engine;

/// <summary>
/// Plays a model's <see cref="AnimationSet"/>: the clip of the current "State" value, from its
/// start whenever the value changes, with the overlays of the boolean parameters that are true.
/// In the animation phase of each tick it advances by the game time of the tick times
/// <see cref="Speed"/>, poses the parts and calls the clip's events that it passed, on the
/// components of its own object (each component that has a public or private method of that name
/// without parameters).
/// <para>
/// The clock and the events run every tick; the poses are written into the parts only when
/// someone looks at a part (drawing, or game code such as a tower reading its muzzle): until then
/// the poses of the tick are kept as (clip, time) pairs, a later pose of a clip replacing an
/// earlier one of the same clip. The parts then hold exactly what posing every tick would have
/// left in them, and a crowd nobody draws costs no posing at all.
/// </para>
/// <para>
/// While nothing but its clock moves (no event or lap due, no change of state, no overlay on, its
/// pose owed), the <see cref="AnimationSystem"/> keeps the clock and runs it on by itself; any
/// call here that could change what a step does hands the clock back first.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private readonly Parameters<int> _ints = new();
    // Made at the first boolean set: most animators (a crowd's) have none.
    private Parameters<bool>? _bools;
    // The parts each clip moves, found once per clip (and once more per life of a kept copy: a
    // tower's model is made again at every level change): one look-up a pose, not one a track.
    // They are kept by the set's numbering of its parts (_slots, taken at the first pose of a
    // life), one part a number; _found tells the clips (by their number) found in this life and
    // _filled the numbers a clip has found. A clip the numbering does not know, or one that finds
    // another part than an earlier clip found under the same path, keeps an array of its own.
    private PartSlots? _slots;
    private Transform?[] _parts = [];
    private ulong _found;
    private ulong _filled;
    private Dictionary<AnimationClip, (Transform?[] Parts, int Life)>? _own;
    private int _life;
    private AnimationClip? _clip;
    private int _playingState = int.MinValue;
    // Set when the selector changed since the last step, even if it is back to the playing value:
    // a state left and entered again within one tick replays its clip, as a state entered anew.
    private bool _reenter;
    private float _time;
    [ThreadStatic] private static Stack<List<(Component Target, MethodInfo Method)>>? t_callLists;
    // Poses owed to the parts, in the order they were made; one per clip at most.
    private readonly List<(AnimationClip Clip, float Time)> _owed = new();
    private bool _settling;
    // Poses at once, every tick: a part that another animator poses too needs the exact order.
    private bool _eager;
    private AnimationSet? _selectorOf;
    // The clip posed last and its parts: most ticks pose the same clip again.
    private AnimationClip? _lastClip;
    private Transform?[]? _lastParts;
    private int[]? _lastSlots;
    private int _selectorValue;
    [Setting] private AnimationSet? _set;
    [Setting] private float _speed = 1f;
    // The animator's place in the system's arrays while it is enabled (-1: not there).
    internal int Slot = -1;
    private AnimationSystem? _system;

    public AnimationSet? Set
    {
        get => _set;
        set
        {
            _set = value;
            TakeClockBack();
        }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (Slot >= 0)
            {
                _system!.SpeedChanged(Slot, value);
            }
        }
    }

    /// <summary>The clip being played, or null.</summary>
    public AnimationClip? CurrentClip => _clip;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => Slot >= 0 ? _system!.ClipTime(Slot, _time) : _time;

    // The system runs the clock no more: the time and the owed pose are this animator's again.
    private void TakeClockBack()
    {
        if (Slot >= 0)
        {
            _system!.Wake(Slot);
        }
    }

    /// <summary>The system gives the clock back at <paramref name="time"/>; the pose owed last is of that time.</summary>
    internal void ClockReturned(float time)
    {
        _time = time;
        _owed[^1] = (_clip!, time);
        CountChange();
    }

    internal void Joined(AnimationSystem system, int slot)
    {
        _system = system;
        Slot = slot;
    }

    /// <summary>
    /// After a step: when the next one would only move the clock, the system is told how far the
    /// clock may run alone (the next event, the lap's end) and where a clip that does not loop holds.
    /// </summary>
    internal void OfferClock()
    {
        if (_set is not { } set || _clip is not { } clip || _reenter || _eager || _owed.Count == 0 || Selector() != _playingState)
        {
            return;
        }
        var (posed, at) = _owed[^1];
        if (!ReferenceEquals(posed, clip) || BitConverter.SingleToInt32Bits(at) != BitConverter.SingleToInt32Bits(_time))
        {
            return;
        }
        var overlays = set.Overlays;
        for (var i = 0; i < overlays.Count; i++)
        {
            if (GetBool(overlays[i].Parameter))
            {
                return;
            }
        }
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var loops = clip.Loop && clip.Duration > 0;
        var until = loops ? clip.Duration : float.PositiveInfinity;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            if (t > _time && t < until)
            {
                until = t;
            }
        }
        _system!.Run(Slot, _time, until, loops ? float.PositiveInfinity : clip.Duration);
    }

    public int GetInteger(string name) => _ints.TryGet(name, out var v) ? v : Set != null && name == Set.Selector ? Set.DefaultState : 0;

    public void SetInteger(string name, int value)
    {
        if (Set != null && name == Set.Selector)
        {
            if (value != Selector())
            {
                _reenter = true;
                TakeClockBack();
            }
            _selectorValue = value;
        }
        _ints.Set(name, value);
    }

    // The selector's value is asked every tick: it is kept beside the parameters for the set it was read for.
    private int Selector()
    {
        if (!ReferenceEquals(_selectorOf, Set))
        {
            _selectorOf = Set;
            _selectorValue = Set == null ? 0 : GetInteger(Set.Selector);
        }
        return _selectorValue;
    }

    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _bools != null && _bools.TryGet(name, out var v) && v;
    }

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (Animator)original;
        // A destroyed copy has left the system; should its clock still be there, it comes back first.
        TakeClockBack();
        Set = o.Set;
        Speed = o.Speed;
        _ints.Clear();
        _bools?.Clear();
        // The parts are found again as a new copy finds them (and so is whether they are shared).
        _life++;
        (_slots, _found, _filled) = (null, 0, 0);
        _clip = null;
        _playingState = int.MinValue;
        _reenter = false;
        _time = 0;
        // The world set the parts back to the template's places: what was owed to them is void.
        _owed.Clear();
        _settling = false;
        _eager = false;
        _selectorOf = null;
        _lastClip = null;
        _lastParts = null;
        _lastSlots = null;
        _selectorValue = 0;
    }

    public void SetBool(string name, bool value)
    {
        if (Slot >= 0 && value != GetBool(name))
        {
            // An overlay may start or stop: the next step reads the parameters again.
            TakeClockBack();
        }
        (_bools ??= new()).Set(name, value);
    }

    /// <summary>
    /// The few named parameters of an animator, asked for every tick by a crowd: a short list
    /// searched by the name's reference first (the names are the code's literals), then by its text.
    /// </summary>
    private sealed class Parameters<T>
    {
        private string[] _names = new string[2];
        private T[] _values = new T[2];
        private int _count;

        private int IndexOf(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            for (var i = 0; i < _count; i++)
            {
                if (ReferenceEquals(_names[i], name))
                {
                    return i;
                }
            }
            for (var i = 0; i < _count; i++)
            {
                if (string.Equals(_names[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }
            return -1;
        }

        public void Clear()
        {
            Array.Clear(_names);
            Array.Clear(_values);
            _count = 0;
        }

        public bool TryGet(string name, out T value)
        {
            var i = IndexOf(name);
            value = i >= 0 ? _values[i] : default!;
            return i >= 0;
        }

        public void Set(string name, T value)
        {
            var i = IndexOf(name);
            if (i >= 0)
            {
                _values[i] = value;
                return;
            }
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            _names[_count] = name;
            _values[_count++] = value;
        }
    }

    protected internal override void OnEnable() => World.Animation.Add(this);

    protected internal override void OnDisable() => World.Animation.Remove(this);

    internal void Step(float dt)
    {
        if (Set == null)
        {
            return;
        }
        var state = Selector();
        if (state != _playingState || _clip == null || _reenter)
        {
            _reenter = false;
            _playingState = state;
            _clip = Set.ClipFor(state);
            _time = 0;
            if (_clip != null)
            {
                Pose(_clip, 0);
                FireEvents(_clip, -1, 0);
            }
        }
        var clip = _clip;
        if (clip != null)
        {
            var from = _time;
            var to = _time + dt * Speed;
            if (clip.Loop && clip.Duration > 0)
            {
                // Events of every lap passed are raised, so a fast clip never skips a shot.
                while (to >= clip.Duration && !IsDestroyed && _clip == clip)
                {
                    FireEvents(clip, from, clip.Duration);
                    to -= clip.Duration;
                    from = -1;
                }
                if (_clip == clip)
                {
                    FireEvents(clip, from, to);
                    _time = to;
                }
            }
            else
            {
                to = MathF.Min(to, clip.Duration);
                FireEvents(clip, from, to);
                if (_clip == clip)
                {
                    _time = to;
                }
            }
            if (_clip != null)
            {
                Pose(_clip, _time);
            }
        }
        var overlays = Set.Overlays;
        for (var i = 0; i < overlays.Count; i++)
        {
            var (parameter, overlay) = overlays[i];
            if (GetBool(parameter))
            {
                Pose(overlay, World.Time.Time % MathF.Max(overlay.Duration, 1e-3f));
            }
        }
    }

    /// <summary>Events with from &lt; time ≤ to (from −1 takes those at 0 too).</summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                Raise(e.Function);
                if (IsDestroyed || _clip != clip)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Calls the named operation on every component of the animated object that has it.</summary>
    public void Raise(string function)
    {
        // The calls are listed before any is made: a call may add or remove components. The lists
        // are shared by the thread's animators (one per event being raised at once), so that an
        // animator's first event does not grow a list of its own.
        var lists = t_callLists ??= new Stack<List<(Component Target, MethodInfo Method)>>();
        var calls = lists.Count > 0 ? lists.Pop() : new List<(Component Target, MethodInfo Method)>();
        foreach (var c in SceneObject.Components)
        {
            if (c != this && !c.IsDestroyed && EventMethods.Find(c.GetType(), function) is { } m)
            {
                calls.Add((c, m));
            }
        }
        try
        {
            foreach (var (target, method) in calls)
            {
                try
                {
                    method.Invoke(target, null);
                }
                catch (TargetInvocationException ex)
                {
                    World.ReportException(ex.InnerException ?? ex, $"animation event {function} on '{SceneObject.Name}'");
                }
            }
        }
        finally
        {
            calls.Clear();
            lists.Push(calls);
        }
    }

    /// <summary>Owes the parts the pose of <paramref name="clip"/> at <paramref name="time"/>.</summary>
    private void Pose(AnimationClip clip, float time)
    {
        // The parts read otherwise from now on, whether posed at once or owed.
        CountChange();
        var parts = Targets(clip, out var slots);
        if (_eager)
        {
            PoseNow(clip, parts, slots, time);
            return;
        }
        for (var i = 0; i < _owed.Count; i++)
        {
            // Every part this clip moves is moved again by the new pose: the old one goes, and
            // the new one comes last (shifted by hand: the list is short and posed every tick).
            if (ReferenceEquals(_owed[i].Clip, clip))
            {
                var last = _owed.Count - 1;
                for (var k = i; k < last; k++)
                {
                    _owed[k] = _owed[k + 1];
                }
                _owed[last] = (clip, time);
                return;
            }
        }
        _owed.Add((clip, time));
        // What hangs below the parts must not keep a place worked out before this pose: it asks
        // its parents again, and they take the pose first. (The parts stay so while it is owed.)
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            parts[slots?[i] ?? i]?.MarkDirty();
        }
    }

    // The world's change count, held here: a crowd's animators pose every tick, and their objects
    // are not otherwise read then.
    private SceneChanges? _changes;

    private void CountChange()
    {
        var changes = _changes ??= SceneObject.World?.Changes;
        if (changes != null)
        {
            changes.Count++;
        }
    }

    /// <summary>Writes the owed poses into the parts, in the order they were made.</summary>
    internal void Settle()
    {
        if (_settling || _owed.Count == 0)
        {
            return;
        }
        // The next pose is owed anew (the parts must hear of it): a step of the animator's own.
        TakeClockBack();
        _settling = true;
        try
        {
            for (var i = 0; i < _owed.Count; i++)
            {
                var (clip, time) = _owed[i];
                // Owed only once found in this life.
                PoseNow(clip, Targets(clip, out var slots), slots, time);
            }
            _owed.Clear();
        }
        finally
        {
            _settling = false;
        }
    }

    internal bool OwesPose => _owed.Count > 0;

    /// <summary>
    /// The parts a clip moves, found once per clip; each part learns who poses it. Track i moves
    /// the part at <paramref name="slots"/>[i] (at i without them).
    /// </summary>
    private Transform?[] Targets(AnimationClip clip, out int[]? slots)
    {
        if (ReferenceEquals(clip, _lastClip))
        {
            slots = _lastSlots;
            return _lastParts!;
        }
        var tracks = clip.Tracks;
        _slots ??= _set?.Slots;
        Transform?[]? parts = null;
        slots = null;
        if (_own != null && _own.TryGetValue(clip, out var known) && known.Life == _life)
        {
            parts = known.Parts;
        }
        else if (_slots is { Count: <= 64 } numbering && numbering.TryGet(clip, out var index, out var map) && map.Length == tracks.Count)
        {
            if (_parts.Length != numbering.Count)
            {
                _parts = new Transform?[numbering.Count];
            }
            var bit = 1UL << index;
            if ((_found & bit) != 0 || Find(tracks, map) is not { } mine)
            {
                _found |= bit;
                (parts, slots) = (_parts, map);
            }
            else
            {
                parts = mine;
                _own ??= new(ReferenceEqualityComparer.Instance);
                _own[clip] = (parts, _life);
            }
        }
        if (parts == null)
        {
            parts = _own != null && _own.TryGetValue(clip, out var old) && old.Parts.Length == tracks.Count ? old.Parts : new Transform?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                parts[i] = Found(tracks[i].Path);
            }
            _own ??= new(ReferenceEqualityComparer.Instance);
            _own[clip] = (parts, _life);
        }
        (_lastClip, _lastParts, _lastSlots) = (clip, parts, slots);
        return parts;
    }

    /// <summary>
    /// Finds a numbered clip's parts into the animator's parts; null when they all agree with what
    /// earlier clips found, else the clip's own array (from the first part that does not).
    /// </summary>
    private Transform?[]? Find(IReadOnlyList<AnimationTrack> tracks, int[] map)
    {
        Transform?[]? mine = null;
        for (var i = 0; i < tracks.Count; i++)
        {
            var part = Found(tracks[i].Path);
            if (mine != null)
            {
                mine[i] = part;
                continue;
            }
            var slot = map[i];
            var bit = 1UL << slot;
            if ((_filled & bit) != 0 && !ReferenceEquals(_parts[slot], part))
            {
                mine = new Transform?[tracks.Count];
                for (var k = 0; k < i; k++)
                {
                    mine[k] = _parts[map[k]];
                }
                mine[i] = part;
                continue;
            }
            _parts[slot] = part;
            _filled |= bit;
        }
        return mine;
    }

    /// <summary>The part at a path, which learns that this animator poses it.</summary>
    private Transform? Found(string path)
    {
        var part = Resolve(path);
        if (part == null)
        {
            return null;
        }
        if (part.PosedBy == null)
        {
            part.PosedBy = this;
        }
        else if (part.PosedBy != this)
        {
            // Two animators move this part: both pose at once, in the order the ticks make.
            var other = part.PosedBy;
            other.Settle();
            other._eager = true;
            Settle();
            _eager = true;
        }
        return part;
    }

    private static void PoseNow(AnimationClip clip, Transform?[] parts, int[]? slots, float time)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = parts[slots?[i] ?? i];
            if (target == null)
            {
                continue;
            }
            var track = tracks[i];
            var v = track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    target.LocalPosition = v;
                    break;
                case TrackProperty.LocalEuler:
                    target.LocalRotation = Euler(v);
                    break;
                default:
                    target.LocalScale = v;
                    break;
            }
        }
    }

    /// <summary>A rotation from Euler angles in degrees (X, then Y, then Z).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * r)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * r)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * r);
    }

    private Transform? Resolve(string path)
    {
        var t = Transform;
        if (path.Length == 0)
        {
            return t;
        }
        // Walked name by name over the path's text: a crowd resolves its clips without garbage.
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var name = cut < 0 ? rest : rest[..cut];
            Transform? next = null;
            foreach (var child in t.Children)
            {
                if (name.SequenceEqual(child.Owner.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
            if (cut < 0)
            {
                return t;
            }
            rest = rest[(cut + 1)..];
        }
    }

    private static class EventMethods
    {
        // Asked at every animation event, from every world's thread: read without a lock.
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

        public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
    }
}

/// <summary>
/// Steps every enabled animator in the animation phase of the tick, in the order they were
/// enabled. The clocks of the animators that only run on are kept here in arrays, so that their
/// step is a few reads and an add; the others (an event or a lap due, a state changed, an overlay
/// on, a pose taken by a reader) step as the <see cref="Animator"/> itself.
/// </summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    // By slot. While _running, the animator's clock is _time here and the pose it owes last is of that time.
    private Animator?[] _animators = new Animator?[16];
    private float[] _time = new float[16];
    private float[] _speed = new float[16];
    // The clock runs alone while below this: the next event or the end of the lap.
    private float[] _until = new float[16];
    // Where a clip that does not loop holds (infinity for one that loops).
    private float[] _end = new float[16];
    private bool[] _running = new bool[16];
    private int _slots;
    private readonly Stack<int> _freeSlots = new();
    // The slots in the order of the animators; one leaving shifts the rest, as a list would.
    private int[] _order = new int[16];
    private int _count;
    private int _overlayEdits = AnimationSet.OverlayEdits;

    internal AnimationSystem(World world) => _world = world;

    public int Count => _count;

    internal void Add(Animator a)
    {
        if (a.Slot >= 0)
        {
            return;
        }
        if (!_freeSlots.TryPop(out var slot))
        {
            slot = _slots++;
            if (slot == _animators.Length)
            {
                var size = slot * 2;
                Array.Resize(ref _animators, size);
                Array.Resize(ref _time, size);
                Array.Resize(ref _speed, size);
                Array.Resize(ref _until, size);
                Array.Resize(ref _end, size);
                Array.Resize(ref _running, size);
            }
        }
        _animators[slot] = a;
        _speed[slot] = a.Speed;
        _running[slot] = false;
        if (_count == _order.Length)
        {
            Array.Resize(ref _order, _count * 2);
        }
        _order[_count++] = slot;
        a.Joined(this, slot);
    }

    internal void Remove(Animator a)
    {
        var slot = a.Slot;
        if (slot < 0)
        {
            return;
        }
        Wake(slot);
        var at = Array.IndexOf(_order, slot, 0, _count);
        Array.Copy(_order, at + 1, _order, at, _count - at - 1);
        _count--;
        _animators[slot] = null;
        _freeSlots.Push(slot);
        a.Slot = -1;
    }

    /// <summary>Gives the clock back to the animator (its next step is its own).</summary>
    internal void Wake(int slot)
    {
        if (_running[slot])
        {
            _running[slot] = false;
            _animators[slot]!.ClockReturned(_time[slot]);
        }
    }

    internal void Run(int slot, float time, float until, float end)
    {
        _time[slot] = time;
        _until[slot] = until;
        _end[slot] = end;
        _running[slot] = true;
    }

    internal void SpeedChanged(int slot, float speed) => _speed[slot] = speed;

    internal float ClipTime(int slot, float own) => _running[slot] ? _time[slot] : own;

    /// <summary>The animator's clock is kept here at the moment.</summary>
    internal bool RunsAlone(Animator a) => a.Slot >= 0 && _running[a.Slot];

    internal void Step()
    {
        // The clocks that run alone move the poses they owe without a word to their parts.
        _world.Changes.Note();
        var dt = _world.Time.DeltaTime;
        var edits = AnimationSet.OverlayEdits;
        if (edits != _overlayEdits)
        {
            // A set got an overlay: every animator reads its parameters again.
            _overlayEdits = edits;
            for (var i = 0; i < _count; i++)
            {
                Wake(_order[i]);
            }
        }
        // Animators removed by an event during this pass are skipped, added ones wait a tick.
        var count = _count;
        for (var i = 0; i < count && i < _count; i++)
        {
            var slot = _order[i];
            if (_running[slot])
            {
                // The same sum as the animator's own step, held at the end of a clip that does not loop.
                var from = _time[slot];
                var to = MathF.Min(from + dt * _speed[slot], _end[slot]);
                if (to >= from && to < _until[slot])
                {
                    _time[slot] = to;
                    continue;
                }
                Wake(slot);
            }
            var a = _animators[slot]!;
            if (a.IsActiveAndEnabled)
            {
                a.Step(dt);
                if (a.Slot >= 0)
                {
                    a.OfferClock();
                }
            }
        }
    }
}
