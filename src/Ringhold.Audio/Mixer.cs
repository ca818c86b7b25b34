using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ringhold.Engine;

namespace Ringhold.Audio;

/// <summary>
/// The one mixer of the game's sound. Cues come in (it is a cue sink); each render turns the
/// waiting ones into voices — one voice per sound per render however many cues asked for it, a
/// cap on the voices of each sound and on all of them, the oldest giving way — and mixes the
/// voices, panned by where they happen on the screen, over the music: the calm loop or the war's
/// layers, crossfaded, pushed down under big events and lowered while paused. A soft limiter on
/// the master keeps every sample under full scale. Everything advances by the frames rendered, so
/// the same cues give the same samples.
/// </summary>
public sealed class Mixer : ICueSink
{
    public const int SampleRate = Synth.Rate;

    /// <summary>Frames of one tick of the game (1/60 s).</summary>
    public const int FramesPerTick = SampleRate / 60;

    /// <summary>Voices that may sound at once.</summary>
    public const int MaxVoices = 64;

    /// <summary>The limiter holds peaks to this level before the soft clip; the clip keeps everything under 1.</summary>
    public const float LimiterThreshold = 0.89f;

    private const float ClipKnee = 0.9f;
    private const int StealFadeFrames = 256;
    private const int Slots = MaxVoices + 16;

    /// <summary>How much the music drops while the game is paused.</summary>
    private const float PausedMusic = 0.35f;

    /// <summary>Frames over which the gains other than the limiter's hold still.</summary>
    private const int Chunk = 32;

    private static readonly float Smooth20msChunk = Coefficient(0.02f, Chunk);
    private static readonly float DuckAttackChunk = Coefficient(0.03f, Chunk);
    private static readonly float DuckReleaseChunk = Coefficient(0.6f, Chunk);
    private static readonly float LayerRateChunk = Coefficient(1.5f, Chunk);
    /// <summary>Frames the limiter sees ahead (1 ms); its attack is an eighth of that, so the gain is down before a peak goes out.</summary>
    private const int LookAhead = SampleRate / 1000;

    private static readonly float LimiterAttack = Coefficient(0.000125f);
    private static readonly float LimiterRelease = Coefficient(0.15f);
    private static readonly float CrossfadeStep = 1f / (2.5f * SampleRate);
    private static readonly float StartFadeStep = 1f / (1.5f * SampleRate);

    private readonly SoundBank _bank;
    private readonly GameRandom _random;
    private readonly Voice[] _voices = new Voice[Slots];
    private readonly List<Cue> _pending = new();
    private readonly List<Group> _groups = new();
    private readonly SortedDictionary<string, int> _played = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private float[] _bus = new float[FramesPerTick * 2];
    private long _order;

    private bool _war;
    private float _intensity;
    private int _calmAt;
    private int _warAt;
    private float _warMix;
    private float _musicStart;
    private readonly float[] _layers = new float[3];
    private float _duck = 1;
    private float _pause = 1;
    private float _master, _music, _effects;
    private float _limiter = 1;
    private readonly float[] _aheadL = new float[LookAhead];
    private readonly float[] _aheadR = new float[LookAhead];
    private int _aheadAt;
    private float _held;
    private int _holdLeft;

    public Mixer(SoundBank bank, ulong seed = 1)
    {
        _bank = bank;
        // Its own source: the game's random numbers are never touched for a sound.
        _random = new GameRandom(seed ^ 0x5A17_50D0_A0D1_0000UL);
        Volumes = AudioVolumes.Default;
    }

    /// <summary>The volumes; a change glides over a few milliseconds, except before the first frame.</summary>
    public AudioVolumes Volumes
    {
        get => _volumes;
        set
        {
            _volumes = value;
            if (FramesRendered == 0)
            {
                (_master, _music, _effects) = Targets();
            }
        }
    }

    private AudioVolumes _volumes = AudioVolumes.Default;

    /// <summary>While paused, effects hold where they are and the music goes on, lower.</summary>
    public bool Paused { get; set; }

    /// <summary>Sound cues played so far by sound name (several cues of a sound within one render count each).</summary>
    public IReadOnlyDictionary<string, int> Played => _played;

    /// <summary>The loudest sample put out so far, as a fraction of full scale.</summary>
    public float Peak { get; private set; }

    public long FramesRendered { get; private set; }

