using System.Diagnostics;
using Ringhold.Engine;

namespace Ringhold.Audio;

/// <summary>
/// Every sound of the game and its two pieces of music, made in code from fixed seeds: the same on
/// every start. Making them takes a moment, so one bank is made per process on first use and then
/// only read (<see cref="Shared"/>).
/// </summary>
public sealed class SoundBank
{
    private static readonly Lazy<SoundBank> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, SoundEntry> _effects;

    private SoundBank(IEnumerable<SoundEntry> effects, MusicLoops music)
    {
        _effects = effects.ToDictionary(e => e.Name, StringComparer.Ordinal);
        Music = music;
    }

    public static SoundBank Shared => s_shared.Value;

    public IReadOnlyDictionary<string, SoundEntry> Effects => _effects;

    public MusicLoops Music { get; }

    /// <summary>Milliseconds it took to make the bank.</summary>
    public double BuildMilliseconds { get; private init; }

    /// <summary>The same sounds with another cap on the voices of each (to load the mixer in tests and benchmarks).</summary>
    internal SoundBank WithCap(int cap) => new(_effects.Values.Select(e => e with { Cap = cap }), Music);

    public SoundEntry? Find(string name) => _effects.GetValueOrDefault(name);

    public static SoundBank Build()
    {
        var start = Stopwatch.GetTimestamp();
        // The recipes do not share anything, so they are made side by side; each is the same whichever thread makes it.
        var music = Task.Run(MusicLoops.Build);
        var effects = Audio.Effects.Recipes().AsParallel().AsOrdered().Select(make => make()).ToList();
        var bank = new SoundBank(effects, music.Result) { BuildMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds };
        Log.Debug($"sound bank: {effects.Count} sounds and the music made in {bank.BuildMilliseconds:0} ms");
        return bank;
    }
}
