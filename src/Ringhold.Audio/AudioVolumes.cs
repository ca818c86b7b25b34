namespace Ringhold.Audio;

/// <summary>
/// The volumes the mixer plays at, each 0 to 1, and mute. The player's settings keep them; the
/// host hands them over whenever they change.
/// </summary>
public sealed record AudioVolumes
{
    public float Master { get; init; } = 0.9f;

    public float Music { get; init; } = 0.45f;

    public float Effects { get; init; } = 1f;

    public bool Mute { get; init; }

    public static AudioVolumes Default { get; } = new();

    public AudioVolumes Clamped() => this with
    {
        Master = Unit(Master),
        Music = Unit(Music),
        Effects = Unit(Effects),
    };

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