    /// <summary>The music's gain from ducking now (1 when nothing big is playing).</summary>
    public float Duck => _duck;

    /// <summary>The share of the war music in the crossfade (0 calm, 1 war).</summary>
    public float WarMix => _warMix;

    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
            {
                n += v.Active && v.Fade < 0 ? 1 : 0;
            }
            return n;
        }
    }

    public int VoicesOf(string name)
    {
        var n = 0;
        foreach (var v in _voices)
        {
            n += v.Active && v.Fade < 0 && v.Entry.Name == name ? 1 : 0;
        }
        return n;
    }

    public void Receive(IReadOnlyList<Cue> cues)
    {
        for (var i = 0; i < cues.Count; i++)
        {
            if (cues[i].Kind is CueKind.Sound or CueKind.Music)
            {
                _pending.Add(cues[i]);
            }
        }
    }

    /// <summary>Renders interleaved stereo frames into <paramref name="stereo"/> (two floats a frame).</summary>
    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        if (_bus.Length < frames * 2)
        {
            _bus = new float[frames * 2];
        }
        var bus = _bus.AsSpan(0, frames * 2);
        bus.Clear();
        if (!Paused)
        {
            StartPending();
        }
        var duckTarget = 1f;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                continue;
            }
            if (v.Fade < 0 && v.Entry.Duck > 0 && v.Position < v.Data.Length * 0.8)
            {
                duckTarget = MathF.Min(duckTarget, 1 - v.Entry.Duck);
            }
            if (!Paused)
            {
                MixVoice(ref v, bus);
            }
        }
        MixMusicAndMaster(bus, stereo, frames, duckTarget);
        FramesRendered += frames;
    }

    private void StartPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        _groups.Clear();
        foreach (var cue in _pending)
        {
            if (cue.Kind == CueKind.Music)
            {
                _war = cue.Name == "war";
                _intensity = cue.Strength;
                continue;
            }
            var entry = _bank.Find(cue.Name);
            if (entry == null)
            {
                if (_unknown.Add(cue.Name))
                {
                    Log.Warning($"no sound is made for the cue \"{cue.Name}\"");
                }
                continue;
            }
            _played[cue.Name] = _played.GetValueOrDefault(cue.Name) + 1;
            var (pan, reach) = Place(cue.Screen);
            var g = -1;
            for (var k = 0; k < _groups.Count && g < 0; k++)
            {
                g = ReferenceEquals(_groups[k].Entry, entry) ? k : -1;
            }
            if (g < 0)
            {
                _groups.Add(new Group(entry, 1, pan, reach * Math.Clamp(cue.Strength, 0f, 2f), cue.Level));
            }
            else
            {
                var x = _groups[g];
                _groups[g] = x with
                {
                    Count = x.Count + 1,
                    Pan = x.Pan + pan,
                    Gain = MathF.Max(x.Gain, reach * Math.Clamp(cue.Strength, 0f, 2f)),
                    Level = Math.Max(x.Level, cue.Level),
                };
            }
        }
        _pending.Clear();
        foreach (var group in _groups)
        {
            // Many of one sound at once are one voice, a little louder: a crowd, not a roar.
            var gain = group.Entry.Gain * group.Gain * (1 + 0.25f * MathF.Log2(group.Count));
            Start(group.Entry, group.Level, group.Pan / group.Count, gain);
        }
    }

    /// <summary>Pan from the screen's width; a sound off the screen is quieter the further off it is.</summary>
    private static (float Pan, float Reach) Place(System.Numerics.Vector2? screen)
    {
        if (screen is not { } p || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
        {
            return (0, 1);
        }
        var pan = Math.Clamp((p.X - 0.5f) * 1.6f, -0.8f, 0.8f);
        var off = MathF.Max(MathF.Max(-p.X, p.X - 1), MathF.Max(-p.Y, p.Y - 1));
        return (pan, off > 0 ? 1 / (1 + 3 * off) : 1);
    }

    private void Start(SoundEntry entry, int level, float pan, float gain)
    {
        var oldestOfSound = -1;
        var ofSound = 0;
        var oldest = -1;
        var live = 0;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Fade >= 0)
            {
                continue;
            }
            live++;
            if (oldest < 0 || v.Order < _voices[oldest].Order)
            {
                oldest = i;
            }
            if (ReferenceEquals(v.Entry, entry))
            {
                ofSound++;
                if (oldestOfSound < 0 || v.Order < _voices[oldestOfSound].Order)
                {
                    oldestOfSound = i;
                }
            }
        }
        if (ofSound >= entry.Cap)
        {
            _voices[oldestOfSound].Fade = StealFadeFrames;
        }
        else if (live >= MaxVoices)
        {
            _voices[oldest].Fade = StealFadeFrames;
        }
        var slot = FreeSlot();
        var rate = entry.Jitter > 0 ? 1 + entry.Jitter * (2 * _random.Value - 1) : 1f;
        var (l, r) = Pan.Gains(pan);
        _voices[slot] = new Voice
        {
            Active = true,
            Entry = entry,
            Data = entry.Variant(level),
            Rate = rate,
            GainL = gain * l,
            GainR = gain * r,
            Order = _order++,
            Fade = -1,
        };
    }

    private int FreeSlot()
    {
        var quietest = 0;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active)
            {
                return i;
            }
            if (_voices[i].Fade >= 0 && (_voices[quietest].Fade < 0 || _voices[i].Fade < _voices[quietest].Fade))
            {
                quietest = i;
            }
        }
        // Every slot busy: the voice nearest the end of its fade gives way at once.
        return quietest;
    }

    private static void MixVoice(ref Voice v, Span<float> bus)
    {
        var data = v.Data;
        var frames = bus.Length / 2;
        var gl = v.GainL;
        var gr = v.GainR;
        var rate = v.Rate;
        var pos = v.Position;
        // The frames this voice still has (the last sample is only ever read as the second of a pair).
        var left = (int)Math.Min(frames, Math.Ceiling((data.Length - 1 - pos) / rate));
        if (v.Fade >= 0)
        {
            left = Math.Min(left, v.Fade);
        }
        if (left <= 0)
        {
            v.Active = false;
            return;
        }
        // Within these frames every read is in range (k + 1 stays below the length), so the loops go unchecked.
        ref var d = ref MemoryMarshal.GetArrayDataReference(data);
        ref var b = ref MemoryMarshal.GetReference(bus);
        if (v.Fade < 0)
        {
            for (var i = 0; i < left; i++)
            {
                var k = (int)pos;
                var a = Unsafe.Add(ref d, k);
                var s = a + (Unsafe.Add(ref d, k + 1) - a) * (float)(pos - k);
                Unsafe.Add(ref b, 2 * i) += s * gl;
                Unsafe.Add(ref b, 2 * i + 1) += s * gr;
                pos += rate;
            }
        }
        else
        {
            var fade = v.Fade;
            for (var i = 0; i < left; i++)
            {
                var k = (int)pos;
                var a = Unsafe.Add(ref d, k);
                var s = (a + (Unsafe.Add(ref d, k + 1) - a) * (float)(pos - k)) * (fade-- / (float)StealFadeFrames);
                Unsafe.Add(ref b, 2 * i) += s * gl;
                Unsafe.Add(ref b, 2 * i + 1) += s * gr;
                pos += rate;
            }
            v.Fade = fade;
            if (fade <= 0)
            {
                v.Active = false;
            }
        }
        v.Position = pos;
        if (left < frames || (int)pos + 1 >= data.Length)
        {
            v.Active = false;
        }
    }

    private (float Master, float Music, float Effects) Targets()
    {
        var v = Volumes;
        return (v.Mute ? 0 : Math.Clamp(v.Master, 0f, 1f), Math.Clamp(v.Music, 0f, 1f), Math.Clamp(v.Effects, 0f, 1f));
    }

    private void MixMusicAndMaster(Span<float> bus, Span<float> stereo, int frames, float duckTarget)
    {
        var music = _bank.Music;
        var (calmL, calmR) = (music.Calm.Left, music.Calm.Right);
        var (w0L, w0R, w1L, w1R, w2L, w2R) = (music.War[0].Left, music.War[0].Right, music.War[1].Left, music.War[1].Right, music.War[2].Left, music.War[2].Right);
        var (masterTarget, musicTarget, effectsTarget) = Targets();
        var pauseTarget = Paused ? PausedMusic : 1f;
        var warTarget = _war ? 1f : 0f;
        Span<float> layerTargets = stackalloc float[3];
        for (var k = 0; k < 3; k++)
        {
            layerTargets[k] = _war ? MusicLoops.LayerGain(k, _intensity) : 0;
        }
        var peak = Peak;
        for (var at = 0; at < frames; at += Chunk)
        {
            // The gains glide chunk by chunk: steps of a fraction of a decibel, far below hearing.
            var n = Math.Min(Chunk, frames - at);
            _master += (masterTarget - _master) * Smooth20msChunk;
            _music += (musicTarget - _music) * Smooth20msChunk;
            _effects += (effectsTarget - _effects) * Smooth20msChunk;
            _pause += (pauseTarget - _pause) * Smooth20msChunk;
            _duck += (duckTarget - _duck) * (duckTarget < _duck ? DuckAttackChunk : DuckReleaseChunk);
            _warMix = warTarget > _warMix ? MathF.Min(warTarget, _warMix + CrossfadeStep * n) : MathF.Max(warTarget, _warMix - CrossfadeStep * n);
            _musicStart = MathF.Min(1, _musicStart + StartFadeStep * n);
            for (var k = 0; k < 3; k++)
            {
                _layers[k] += (layerTargets[k] - _layers[k]) * LayerRateChunk;
            }
            var musicGain = _music * _duck * _pause * _musicStart * _master;
            var calmGain = (1 - _warMix) * musicGain;
            var g0 = _layers[0] * _warMix * musicGain;
            var g1 = _layers[1] * _warMix * musicGain;
            var g2 = _layers[2] * _warMix * musicGain;
            var fx = _effects * _master;
            var calmAt = _calmAt;
            var warAt = _warAt;
            var limiter = _limiter;
            for (var i = at; i < at + n; i++)
            {
                var l = bus[2 * i] * fx + calmL[calmAt] * calmGain + w0L[warAt] * g0 + w1L[warAt] * g1 + w2L[warAt] * g2;
                var r = bus[2 * i + 1] * fx + calmR[calmAt] * calmGain + w0R[warAt] * g0 + w1R[warAt] * g1 + w2R[warAt] * g2;
                if (++calmAt == calmL.Length)
                {
                    calmAt = 0;
                }
                if (++warAt == w0L.Length)
                {
                    warAt = 0;
                }

                // The limiter looks ahead: the gain follows the frame coming in, the frame going out is one a millisecond older.
                // A peak is held for as long as it takes to go through, so the gain is down for all of it.
                var level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                if (level >= _held || --_holdLeft <= 0)
                {
                    _held = level;
                    _holdLeft = 2 * LookAhead;
                }
                var wanted = _held > LimiterThreshold ? LimiterThreshold / _held : 1f;
                limiter += (wanted - limiter) * (wanted < limiter ? LimiterAttack : LimiterRelease);
                (l, _aheadL[_aheadAt]) = (_aheadL[_aheadAt], l);
                (r, _aheadR[_aheadAt]) = (_aheadR[_aheadAt], r);
                _aheadAt = _aheadAt + 1 == LookAhead ? 0 : _aheadAt + 1;
                l = SoftClip(l * limiter);
                r = SoftClip(r * limiter);
                stereo[2 * i] = l;
                stereo[2 * i + 1] = r;
                peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            }
            _calmAt = calmAt;
            _warAt = warAt;
            _limiter = limiter;
        }
        Peak = peak;
    }

    /// <summary>Straight below the knee, then bending smoothly towards full scale, which it never reaches.</summary>
    public static float SoftClip(float x)
    {
        var a = MathF.Abs(x);
        if (a <= ClipKnee)
        {
            return x;
        }
        var over = (a - ClipKnee) / (1 - ClipKnee);
        // Kept a hair under 1 so that rounding to 16 bits never lands on the clipped code.
        var y = MathF.Min(ClipKnee + (1 - ClipKnee) * MathF.Tanh(over), 0.99997f);
        return x < 0 ? -y : y;
    }

    /// <summary>The share of the way to its target that a one-pole glide of a time constant covers in <paramref name="frames"/> frames.</summary>
    private static float Coefficient(float seconds, int frames = 1) => 1 - MathF.Exp(-frames / (seconds * SampleRate));

    private record struct Group(SoundEntry Entry, int Count, float Pan, float Gain, int Level);

    private struct Voice
    {
        public bool Active;
        public SoundEntry Entry;
        public float[] Data;
        public double Position;
        public float Rate;
        public float GainL;
        public float GainR;
        public long Order;

        /// <summary>Frames left of the fade of a voice that gave way; −1 while it plays on.</summary>
        public int Fade;
    }
}
