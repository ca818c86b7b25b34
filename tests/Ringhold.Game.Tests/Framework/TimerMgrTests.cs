/*
 * Pins down when TimerMgr fires, refuses and forgets its timers. Most tests add timers with the
 * Record action, drive the manager through Frames, and compare the call numbers gathered in
 * mFiredAt with those worked out by hand. The constructor makes a world before each test, and
 * xUnit builds a new instance each time, so the list and the counter start empty.
 */
using Frame;
using Timer = Frame.Timer;

namespace Ringhold.Game.Tests.Framework;

public sealed class TimerMgrTests
{
    private readonly List<int> mFiredAt = new();
    /// <summary>
    /// Number of the current Update call, counted from 1 because Frames raises it before it calls
    /// Update.
    /// </summary>
    private int mCall;

    public TimerMgrTests() => TestWorld.New();

    /// <summary>
    /// Looked up at each use and not kept in a field, as a test may make a second world after the
    /// constructor's.
    /// </summary>
    private static TimerMgr T => TimerMgr.Instance;

    private void Frames(int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            mCall++;
            T.Update(dt);
        }
    }

    /// <summary>
    /// The lambda reads mCall when the timer fires, not when it is added, so it records the call
    /// that fired it.
    /// </summary>
    private Action Record => () => mFiredAt.Add(mCall);

    /// <summary>
    /// Each row gives a label, the type, the delay, the frame length and the calls, out of ten,
    /// that must fire. 0.5 + 0.5 is exact in a float, so that row really tests reaching the delay
    /// and not passing it.
    /// </summary>
    public static TheoryData<string, ETimerType, float, float, int[]> Timelines => new()
    {
        // one-shot 1.0 s, frames of 0.4 s: 0.4 0.8 1.2* → fires in call 3, then never again
        { "one-shot fires once the delay is reached", ETimerType.OneShot, 1.0f, 0.4f, [3] },
        // repeating 1.0 s, frames of 0.4 s: fires at 1.2 (call 3), restarts at 0, not 0.2: next at call 6, not at 2.0 s
        { "repeating drops the excess of each period", ETimerType.Repeated, 1.0f, 0.4f, [3, 6, 9] },
        { "exactly reaching the delay fires", ETimerType.OneShot, 1.0f, 0.5f, [2] },
        { "a long frame fires once, not twice", ETimerType.Repeated, 1.0f, 2.5f, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { "a zero period fires at every call", ETimerType.Repeated, 0f, 0.4f, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { "a zero frame never reaches a positive delay", ETimerType.OneShot, 1.0f, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Timers_fire_on_their_timeline(string what, ETimerType type, float time, float dt, int[] calls)
    {
        T.AddTimer(new Timer("t", time, type, Record));

        Frames(10, dt);

        Assert.True(calls.SequenceEqual(mFiredAt), $"{what}: fired at {string.Join(",", mFiredAt)}");
    }

    [Fact]
    public void A_fired_one_shot_frees_its_key()
    {
        T.OneShot("once", 1.0f, Record);
        Frames(3, 0.4f);

        Assert.Equal(0, T.Count);
        Assert.False(T.DeleteTimer("once"));
        Assert.True(T.OneShot("once", 1.0f, Record));
    }

    [Fact]
    public void A_second_timer_under_a_running_key_is_refused_and_does_not_restart_the_first()
    {
        Assert.True(T.OneShot("k", 1.0f, Record));
        Frames(2, 0.4f);

        // The first timer stands at 0.8 s here. Were it restarted, call 3 would bring it only to
        // 0.4 s and nothing would fire; a -1 in the list would betray a replaced action.
        Assert.False(T.OneShot("k", 1.0f, () => mFiredAt.Add(-1)));
        Assert.False(T.Repeated("k", 0.1f, () => mFiredAt.Add(-1)));
        Frames(1, 0.4f);

        Assert.Equal([3], mFiredAt);
    }

    [Fact]
    public void DeleteTimer_stops_a_repeating_timer_and_refuses_an_unknown_key()
    {
        // Period and frame are equal, so it fires at every call until it is deleted; calls 3 and 4
        // must then add nothing.
        T.Repeated("r", 0.5f, Record);
        Frames(2, 0.5f);

        Assert.False(T.DeleteTimer("nope"));
        Assert.True(T.DeleteTimer("r"));
        Frames(2, 0.5f);

        Assert.Equal([1, 2], mFiredAt);
    }

    [Fact]
    public void Actions_may_add_and_delete_timers_while_Update_runs()
    {
        // "a" fires first and deletes "b" before it is visited, and adds "c", which waits for the next call.
        // Its own key is not free until the call has ended, so it cannot re-arm itself from its action.
        var rearmed = true;
        // rearmed starts as true, so the false checked below proves that the action ran and was
        // refused. Each action adds its own number, which tells who fired.
        T.OneShot("a", 0f, () =>
        {
            mFiredAt.Add(1);
            T.DeleteTimer("b");
            rearmed = T.OneShot("a", 0f, () => mFiredAt.Add(10));
            T.OneShot("c", 0f, () => mFiredAt.Add(100));
        });
        T.OneShot("b", 0f, () => mFiredAt.Add(-1));

        T.Update(0.1f);
        Assert.Equal([1], mFiredAt);
        Assert.False(rearmed);
        // Only "c" is left: "a" has fired and "b" was deleted.
        Assert.Equal(1, T.Count);

        T.Update(0.1f);
        Assert.Equal([1, 100], mFiredAt);
        Assert.Equal(0, T.Count);
    }

    [Fact]
    public void Update_without_arguments_takes_the_running_worlds_last_frame()
    {
        var world = TestWorld.New(step: 0.25f);
        T.OneShot("w", 1.0f, Record);

        for (var i = 1; i <= 4; i++)
        {
            // Tick comes first, so that Update() has a finished frame of 0.25 s to read; four of
            // them make the 1.0 s delay.
            world.Tick();
            mCall = i;
            T.Update();
        }

        Assert.Equal([4], mFiredAt);
    }
}
