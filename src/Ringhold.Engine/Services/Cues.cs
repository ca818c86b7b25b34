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
}

/// <summary>Something the world asks its host to play: a sound, a shake, a pulse, where and how strong.</summary>
public readonly record struct Cue(CueKind Kind, string Name, Vector3 Position, float Strength, long Frame);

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
    private readonly Queue<Cue> _recent = new();

    public MemoryCueSink(int keep = 4096) => Keep = keep;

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

    public void Emit(CueKind kind, string name, Vector3 position, float strength = 1f) =>
        _pending.Add(new Cue(kind, name, position, strength, _world.Time.FrameCount));

    public void Sound(string name, Vector3 position, float strength = 1f) => Emit(CueKind.Sound, name, position, strength);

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

/// <summary>The in-memory platform: no device input, cues kept for inspection, settings in memory.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public IInputSource? Input => null;

    public MemoryCueSink CueLog { get; } = new();

    public ICueSink Cues => CueLog;

    public ISettingsStore Settings { get; } = new MemorySettingsStore();
}
