namespace Frame;

/// <summary>
/// The side a wave comes from. The sides' catalogue ("Scene/Sides") gives each its way out from
/// the base, and may add sides under further numbers.
/// </summary>
public enum EEnemayCreatePos
{
    Up = 0,
    Donw = 1,
    left = 2,
    Right = 3,
}
