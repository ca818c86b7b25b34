namespace Ringhold.Audio;

/// <summary>
/// The few building blocks every sound of the game is made of: a tone (an oscillator whose pitch
/// glides from one frequency towards another, under an attack and an exponential decay, through an
/// optional low-pass filter) and a burst of filtered noise, both added into a mono buffer.
/// </summary>
public static class Synth
{
    public const int Rate = 48000;

    /// <summary>The last milliseconds of every tone and burst fade to nothing, so nothing ends in a click.</summary>
    private const float EndFade = 0.004f;

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Adds a tone to <paramref name="into"/>; times in seconds, <paramref name="decay"/> and <paramref name="sweep"/> are time constants.</summary>
    public static void Tone(float[] into, float start, float length, float from, float to, Wave wave = Wave.Sine, float gain = 1,
        float attack = 0.002f, float decay = 10f, float sweep = 0.05f, float cutoff = 0, float resonance = 0.7f, float detune = 0,
        float vibrato = 0, float vibratoRate = 5, float release = EndFade)
    {
        var first = Frames(start);
        var count = Math.Min(Frames(length), into.Length - first);
        if (count <= 0)
        {
            return;
        }
        var filter = Biquad.Of(FilterKind.LowPass, cutoff, resonance);
        var envelope = new Envelope(attack, decay, length, release);
        var glide = from - to;
        var glideStep = MathF.Exp(-1f / (MathF.Max(sweep, 1e-4f) * Rate));
        var ratio = detune == 0 ? 0 : MathF.Pow(2, detune / 1200f);
        float phase = 0, phase2 = 0.37f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var f = to + glide;
            glide *= glideStep;
            if (vibrato != 0)
            {
                f *= 1 + vibrato * MathF.Sin(2 * MathF.PI * vibratoRate * t);
            }
            var step = f / Rate;
            var s = Osc.Sample(wave, phase, step);
            phase += step;
            phase -= MathF.Floor(phase);
            if (ratio != 0)
            {
                var step2 = step * ratio;
                s = 0.5f * (s + Osc.Sample(wave, phase2, step2));
                phase2 += step2;
                phase2 -= MathF.Floor(phase2);
            }
            if (cutoff > 0)
            {
                s = filter.Process(s);
            }
            into[first + i] += gain * envelope.Next() * s;
        }
    }

    /// <summary>Adds filtered noise whose filter glides from <paramref name="from"/> towards <paramref name="to"/> Hz.</summary>
    public static void Burst(float[] into, float start, float length, uint seed, float from, float to = 0, FilterKind kind = FilterKind.BandPass,
        float q = 1, float gain = 1, float attack = 0.001f, float decay = 10f, float sweep = 0.05f)
    {
        var first = Frames(start);
        var count = Math.Min(Frames(length), into.Length - first);
        if (count <= 0)
        {
            return;
        }
        if (to <= 0)
        {
            to = from;
        }
        var noise = new Noise(seed);
        var envelope = new Envelope(attack, decay, length, EndFade);
        var glide = from - to;
        var glideStep = MathF.Exp(-1f / (MathF.Max(sweep, 1e-4f) * Rate));
        var filter = Biquad.Of(kind, from, q);
        for (var i = 0; i < count; i++)
        {
            // The filter follows the glide every 32 frames: close enough, and far cheaper than every frame.
            if ((i & 31) == 0)
            {
                filter.Set(kind, to + glide, q);
            }
            glide *= glideStep;
            into[first + i] += gain * envelope.Next() * filter.Process(noise.Next());
        }
    }

    /// <summary>Scales a buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }
        return buffer;
    }

    /// <summary>A linear attack, an exponential decay and a linear release over the last part.</summary>
    private struct Envelope(float attack, float decay, float length, float release)
    {
        private readonly int _attack = Math.Max(1, Frames(attack));
        private readonly float _fall = MathF.Exp(-1f / (MathF.Max(decay, 1e-4f) * Rate));
        private readonly int _fadeFrom = Math.Max(0, Frames(length) - Frames(release));
        private readonly int _fade = Math.Max(1, Frames(release));
        private float _level = 1;
        private int _i = 0;

        public float Next()
        {
            var i = _i++;
            float v;
            if (i < _attack)
            {
                v = i / (float)_attack;
            }
            else
            {
                v = _level;
                _level *= _fall;
            }
            if (i >= _fadeFrom)
            {
                v *= MathF.Max(0, 1 - (i - _fadeFrom) / (float)_fade);
            }
            return v;
        }
    }
}
