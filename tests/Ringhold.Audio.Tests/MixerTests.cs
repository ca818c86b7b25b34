/*
 * Plays cues through a mixer without a sound device and measures the samples that come out. Most
 * checks live in a table of named cases, run one by one by a single theory; the soft clip and
 * unknown sounds have tests of their own. A case builds its own mixer, hands it cues, renders some
 * time in ticks and compares loudness, voice counts or mixer state. Time passes only by rendering,
 * so a render whose result is dropped is there to let a fade or a sound move on.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Audio.Tests;

public sealed class MixerTests
{
    /// <summary>
    /// The x runs from 0 at the left edge of the screen to 1 at the right; the height stays in the
    /// middle.
    /// </summary>
    private static Cue Sound(string name, float x = 0.5f, float strength = 1, int level = 0) =>
        new(CueKind.Sound, name, Vector3.Zero, strength, 0, level, new Vector2(x, 0.5f));

    /// <summary>
    /// For music the cue's strength argument carries the intensity of the state.
    /// </summary>
    private static Cue Music(string state, float intensity) => new(CueKind.Music, state, Vector3.Zero, intensity, 0);

    private static Mixer New(AudioVolumes? volumes = null) => new(SoundBank.Shared, 7) { Volumes = volumes ?? AudioVolumes.Default };

    /// <summary>
    /// With the music at zero, what is measured comes from the effects alone.
    /// </summary>
    private static Mixer EffectsOnly() => New(new AudioVolumes { Master = 1, Music = 0, Effects = 1 });

    private static Mixer MusicOnly() => New(new AudioVolumes { Master = 1, Music = 1, Effects = 0 });

    /// <summary>
    /// Renders in blocks of one tick, as a running game would, the last one shorter if the time is
    /// no whole number of ticks. Left and right samples alternate, so a frame takes two floats and
    /// offsets are doubled.
    /// </summary>
    private static float[] Render(Mixer mixer, float seconds)
    {
        var frames = (int)(seconds * Mixer.SampleRate);
        var out_ = new float[frames * 2];
        for (var at = 0; at < frames; at += Mixer.FramesPerTick)
        {
            var n = Math.Min(Mixer.FramesPerTick, frames - at);
            mixer.Render(out_.AsSpan(at * 2, n * 2));
        }
        return out_;
    }

    /// <summary>
    /// Sums the squares of each side. The sums grow with length, so compare only renders of the
    /// same duration, or the two sides of one.
    /// </summary>
    private static (double Left, double Right) Energy(float[] stereo)
    {
        double l = 0, r = 0;
        for (var i = 0; i < stereo.Length; i += 2)
        {
            l += stereo[i] * stereo[i];
            r += stereo[i + 1] * stereo[i + 1];
        }
        return (l, r);
    }

    /// <summary>
    /// Divides by the samples of both sides together, so a steady 0.5 on left and right gives 0.5
    /// whatever the length.
    /// </summary>
    private static double Rms(float[] stereo) => Math.Sqrt((Energy(stereo).Left + Energy(stereo).Right) / stereo.Length);

    private static float MaxAbs(float[] stereo) => stereo.Max(MathF.Abs);

    // Each case sets up a mixer, plays something and checks what came out.
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["a sound asked for every tick keeps to its cap of voices"] = () =>
        {
            var mixer = EffectsOnly();
            var cap = SoundBank.Shared.Find("death giant")!.Cap;
            var most = 0;
            for (var tick = 0; tick < 60; tick++)
            {
                mixer.Receive([Sound("death giant")]);
                Render(mixer, 1 / 60f);
                most = Math.Max(most, mixer.VoicesOf("death giant"));
            }
            // Equality checks both ways: the cap is never passed, and it is really reached.
            Assert.Equal(cap, most);
            Assert.Equal(60, mixer.Played["death giant"]);
        },
        ["a thousand cues in one tick are one voice of each sound"] = () =>
        {
            var mixer = EffectsOnly();
            // Even cues are shots and odd ones zombie hits, 500 of each, spread from left to
            // right.
            mixer.Receive(Enumerable.Range(0, 1000).Select(i => Sound(i % 2 == 0 ? "shot" : "zombie hit", i / 1000f)).ToArray());
            var out_ = Render(mixer, 1 / 60f);
            Assert.Equal((1, 1, 2), (mixer.VoicesOf("shot"), mixer.VoicesOf("zombie hit"), mixer.ActiveVoices));
            // Cues are counted even when they share a voice: 500 shots here, though one voice
            // plays them.
            Assert.Equal(500, mixer.Played["shot"]);
            Assert.True(MaxAbs(out_) < 1);
        },
        ["however many sounds are asked for, no more than the voices of the mixer play"] = () =>
        {
            // Raising the sounds' own caps to the mixer's limit leaves that limit as the one under
            // test.
            var mixer = new Mixer(SoundBank.Shared.WithCap(Mixer.MaxVoices), 3) { Volumes = new AudioVolumes { Music = 0 } };
            // Sounds that outlast the test, so that every voice still playing is one the cap let through.
            var all = SoundBank.Shared.Effects.Values.Where(e => e.Variant(0).Length > Mixer.SampleRate * 0.6).Select(e => Sound(e.Name)).ToArray();
            var most = 0;
            // Thirty ticks are half a second, shorter than the 0.6 seconds the chosen sounds
            // outlast, so no voice ends by itself.
            for (var tick = 0; tick < 30; tick++)
            {
                mixer.Receive(all);
                Assert.True(MaxAbs(Render(mixer, 1 / 60f)) < 1);
                most = Math.Max(most, mixer.ActiveVoices);
            }
            Assert.Equal(Mixer.MaxVoices, most);
        },
        ["a sound on the left of the screen is heard on the left"] = () =>
        {
            var mixer = EffectsOnly();
            mixer.Receive([Sound("impact", 0.05f)]);
            var (l, r) = Energy(Render(mixer, 0.2f));
            // Eight times the energy is about 2.8 times the amplitude.
            Assert.True(l > 8 * r, $"left {l}, right {r}");
        },
        ["a sound on the right of the screen is heard on the right"] = () =>
        {
            var mixer = EffectsOnly();
            mixer.Receive([Sound("impact", 0.95f)]);
            var (l, r) = Energy(Render(mixer, 0.2f));
            Assert.True(r > 8 * l, $"left {l}, right {r}");
        },
        ["a sound in the middle, or with no place, is heard on both sides alike"] = () =>
        {
            // The second cue leaves out the screen point, which must act like the centre.
            foreach (var cue in new[] { Sound("impact", 0.5f), new Cue(CueKind.Sound, "impact", Vector3.Zero, 1, 0) })
            {
                var mixer = EffectsOnly();
                mixer.Receive([cue]);
                var (l, r) = Energy(Render(mixer, 0.2f));
                Assert.InRange(l / r, 0.99, 1.01);
            }
        },
        ["a sound off the screen is quieter than one at its edge"] = () =>
        {
            var edge = EffectsOnly();
            edge.Receive([Sound("impact", 1f)]);
            var off = EffectsOnly();
            // 2.5 lies one and a half screen widths past the right edge.
            off.Receive([Sound("impact", 2.5f)]);
            var (el, er) = Energy(Render(edge, 0.2f));
            var (ol, or) = Energy(Render(off, 0.2f));
            // A quarter of the energy is half the amplitude. Both sides are summed so that panning
            // does not decide the result.
            Assert.True(ol + or < 0.25 * (el + er));
        },
        ["muted, nothing is heard: no music, no sound"] = () =>
        {
            var mixer = New(AudioVolumes.Default with { Mute = true });
            mixer.Receive([Sound("level won"), Sound("shot"), Music("war", 1)]);
            // The whole second is checked from its first sample, so a mixer that starts muted may
            // not fade out from full volume.
            Assert.True(MaxAbs(Render(mixer, 1)) < 1e-4f);
        },
        ["muting while playing fades out in a moment, without a jump"] = () =>
        {
            var mixer = MusicOnly();
            // The last 4800 floats are 2400 stereo frames, 50 ms at 48000 a second.
            var before = Rms(Render(mixer, 2)[^4800..]);
            mixer.Volumes = mixer.Volumes with { Mute = true };
            var out_ = Render(mixer, 0.5f);
            Assert.True(Rms(out_[..960]) > 0.3 * before, "the first 10 ms still sound");
            // The tail is about the last 21 ms of the half second, by when the fade must be over.
            Assert.True(MaxAbs(out_[^2000..]) < 1e-4f);
        },
        ["a big event pushes the music down while it plays, and the music comes back"] = () =>
        {
            // Effects are at zero volume, so the event itself is not heard in the measurement, yet
            // it must still push the music down.
            var mixer = MusicOnly();
            var before = Rms(Render(mixer, 2)[^48000..]);
            mixer.Receive([Sound("level won")]);
            // Dropped, so that the way down to the lowered level is not measured.
            Render(mixer, 0.2f);
            var under = Rms(Render(mixer, 0.5f));
            Assert.True(mixer.Duck < 0.4f, $"duck {mixer.Duck}");
            Assert.True(under < 0.5 * before, $"{under} under, {before} before");
            // Four seconds let the event end and the music rise again.
            Render(mixer, 4);
            Assert.True(mixer.Duck > 0.95f, $"duck {mixer.Duck}");
        },
        ["a small event leaves the music alone"] = () =>
        {
            var mixer = MusicOnly();
            Render(mixer, 2);
            mixer.Receive([Sound("shot")]);
            Render(mixer, 0.1f);
            // Compared to three decimals.
            Assert.Equal(1f, mixer.Duck, 3);
        },
        ["paused, the effects hold and the music goes on lower"] = () =>
        {
            var effects = EffectsOnly();
            effects.Receive([Sound("wave start")]);
            Render(effects, 0.1f);
            effects.Paused = true;
            // The short fade into the pause is rendered first and left out of the check.
            Render(effects, 0.05f);
            Assert.True(MaxAbs(Render(effects, 0.5f)) < 1e-3f);

            var music = MusicOnly();
            var playing = Rms(Render(music, 3)[^48000..]);
            music.Paused = true;
            Render(music, 0.5f);
            var paused = Rms(Render(music, 1));
            // The lower bound shows that the music goes on, the upper one that it is lowered.
            Assert.InRange(paused / playing, 0.15, 0.6);
        },
        ["the war's cue crossfades the calm loop into the war and back"] = () =>
        {
            var mixer = MusicOnly();
            Render(mixer, 1);
            mixer.Receive([Music("war", 0.2f)]);
            Render(mixer, 1);
            // One second in, the crossfade is still under way; two more must finish it.
            Assert.InRange(mixer.WarMix, 0.3f, 0.5f);
            Render(mixer, 2);
            // Exact equality needs a fade that lands on its end value instead of only nearing it;
            // the way back to 0 is held to the same.
            Assert.Equal(1f, mixer.WarMix);
            mixer.Receive([Music("calm", 0)]);
            Render(mixer, 3);
            Assert.Equal(0f, mixer.WarMix);
        },
        ["the war grows louder as it builds up"] = () =>
        {
            var low = MusicOnly();
            low.Receive([Music("war", 0.2f)]);
            var high = MusicOnly();
            high.Receive([Music("war", 1f)]);
            // Only the last four of the eight seconds count (4 * 48000 frames * 2 sides), which
            // keeps the crossfade from the calm loop out of the comparison.
            var quiet = Rms(Render(low, 8)[^(4 * 48000 * 2)..]);
            var loud = Rms(Render(high, 8)[^(4 * 48000 * 2)..]);
            Assert.True(loud > 1.5 * quiet, $"{quiet} at 0.2, {loud} at 1");
        },
        ["everything at once at full strength never reaches full scale"] = () =>
        {
            var mixer = New(new AudioVolumes { Master = 1, Music = 1, Effects = 1 });
            mixer.Receive([Music("war", 1)]);
            var most = 0f;
            for (var tick = 0; tick < 240; tick++)
            {
                // Twenty cues of each effect a tick at strength 2, with levels running through 0
                // to 10, so the level variants take their turns.
                mixer.Receive(SoundBank.Shared.Effects.Keys.SelectMany(n => Enumerable.Repeat(Sound(n, strength: 2, level: tick % 11), 20)).ToArray());
                most = MathF.Max(most, MaxAbs(Render(mixer, 1 / 60f)));
            }
            // The small margin allows a slight overshoot of the limiter's threshold.
            Assert.True(most <= Mixer.LimiterThreshold + 0.01f, $"peak {most}: the limiter let it through to the clip");
            Assert.True(most > 0.8f, $"the limiter holds the level, it does not crush it: {most}");
            // The mixer's peak is a running maximum over its renders, so it must match the one
            // kept here exactly.
            Assert.Equal(most, mixer.Peak);
        },
        ["the same cues give the same samples"] = () =>
        {
            // A new mixer for each call, so both runs start from the same state; the arrays are
            // then compared sample by sample.
            float[] Play()
            {
                var mixer = New();
                mixer.Receive([Sound("shot", 0.3f, level: 4), Sound("zombie hit", 0.7f), Music("war", 0.5f)]);
                return Render(mixer, 0.5f);
            }
            Assert.Equal(Play(), Play());
        },
    };

    /// <summary>
    /// Names are passed instead of the actions, so a failure tells which case it was. Keep them
    /// unique: the indexer initialiser lets a later case silently replace an earlier one of the
    /// same name.
    /// </summary>
    public static TheoryData<string> Table => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Table))]
    public void The_mixer(string what) => Cases[what]();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(1e6f)]
    [InlineData(-1e6f)]
    [InlineData(float.MaxValue)]
    public void The_soft_clip_keeps_under_full_scale_and_leaves_quiet_samples_alone(float x)
    {
        var y = Mixer.SoftClip(x);
        Assert.True(MathF.Abs(y) < 1, $"{x} gives {y}");
        Assert.Equal(MathF.Sign(x), MathF.Sign(y));
        // Up to and including 0.9 the clip must return its input unchanged; the bend begins only
        // beyond.
        if (MathF.Abs(x) <= 0.9f)
        {
            Assert.Equal(x, y);
        }
        // Rounded to 16 bits, never the extreme code.
        Assert.True(MathF.Abs(MathF.Round(y * short.MaxValue)) < short.MaxValue);
    }

    [Fact]
    public void The_soft_clip_bends_smoothly_and_never_turns_back()
    {
        var last = 0f;
        for (var x = 0f; x < 4; x += 0.001f)
        {
            var y = Mixer.SoftClip(x);
            // Inputs are 0.001 apart, so a rise below 0.0011 keeps the slope near 1 at most and
            // rules out a jump at the bend. Equal neighbours are allowed, as the curve flattens
            // near full scale.
            Assert.True(y >= last && y - last < 0.0011f, $"at {x}: {last} then {y}");
            last = y;
        }
    }

    [Fact]
    public void A_cue_of_no_known_sound_is_skipped_and_not_counted()
    {
        var mixer = EffectsOnly();
        // The unknown name comes first, so the coin's count shows that the rest of the batch is
        // still played.
        mixer.Receive([Sound("no such sound"), Sound("coin")]);
        Render(mixer, 0.1f);
        Assert.False(mixer.Played.ContainsKey("no such sound"));
        Assert.Equal(1, mixer.Played["coin"]);
    }
}
