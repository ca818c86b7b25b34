namespace Ringhold.Engine;

/// <summary>
/// The one seedable random source of a world (xoshiro128**). Whole numbers come from a range whose
/// upper bound is excluded; floats from a range that includes both ends; <see cref="Value"/> is a
/// fraction in [0, 1). The same seed gives the same sequence on every machine.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        var sm = seed;
        _s0 = (uint)SplitMix(ref sm);
        _s1 = (uint)SplitMix(ref sm);
        _s2 = (uint)SplitMix(ref sm);
        _s3 = (uint)SplitMix(ref sm);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>Adds the generator's position in its sequence to a state hash.</summary>
    public void HashState(StateHash hash) => hash.Add(_s0).Add(_s1).Add(_s2).Add(_s3);

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        var result = RotL(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        var span = (ulong)((long)max - min);
        // Lemire's multiply-shift: unbiased enough for game use and branch-free.
        var r = (ulong)NextUInt() * span >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        var u = NextUInt() / (double)uint.MaxValue;
        return (float)(min + (max - (double)min) * u);
    }

    /// <summary>A fraction in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));
}
