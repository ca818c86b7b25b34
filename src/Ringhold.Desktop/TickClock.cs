namespace Ringhold.Desktop;

/// <summary>
/// Turns the real time of drawn frames into whole fixed ticks. Fast-forward multiplies the time
/// fed in, so it runs more ticks per frame and never a longer tick; a pause runs none. A frame
/// runs at most <see cref="MaxCatchUpTicks"/> ticks at ×1 (that many times the speed when fast):
/// time beyond is dropped, so a machine that cannot keep up slows the game down rather than
/// running ever more ticks in ever longer frames.
/// </summary>
internal sealed class TickClock(double fixedStep)
{
    /// <summary>The most ticks one frame runs at ×1; a stall (a dragged window, a breakpoint, a heavy tick) is not made up for.</summary>
    public const int MaxCatchUpTicks = 4;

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
        var bound = MaxCatchUpTicks * Speed * fixedStep;
        _accumulated = Math.Min(_accumulated + Math.Max(realSeconds, 0) * Speed, bound);
        // The small allowance keeps 1/60 s of frame from rounding down to no tick at all.
        var ticks = (int)((_accumulated + 1e-9) / fixedStep);
        _accumulated = Math.Max(0, _accumulated - ticks * fixedStep);
        return ticks;
    }
}
