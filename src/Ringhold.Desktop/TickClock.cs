namespace Ringhold.Desktop;

/// <summary>
/// Turns the real time of drawn frames into whole fixed ticks. Fast-forward multiplies the time
/// fed in, so it runs more ticks per frame and never a longer tick; a pause runs none.
/// </summary>
internal sealed class TickClock(double fixedStep)
{
    /// <summary>A long stall (a dragged window, a breakpoint) is not made up for in one burst.</summary>
    public const double MaxFrameSeconds = 0.25;

    private static readonly int[] Speeds = [1, 2, 3];

    private double m_Accumulated;
    private int m_SpeedIndex;
    private bool m_Paused;

    public int Speed => Speeds[m_SpeedIndex];

    public bool Paused
    {
        get => m_Paused;
        set
        {
            m_Paused = value;
            m_Accumulated = 0;
        }
    }

    /// <summary>×1 → ×2 → ×3 → ×1.</summary>
    public void CycleSpeed() => m_SpeedIndex = (m_SpeedIndex + 1) % Speeds.Length;

    /// <summary>The number of ticks due after a drawn frame that took <paramref name="realSeconds"/>.</summary>
    public int Advance(double realSeconds)
    {
        if (m_Paused)
        {
            return 0;
        }
        m_Accumulated += Math.Clamp(realSeconds, 0, MaxFrameSeconds) * Speed;
        // The small allowance keeps 1/60 s of frame from rounding down to no tick at all.
        var ticks = (int)((m_Accumulated + 1e-9) / fixedStep);
        m_Accumulated = Math.Max(0, m_Accumulated - ticks * fixedStep);
        return ticks;
    }
}
