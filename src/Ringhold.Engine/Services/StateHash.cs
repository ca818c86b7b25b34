using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// A 64-bit FNV-1a hash of simulation state, fed value by value. Unlike <see cref="HashCode"/> it
/// is the same in every process and on every machine, so a hash can be written into a report and
/// compared with one from another run. Floats are hashed by their bits: a change in the last bit
/// of a position is a change of the game.
/// </summary>
public sealed class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    /// <summary>The hash as 16 hexadecimal digits, as reports print it.</summary>
    public string Hex => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    public StateHash Add(ulong value)
    {
        var h = Value;
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (byte)(value >> (i * 8))) * Prime;
        }
        Value = h;
        return this;
    }

    public StateHash Add(long value) => Add((ulong)value);

    public StateHash Add(int value) => Add((ulong)(uint)value);

    public StateHash Add(uint value) => Add((ulong)value);

    public StateHash Add(bool value) => Add(value ? 1UL : 0UL);

    public StateHash Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public StateHash Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    public StateHash Add(string? text)
    {
        if (text == null)
        {
            return Add(ulong.MaxValue);
        }
        Add(text.Length);
        foreach (var c in text)
        {
            Add((uint)c);
        }
        return this;
    }
}
