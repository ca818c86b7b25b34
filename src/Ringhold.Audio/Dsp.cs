namespace Ringhold.Audio;

/// <summary>White noise from a fixed seed (xorshift32), so a sound made twice is the same sound.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value in [-1, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}

public enum FilterKind : byte
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>A second-order filter (the usual cookbook shapes), transposed direct form II.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad Of(FilterKind kind, float frequency, float q)
    {
        var f = new Biquad();
        f.Set(kind, frequency, q);
        return f;
    }

    /// <summary>Moves the filter to a new frequency, keeping its state (for sweeps).</summary>
    public void Set(FilterKind kind, float frequency, float q)
    {
        var w = 2 * MathF.PI * Math.Clamp(frequency, 10f, Synth.Rate * 0.45f) / Synth.Rate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2 * MathF.Max(q, 0.05f));
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            default:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

public enum Wave : byte
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>Oscillators by phase (0 to 1), the saw and square with their steps smoothed (PolyBLEP) so high notes do not alias.</summary>
internal static class Osc
{
    public static float Sample(Wave wave, float phase, float step) => wave switch
    {
        Wave.Sine => MathF.Sin(2 * MathF.PI * phase),
        Wave.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Wave.Saw => 2 * phase - 1 - Blep(phase, step),
        _ => (phase < 0.5f ? 1f : -1f) + Blep(phase, step) - Blep(Wrap(phase + 0.5f), step),
    };

    private static float Wrap(float p) => p >= 1 ? p - 1 : p;

    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
