namespace Frame;

/// <summary>The side a wave comes from.</summary>
public enum EEnemayCreatePos
{
    Up = 0,
    Donw = 1,
    left = 2,
    Right = 3,
}
