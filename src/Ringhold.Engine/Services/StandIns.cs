namespace Ringhold.Engine;

/// <summary>
/// Haptics on the desktop: a medium impact pulse becomes a short camera shake (the host reads
/// <see cref="ShakeRemaining"/>) and a debug line of the log (one at every merge is only worth
/// seeing while developing); <see cref="Pulses"/> counts them.
/// </summary>
public sealed class Haptics
{
    public const float ShakeSeconds = 0.15f;

    public int Pulses { get; private set; }

    /// <summary>Seconds of camera shake still to show; drawing only reads it.</summary>
    public float ShakeRemaining { get; private set; }

    public void MediumImpact()
    {
        Pulses++;
        ShakeRemaining = ShakeSeconds;
        Log.Debug("haptic: medium impact");
    }

    internal void Tick(float dt) => ShakeRemaining = Math.Max(0, ShakeRemaining - dt);
}

/// <summary>The analytics stand-in: initialised once, sends nothing anywhere.</summary>
public static class Analytics
{
    public static bool Initialized { get; private set; }

    public static void Initialize() => Initialized = true;
}
