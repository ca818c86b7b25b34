using BenchmarkDotNet.Attributes;
using Ringhold.Audio;
using Ringhold.Engine;

namespace Ringhold.Bench;

/// <summary>
/// The mixer's cost for one tick of sound (1/60 s, 800 stereo frames): the music alone, and the
/// music under a full load of 64 voices, topped up every tick with a cue of every longer sound (so the
/// oldest voices keep giving way, as in a big war). It must stay far under a millisecond and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] _block = new float[Mixer.FramesPerTick * 2];
    private Mixer _mixer = null!;
    private Cue[] _cues = [];

    [Params(0, 64)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new Mixer(SoundBank.Shared.WithCap(Mixer.MaxVoices), 1);
        _mixer.Receive([new Cue(CueKind.Music, "war", default, 1, 0)]);
        // The longer sounds only, so that none ends within a tick and the load stays full.
        _cues = SoundBank.Shared.Effects.Values
            .Where(e => e.Variant(0).Length >= Mixer.SampleRate / 3)
            .Select((e, i) => new Cue(CueKind.Sound, e.Name, default, 1, 0, i % 11, new System.Numerics.Vector2(i / 12f, 0.5f)))
            .ToArray();
        for (var i = 0; i < 20; i++)
        {
            Tick();
        }
        if (_mixer.ActiveVoices != Voices)
        {
            throw new InvalidOperationException($"{_mixer.ActiveVoices} voices where {Voices} were meant");
        }
    }

    [Benchmark]
    public float Tick()
    {
        if (Voices > 0)
        {
            _mixer.Receive(_cues);
        }
        _mixer.Render(_block);
        return _block[0];
    }
}
