using System.Globalization;
using System.Text;

namespace Ringhold.Game;

/// <summary>How the interface writes numbers.</summary>
public static class UiFormat
{
    /// <summary>Counts above 1000 show whole thousands and "k" (1000 → 1000, 1001 → 1k, 25400 → 25k).</summary>
    public static string Thousands(int value) =>
        value > 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "k" : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <see cref="Thousands(int)"/>'s text into <paramref name="into"/> (room for 12 characters) and returns its length.</summary>
    public static int Thousands(Span<char> into, int value)
    {
        if (value <= 1000)
        {
            value.TryFormat(into, out var plain, default, CultureInfo.InvariantCulture);
            return plain;
        }
        (value / 1000).TryFormat(into, out var n, default, CultureInfo.InvariantCulture);
        into[n] = 'k';
        return n + 1;
    }

    /// <summary>The shortest decimal form of a float (100 → 100, 37.5 → 37.5).</summary>
    public static string Short(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <see cref="Short(float)"/>'s text into <paramref name="into"/> (room for 16 characters) and returns its length.</summary>
    public static int Short(Span<char> into, float value)
    {
        value.TryFormat(into, out var n, default, CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>
    /// Appends a number as "0.##" writes it (37.5 → 37.5, 1/3 → 0.33), without making a string:
    /// a float in an interpolated append is boxed, so texts made every tick append through here.
    /// </summary>
    public static StringBuilder AppendNum(this StringBuilder line, float value)
    {
        Span<char> digits = stackalloc char[48];
        return value.TryFormat(digits, out var n, "0.##", CultureInfo.InvariantCulture)
            ? line.Append(digits[..n])
            : line.Append(value.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Appends a whole number in the invariant culture.</summary>
    public static StringBuilder AppendNum(this StringBuilder line, int value)
    {
        Span<char> digits = stackalloc char[16];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return line.Append(digits[..n]);
    }

    /// <summary>Interface heights are measured upwards; the layout's y runs down the screen.</summary>
    public static float Down(float height) => -height;
}
