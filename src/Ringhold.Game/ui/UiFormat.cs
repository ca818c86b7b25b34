using System.Globalization;

namespace Ringhold.Game;

/// <summary>How the interface writes numbers.</summary>
public static class UiFormat
{
    /// <summary>Counts above 1000 show whole thousands and "k" (1000 → 1000, 1001 → 1k, 25400 → 25k).</summary>
    public static string Thousands(int value) =>
        value > 1000 ? (value / 1000).ToString(CultureInfo.InvariantCulture) + "k" : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shortest decimal form of a float (100 → 100, 37.5 → 37.5).</summary>
    public static string Short(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Interface heights are measured upwards; the layout's y runs down the screen.</summary>
    public static float Down(float height) => -height;
}
