namespace Ringhold.Audio;

/// <summary>A stereo loop: notes are laid into it by frame, and whatever runs past its end wraps to its start, so it loops without a seam.</summary>
public sealed class Loop
{
    public Loop(int frames)
    {
        Left = new float[frames];
        Right = new float[frames];
    }

    public float[] Left { get; }

    public float[] Right { get; }

    public int Frames => Left.Length;

    /// <summary>Adds a mono sound at a frame, panned (−1 left to 1 right) at equal power.</summary>
    public void Add(float[] mono, int at, float gain, float pan)
    {
        var (l, r) = Pan.Gains(pan);
        l *= gain;
        r *= gain;
        var k = at % Frames;
        for (var i = 0; i < mono.Length; i++)
        {
            Left[k] += mono[i] * l;
            Right[k] += mono[i] * r;
            if (++k == Frames)
            {
                k = 0;
            }
        }
    }

    /// <summary>
    /// A ping-pong echo, run twice round the loop so that its tail at the end feeds the start as it
    /// will when the loop plays on.
    /// </summary>
    public void Echo(int delay, float feedback, float mix)
    {
        var dryL = (float[])Left.Clone();
        var dryR = (float[])Right.Clone();
        var lineL = new float[delay];
        var lineR = new float[delay];
        var k = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < Frames; i++)
            {
                var outL = lineL[k];
                var outR = lineR[k];
                // Each side's echo comes back on the other side.
                lineL[k] = dryR[i] * 0.5f + outR * feedback;
                lineR[k] = dryL[i] * 0.5f + outL * feedback;
                k = k + 1 == delay ? 0 : k + 1;
                if (pass == 1)
                {
                    Left[i] = dryL[i] + mix * outL;
                    Right[i] = dryR[i] + mix * outR;
                }
            }
        }
    }

    public float Peak()
    {
        var max = 0f;
        for (var i = 0; i < Frames; i++)
        {
            max = MathF.Max(max, MathF.Max(MathF.Abs(Left[i]), MathF.Abs(Right[i])));
        }
        return max;
    }

    public void Scale(float k)
    {
        for (var i = 0; i < Frames; i++)
        {
            Left[i] *= k;
            Right[i] *= k;
        }
    }
}

/// <summary>Equal-power panning.</summary>
public static class Pan
{
    public static (float Left, float Right) Gains(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1) * MathF.PI / 4;
        return (MathF.Cos(a), MathF.Sin(a));
    }
}

/// <summary>
/// The two pieces of music, made by a small sequencer of notes: a calm loop for the time between
/// wars, and a war loop in three layers that come in one after another as the war builds up.
/// </summary>
public sealed class MusicLoops
{
    /// <summary>Where the war's second and third layers come in and are full, by the war's build-up (0 to 1).</summary>
    public static readonly (float From, float Full)[] LayerRamps = [(0, 1), (0.3f, 0.55f), (0.6f, 0.85f)];

    /// <summary>The drums and bass play from the war's start, at this share of their full level.</summary>
    private const float FirstLayerFloor = 0.55f;

    private MusicLoops(Loop calm, Loop[] war)
    {
        Calm = calm;
        War = war;
    }

    public Loop Calm { get; }

    /// <summary>The war's layers, of equal length: drums and bass, then hats and arpeggio, then brass and lead.</summary>
    public IReadOnlyList<Loop> War { get; }

    /// <summary>How loud a layer of the war is at a build-up.</summary>
    public static float LayerGain(int layer, float intensity)
    {
        var (from, full) = LayerRamps[layer];
        var t = Math.Clamp((intensity - from) / (full - from), 0f, 1f);
        if (layer == 0)
        {
            return FirstLayerFloor + (1 - FirstLayerFloor) * t;
        }
        return t * t * (3 - 2 * t);
    }

    public static MusicLoops Build()
    {
        var calm = Task.Run(BuildCalm);
        var war = BuildWar();
        return new(calm.Result, war);
    }

    private static float Note(float midi) => Effects.Note(midi);

