using System.Numerics;

namespace Ringhold.Engine;

public enum CueKind : byte
{
    /// <summary>A sound to play (its name says which).</summary>
    Sound,

    /// <summary>A short shake of the drawn camera.</summary>
    Shake,

    /// <summary>A pulse of the device's haptics, where it has any.</summary>
    Haptic,

    /// <summary>The music's state (its name, "calm" or "war"); the strength is how far the war has built up, 0 to 1.</summary>
    Music,
}

/// <summary>
/// Something the world asks its host to play: a sound, a shake, a pulse, where and how strong.
/// <paramref name="Level"/> picks a variant of a sound (a tower's level); <paramref name="Screen"/>
/// is where it happens on the screen, as fractions of its width and height (outside 0..1 when off
/// screen), or null when it has no place there.
/// </summary>
public readonly record struct Cue(CueKind Kind, string Name, Vector3 Position, float Strength, long Frame, int Level = 0, Vector2? Screen = null);

/// <summary>Where a world's cues go at the end of each tick.</summary>
public interface ICueSink
{
    void Receive(IReadOnlyList<Cue> cues);
}

/// <summary>
/// Keeps what a headless world emitted: a count of every cue by kind and name, and the latest cues
/// (a bounded number, so a long run does not grow without end). Tests assert on it.
/// </summary>
public sealed class MemoryCueSink : ICueSink
{
    private readonly Dictionary<(CueKind, string), int> _counts = new();
    private readonly Queue<Cue> _recent;

    // Room for all it keeps from the start: a long run's ticks never grow the queue.
    public MemoryCueSink(int keep = 4096)
    {
        Keep = keep;
        _recent = new Queue<Cue>(Math.Max(0, keep) + 1);
    }

    public int Keep { get; }

    public IReadOnlyCollection<Cue> Recent => _recent;

    public int Total { get; private set; }

    public int Count(CueKind kind, string name) => _counts.TryGetValue((kind, name), out var n) ? n : 0;

    public void Receive(IReadOnlyList<Cue> cues)
    {
        for (var i = 0; i < cues.Count; i++)
        {
            var cue = cues[i];
            Total++;
            _counts[(cue.Kind, cue.Name)] = Count(cue.Kind, cue.Name) + 1;
            _recent.Enqueue(cue);
            if (_recent.Count > Keep)
            {
                _recent.Dequeue();
            }
        }
    }
}

/// <summary>The cues a world emits during a tick, handed to the platform's sink when the tick ends.</summary>
public sealed class CueQueue
{
    private readonly World _world;
    private readonly List<Cue> _pending = new();

    internal CueQueue(World world) => _world = world;

    /// <summary>The cues emitted this tick so far.</summary>
    public IReadOnlyList<Cue> Pending => _pending;

    public void Emit(CueKind kind, string name, Vector3 position, float strength = 1f) =>
        _pending.Add(new Cue(kind, name, position, strength, _world.Time.FrameCount));

    /// <summary>A sound at a point of the world; its place on the screen is taken from the main camera now.</summary>
    public void Sound(string name, Vector3 position, float strength = 1f, int level = 0) =>
        _pending.Add(new Cue(CueKind.Sound, name, position, strength, _world.Time.FrameCount, level, OnScreen(position)));

    /// <summary>A sound of the interface at a screen point in pixels (a button under the pointer).</summary>
    public void SoundAtScreen(string name, Vector2 pixels, float strength = 1f)
    {
        var screen = _world.Screen;
        Vector2? at = screen.X > 0 && screen.Y > 0 ? pixels / screen : null;
        _pending.Add(new Cue(CueKind.Sound, name, Vector3.Zero, strength, _world.Time.FrameCount, 0, at));
    }

    /// <summary>The music's state: "calm" or "war", with how far the war has built up (0 to 1).</summary>
    public void Music(string state, float intensity) =>
        _pending.Add(new Cue(CueKind.Music, state, Vector3.Zero, Math.Clamp(intensity, 0f, 1f), _world.Time.FrameCount));

    private Vector2? OnScreen(Vector3 position)
    {
        var screen = _world.Screen;
        if (_world.MainCamera is not { } camera || screen.X <= 0 || screen.Y <= 0)
        {
            return null;
        }
        var p = camera.WorldToScreenPoint(position);
        // Behind the camera (or on its plane) a point has no place on the screen.
        if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return null;
        }
        return new Vector2(p.X / screen.X, p.Y / screen.Y);
    }

    internal void Flush(ICueSink sink)
    {
        if (_pending.Count == 0)
        {
            return;
        }
        sink.Receive(_pending);
        _pending.Clear();
    }
}

/// <summary>Named settings kept between runs, as text (the host keeps them in a file; headless runs in memory).</summary>
public interface ISettingsStore
{
    string? Read(string name);

    void Write(string name, string value);

    /// <summary>
    /// Moves a setting that could not be understood out of the way (the file store renames it to
    /// "….unreadable"), so that the defaults written next do not lose it; says where it went.
    /// </summary>
    string SetAside(string name);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>What was set aside, by name, latest last.</summary>
    public List<(string Name, string Value)> SetAsideValues { get; } = new();

    public string? Read(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public void Write(string name, string value) => _values[name] = value;

    public string SetAside(string name)
    {
        if (_values.Remove(name, out var value))
        {
            SetAsideValues.Add((name, value));
        }
        return name + " (in memory)";
    }
}

/// <summary>
/// What a world needs from the machine it runs on, handed to it at creation: where input comes
/// from, where its cues go and where settings are kept. The window host brings its own; headless
/// runs and tests use <see cref="HeadlessPlatform"/>.
/// </summary>
public interface IPlatform
{
    IInputSource? Input { get; }

    ICueSink Cues { get; }

    ISettingsStore Settings { get; }
}

/// <summary>
/// The in-memory platform: no device input, cues kept for inspection, settings in memory. A
/// listener (a mixer writing a file) hears every cue too.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(ICueSink? listener = null)
    {
        Cues = listener == null ? CueLog : new Both(CueLog, listener);
    }

    public IInputSource? Input => null;

    public MemoryCueSink CueLog { get; } = new();

    public ICueSink Cues { get; }

    public ISettingsStore Settings { get; } = new MemorySettingsStore();

    private sealed class Both(ICueSink first, ICueSink second) : ICueSink
    {
        public void Receive(IReadOnlyList<Cue> cues)
        {
            first.Receive(cues);
            second.Receive(cues);
        }
    }
}
