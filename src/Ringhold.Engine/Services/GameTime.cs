namespace Ringhold.Engine;

/// <summary>
/// The world's clock. Every tick advances game time by the fixed step times <see cref="TimeScale"/>;
/// all values are seconds. Fast-forward runs more ticks, never a longer one.
/// </summary>
public sealed class GameTime
{
    public const float DefaultStep = 1f / 60f;

    private float _timeScale = 1f;

    public GameTime(float fixedStep = DefaultStep)
    {
        if (!(fixedStep > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(fixedStep));
        }
        FixedStep = fixedStep;
    }

    /// <summary>Real seconds one tick stands for.</summary>
    public float FixedStep { get; }

    /// <summary>Game seconds of the last tick (fixed step × time scale).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime => FixedStep;

    /// <summary>Game seconds since the world started (the sum of <see cref="DeltaTime"/>).</summary>
    public float Time => (float)TimeD;

    internal double TimeD { get; private set; }

    /// <summary>Ticks run so far.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The frame rate the game asks the host for; the host decides what it draws at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance()
    {
        DeltaTime = FixedStep * _timeScale;
        TimeD += DeltaTime;
        FrameCount++;
    }
}
