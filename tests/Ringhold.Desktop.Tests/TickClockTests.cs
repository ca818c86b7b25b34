/*
 * Checks how TickClock turns uneven real time into a whole number of fixed ticks. The speed and
 * the pause are set first, then frame times are fed to Advance and the returned ticks are added
 * up. Time short of a tick carries over to later frames, while time beyond the catch-up bound is
 * lost.
 */
namespace Ringhold.Desktop.Tests;

public sealed class TickClockTests
{
    private const double Step = 1.0 / 60;

    // Frames of real time in, whole fixed ticks out:
    //   x1  |1/60|1/60|1/60| ...   → one tick a frame
    //   x3  |1/60|                 → three ticks in that frame, each of them 1/60
    //   1/120-second frames        → a tick every second frame
    [Theory]
    [InlineData("one tick a frame at the game's own rate", 0, false, Step, 60, 60)]
    [InlineData("x2 runs twice the ticks", 1, false, Step, 60, 120)]
    [InlineData("x3 runs three times the ticks", 2, false, Step, 60, 180)]
    [InlineData("a third press comes back to x1", 3, false, Step, 60, 60)]
    [InlineData("short frames add up to whole ticks", 0, false, Step / 2, 60, 30)]
    [InlineData("a pause runs nothing", 1, true, Step, 60, 0)]
    [InlineData("a long stall is not made up in one burst", 0, false, 5.0, 1, TickClock.MaxCatchUpTicks)]
    [InlineData("slow frames run a few ticks each and the game slows", 0, false, 0.1, 10, 10 * TickClock.MaxCatchUpTicks)]
    [InlineData("fast-forward keeps its factor within the bound", 2, false, 0.1, 10, 30 * TickClock.MaxCatchUpTicks)]
    public void Real_time_becomes_whole_fixed_ticks(string what, int speedPresses, bool paused, double frameSeconds, int frames, int expectedTicks)
    {
        var clock = new TickClock(Step);
        for (var i = 0; i < speedPresses; i++)
        {
            // One press gives x2, two give x3, and the third wraps round to x1.
            clock.CycleSpeed();
        }
        clock.Paused = paused;

        var ticks = 0;
        for (var i = 0; i < frames; i++)
        {
            // A single call may return 0: with frames of half a step, 60 calls add up to 30 ticks.
            // A 0.1 s frame holds six steps but yields MaxCatchUpTicks at x1, and three times that
            // at x3.
            ticks += clock.Advance(frameSeconds);
        }

        Assert.True(expectedTicks == ticks, $"{what}: expected {expectedTicks} ticks, got {ticks}");
    }

    [Fact]
    public void Time_beyond_the_bound_is_dropped_not_run_later()
    {
        var clock = new TickClock(Step);

        // Two seconds hold 120 steps. Had the rest been kept, the next two calls would return more
        // than one tick.
        Assert.Equal(TickClock.MaxCatchUpTicks, clock.Advance(2.0));
        Assert.Equal(1, clock.Advance(Step));
        Assert.Equal(1, clock.Advance(Step));
    }
}
