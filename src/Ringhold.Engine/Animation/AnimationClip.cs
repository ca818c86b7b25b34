using System.Numerics;

namespace Ringhold.Engine;

/// <summary>Which value of a part a track moves.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees (X, then Y, then Z).</summary>
    LocalEuler,
    LocalScale,
}

/// <summary>A value at a time, in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Moves one property of one part, found by its path of names below the animated object ("" is the object itself).</summary>
public sealed record AnimationTrack(string Path, TrackProperty Property, IReadOnlyList<Keyframe> Keys)
{
    /// <summary>The value at <paramref name="time"/>, linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return Vector3.Zero;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var t = span > 0 ? (time - a.Time) / span : 1;
                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>At <see cref="Time"/> the named operation is called on the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string Function);

/// <summary>One animation: a duration, whether it loops, its tracks and its events.</summary>
public sealed record AnimationClip(string Name, float Duration, bool Loop, IReadOnlyList<AnimationTrack> Tracks, IReadOnlyList<AnimationEvent> Events)
{
    public static AnimationClip Still(string name) => new(name, 1f, true, Array.Empty<AnimationTrack>(), Array.Empty<AnimationEvent>());
}

/// <summary>
/// The clips of a model, chosen by the integer parameter <see cref="Selector"/> ("State"), plus
/// overlay clips played on top while a boolean parameter is true ("HandUp").
/// </summary>
public sealed class AnimationSet
{
    private readonly Dictionary<int, AnimationClip> _byState = new();
    private readonly List<(string Parameter, AnimationClip Clip)> _overlays = new();

    public AnimationSet(string selector = "State") => Selector = selector;

    public string Selector { get; }

    /// <summary>The state value the animator starts in.</summary>
    public int DefaultState { get; set; }

    public IReadOnlyList<(string Parameter, AnimationClip Clip)> Overlays => _overlays;

    public AnimationSet Add(int state, AnimationClip clip)
    {
        _byState[state] = clip;
        Volatile.Write(ref _slots, null);
        return this;
    }

    // The parts its clips move, numbered once for every animator that plays the set.
    private PartSlots? _slots;

    /// <summary>The numbering of the parts the set's clips move (made at the first asking, once).</summary>
    internal PartSlots Slots
    {
        get
        {
            if (Volatile.Read(ref _slots) is { } slots)
            {
                return slots;
            }
            // Worlds on several threads may ask at once: they must share one numbering.
            lock (_byState)
            {
                return _slots ??= new PartSlots(_byState.Values.Concat(_overlays.Select(o => o.Clip)));
            }
        }
    }

    // Counts the overlays added to any set: an animator whose clock runs alone has read its overlays before.
    private static int s_overlayEdits;

    internal static int OverlayEdits => Volatile.Read(ref s_overlayEdits);

    public AnimationSet AddOverlay(string boolParameter, AnimationClip clip)
    {
        Interlocked.Increment(ref s_overlayEdits);
        _overlays.Add((boolParameter, clip));
        Volatile.Write(ref _slots, null);
        return this;
    }

    /// <summary>The clips by state and the overlays (a clip in both counts twice).</summary>
    internal int ClipCount => _byState.Count + _overlays.Count;

    /// <summary>The clips by state (a clip of several states comes as often).</summary>
    internal Dictionary<int, AnimationClip>.ValueCollection StateClips => _byState.Values;

    public AnimationClip? ClipFor(int state) => _byState.TryGetValue(state, out var c) ? c : null;
}

/// <summary>
/// The parts the clips of a set move, each path numbered once, and for each clip (the first 64)
/// its number and the part number of each of its tracks: an animator keeps one part per number,
/// not one array of parts per clip (a crowd's clips move the same few parts).
/// </summary>
internal sealed class PartSlots
{
    public const int MostClips = 64;

    private readonly Dictionary<AnimationClip, (int Index, int[] Slots)> _clips = new(ReferenceEqualityComparer.Instance);

    public PartSlots(IEnumerable<AnimationClip> clips)
    {
        var paths = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            if (_clips.Count == MostClips || _clips.ContainsKey(clip))
            {
                continue;
            }
            var slots = new int[clip.Tracks.Count];
            for (var i = 0; i < slots.Length; i++)
            {
                var path = clip.Tracks[i].Path;
                if (!paths.TryGetValue(path, out slots[i]))
                {
                    slots[i] = paths[path] = paths.Count;
                }
            }
            _clips[clip] = (_clips.Count, slots);
        }
        Count = paths.Count;
    }

    /// <summary>How many parts the clips move.</summary>
    public int Count { get; }

    public bool TryGet(AnimationClip clip, out int index, out int[] slots)
    {
        var found = _clips.TryGetValue(clip, out var c);
        (index, slots) = c;
        return found;
    }
}