    private static float[] Tone(float seconds, float midi, Wave wave, float attack, float decay, float cutoff, float detune = 0, float release = 0.05f, float vibrato = 0)
    {
        var b = Synth.Buffer(seconds);
        var f = Note(midi);
        Synth.Tone(b, 0, seconds, f, f, wave, 1, attack: attack, decay: decay, cutoff: cutoff, detune: detune, release: release, vibrato: vibrato);
        return b;
    }

    /// <summary>80 beats a minute, eight bars of A minor, F, C and G: a pad, a soft bass, a plucked arpeggio and a few bells.</summary>
    internal static Loop BuildCalm()
    {
        const int Beat = Synth.Rate * 60 / 80;
        const float BeatSeconds = 60f / 80;
        var loop = new Loop(Beat * 32);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 64], [55, 59, 62]];
        for (var c = 0; c < chords.Length; c++)
        {
            var at = c * 8 * Beat;
            for (var n = 0; n < 3; n++)
            {
                loop.Add(Tone(8 * BeatSeconds + 1.5f, chords[c][n], Wave.Saw, 1.5f, 5, 900, detune: 9, release: 2f), at, 0.16f, (n - 1) * 0.35f);
            }
            var root = chords[c][0] - 24 + (chords[c][0] < 50 ? 12 : 0);
            for (var beat = 0; beat < 8; beat += 2)
            {
                loop.Add(Tone(1.4f, root, Wave.Triangle, 0.01f, 0.6f, 400, release: 0.3f), at + beat * Beat, 0.35f, 0);
            }
            // The arpeggio rests in every fourth eighth, so it breathes.
            int[] pattern = [0, 1, 2, -1, 2, 1, 0, -1];
            for (var e = 0; e < 16; e++)
            {
                var step = pattern[e % 8];
                if (step < 0)
                {
                    continue;
                }
                var midi = chords[c][step] + 12;
                loop.Add(Tone(0.7f, midi, Wave.Triangle, 0.004f, 0.22f, 3000, release: 0.2f), at + e * Beat / 2, 0.13f, e % 2 == 0 ? -0.4f : 0.4f);
            }
            var bell = chords[c][2] + 24;
            loop.Add(Tone(2.5f, bell, Wave.Sine, 0.003f, 0.8f, 0, release: 0.8f), at + 3 * Beat, 0.09f, 0.2f);
        }
        loop.Echo(Beat * 3 / 4, 0.35f, 0.45f);
        loop.Scale(0.5f / loop.Peak());
        return loop;
    }

    /// <summary>128 beats a minute, eight bars of D minor, B flat and C, in three layers.</summary>
    internal static Loop[] BuildWar()
    {
        const int Beat = Synth.Rate * 60 / 128;
        const float BeatSeconds = 60f / 128;
        const int Bars = 8;
        var drums = new Loop(Beat * 4 * Bars);
        var drive = new Loop(drums.Frames);
        var brass = new Loop(drums.Frames);
        int[] roots = [50, 50, 46, 48, 50, 50, 46, 45];
        int[][] chords = [[62, 65, 69], [62, 65, 69], [58, 62, 65], [60, 64, 67], [62, 65, 69], [62, 65, 69], [58, 62, 65], [57, 61, 64]];

        var kick = Synth.Buffer(0.35f);
        Synth.Tone(kick, 0, 0.35f, 150, 45, Wave.Sine, 1, decay: 0.12f, sweep: 0.03f);
        Synth.Burst(kick, 0, 0.02f, 201, 3000, 3000, FilterKind.LowPass, 0.7f, 0.3f, decay: 0.005f);
        var snare = Synth.Buffer(0.25f);
        Synth.Burst(snare, 0, 0.25f, 202, 1800, 1800, FilterKind.BandPass, 0.6f, 1, decay: 0.07f);
        Synth.Tone(snare, 0, 0.12f, 200, 160, Wave.Triangle, 0.5f, decay: 0.04f);
        var tom = Synth.Buffer(0.4f);
        Synth.Tone(tom, 0, 0.4f, 140, 90, Wave.Sine, 1, decay: 0.12f, sweep: 0.08f);

        for (var bar = 0; bar < Bars; bar++)
        {
            var at = bar * 4 * Beat;
            foreach (var beat in new[] { 0f, 1.5f, 2f, 3.5f })
            {
                drums.Add(kick, at + (int)(beat * Beat), 0.9f, 0);
            }
            drums.Add(snare, at + Beat, 0.45f, 0.1f);
            drums.Add(snare, at + 3 * Beat, 0.45f, 0.1f);
            for (var e = 0; e < 8; e++)
            {
                var midi = roots[bar] - 12 + (e % 4 == 3 ? 7 : 0);
                drums.Add(Tone(BeatSeconds * 0.5f, midi, Wave.Saw, 0.003f, 0.12f, 500, detune: 6, release: 0.02f), at + e * Beat / 2, 0.5f, 0);
            }

            for (var s = 0; s < 16; s++)
            {
                var hat = Synth.Buffer(0.05f);
                Synth.Burst(hat, 0, 0.05f, 300u + (uint)(bar * 16 + s), 8000, 8000, FilterKind.HighPass, 0.7f, 1, decay: s % 2 == 0 ? 0.012f : 0.02f);
                drive.Add(hat, at + s * Beat / 4, s % 4 == 2 ? 0.28f : 0.16f, 0.35f);
                var chord = chords[bar];
                var midi = chord[s % 3] + (s / 3 % 2 == 0 ? 0 : 12);
                drive.Add(Tone(BeatSeconds * 0.3f, midi, Wave.Saw, 0.002f, 0.06f, 1800, release: 0.02f), at + s * Beat / 4, 0.12f, s % 2 == 0 ? -0.5f : 0.5f);
            }
            if (bar % 4 == 3)
            {
                for (var t = 0; t < 4; t++)
                {
                    drive.Add(tom, at + 3 * Beat + t * Beat / 4, 0.5f, -0.4f + 0.25f * t);
                }
            }

            foreach (var (beat, length) in new[] { (0f, 0.9f), (1.5f, 0.4f), (2.5f, 0.9f) })
            {
                foreach (var n in chords[bar])
                {
                    brass.Add(Tone(length * BeatSeconds + 0.15f, n - 12, Wave.Saw, 0.02f, 0.35f, 2200, detune: 10, release: 0.12f), at + (int)(beat * Beat), 0.12f, (n % 3 - 1) * 0.4f);
                }
            }
            if (bar % 2 == 0)
            {
                var crash = Synth.Buffer(1.6f);
                Synth.Burst(crash, 0, 1.6f, 400u + (uint)bar, 6000, 4000, FilterKind.HighPass, 0.7f, 1, decay: 0.5f, sweep: 0.5f);
                brass.Add(crash, at, 0.18f, -0.2f);
            }
            // The lead: the chord's top, then its middle, then a step above the top.
            var top = chords[bar][2];
            (float Beat, float Length, int Midi)[] lead = [(0, 1.5f, top + 12), (1.5f, 0.5f, chords[bar][1] + 12), (2, 2, top + 14)];
            foreach (var (beat, length, midi) in lead)
            {
                brass.Add(Tone(length * BeatSeconds, midi, Wave.Square, 0.01f, 0.8f, 2500, release: 0.05f, vibrato: 0.004f), at + (int)(beat * Beat), 0.1f, 0.15f);
            }
        }
        drive.Echo(Beat * 3 / 4, 0.3f, 0.3f);
        brass.Echo(Beat * 3 / 2, 0.25f, 0.3f);
        Loop[] layers = [drums, drive, brass];
        // One scale for all three, so the full war stays under the same peak as the calm loop.
        var sum = new Loop(drums.Frames);
        foreach (var layer in layers)
        {
            for (var i = 0; i < sum.Frames; i++)
            {
                sum.Left[i] += layer.Left[i];
                sum.Right[i] += layer.Right[i];
            }
        }
        var k = 0.6f / sum.Peak();
        foreach (var layer in layers)
        {
            layer.Scale(k);
        }
        return layers;
    }
}
