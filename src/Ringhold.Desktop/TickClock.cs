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

    private double _accumulated;
    private int _speedIndex;
    private bool _paused;

    /// <summary>Ticks for each fixed step of real time: 1, 2 or 3 (any other value is 1).</summary>
    public int Speed
    {
        get => Speeds[_speedIndex];
        set => _speedIndex = Math.Max(0, Array.IndexOf(Speeds, value));
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            _accumulated = 0;
        }
    }

    /// <summary>×1 → ×2 → ×3 → ×1.</summary>
    public void CycleSpeed() => _speedIndex = (_speedIndex + 1) % Speeds.Length;

    /// <summary>The number of ticks due after a drawn frame that took <paramref name="realSeconds"/>.</summary>
    public int Advance(double realSeconds)
    {
        if (_paused)
        {
            return 0;
        }
        _accumulated += Math.Clamp(realSeconds, 0, MaxFrameSeconds) * Speed;
        // The small allowance keeps 1/60 s of frame from rounding down to no tick at all.
        var ticks = (int)((_accumulated + 1e-9) / fixedStep);
        _accumulated = Math.Max(0, _accumulated - ticks * fixedStep);
        return ticks;
    }
}
