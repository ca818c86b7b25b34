namespace Ringhold.Engine;

/// <summary>
/// Haptics: a medium impact pulse is a haptic cue and, for a desktop without a motor, a short
/// camera shake cue, with a debug line of the log (one at every merge is only worth seeing while developing); <see cref="Pulses"/> counts them.
/// </summary>
public sealed class Haptics
{
    /// <summary>How long the shake of one pulse lasts, in seconds (the host plays it out).</summary>
    public const float ShakeSeconds = 0.15f;

    private readonly CueQueue _cues;

    internal Haptics(CueQueue cues) => _cues = cues;

    public int Pulses { get; private set; }

    public void MediumImpact()
    {
        Pulses++;
        _cues.Emit(CueKind.Haptic, "medium impact", System.Numerics.Vector3.Zero);
        _cues.Emit(CueKind.Shake, "medium impact", System.Numerics.Vector3.Zero, ShakeSeconds);
        Log.Debug("haptic: medium impact");
    }
}

/// <summary>The analytics stand-in: initialised once, sends nothing anywhere.</summary>
public static class Analytics
{
    public static bool Initialized { get; private set; }

    public static void Initialize() => Initialized = true;
}
