/*
 * These tests pin down when routines run, measured in ticks and game time. Each starts a routine
 * from a component, ticks the world by hand and compares the marks or journal lines with the
 * expected order. They cover waits in seconds, one-frame waits, nesting, starting by name, the end
 * of the owner and exceptions. Host is a bare owner, while Recorder adds lines of its own that
 * show where routines fall among the other calls of a tick.
 */
using System.Collections;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// A quarter is exact in binary, so the times add up without rounding and can be compared for
    /// equality.
    /// </summary>
    private static World QuarterSecondWorld() => new(new WorldOptions { FixedStep = 0.25f });

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_then_waits_game_seconds()
    {
        // t:     0     0.25  0.5   0.75  1.0
        // body:  a─wait(0.5)─b─wait(0.25)─c
        var world = QuarterSecondWorld();
        var owner = world.CreateObject("o").AddComponent<Host>();
        var marks = new List<(string, float)>();

        owner.StartRoutine(Body());
        // No tick has run yet, so StartRoutine itself must have run the body up to its first
        // yield.
        Assert.Equal(new[] { ("a", 0f) }, marks);

        for (var i = 0; i < 4; i++)
        {
            world.Tick();
        }
        Assert.Equal(new[] { ("a", 0f), ("b", 0.5f), ("c", 0.75f) }, marks);

        IEnumerator Body()
        {
            marks.Add(("a", world.Time.Time));
            yield return Wait.Seconds(0.5f);
            marks.Add(("b", world.Time.Time));
            yield return Wait.Seconds(0.25f);
            marks.Add(("c", world.Time.Time));
        }
    }

    [Fact]
    public void A_wait_is_always_of_the_length_asked_and_routines_waiting_the_same_length_each_keep_their_own_time()
    {
        var rng = new Random(5);
        // Random bit patterns with a clear sign bit give lengths of every size, and the list adds
        // both zeros and NaN.
        var lengths = Enumerable.Range(0, 2000).Select(_ => BitConverter.Int32BitsToSingle(rng.Next())).Concat([0f, -0f, 0.5f, float.NaN]).ToArray();
        // The second pass, in reverse, asks for each length again after many others, so a wait
        // mixed up with another length would show.
        foreach (var length in lengths.Concat(lengths.Reverse()))
        {
            // Compared as bits because 0 and -0 are equal as floats.
            Assert.Equal(BitConverter.SingleToInt32Bits(length), BitConverter.SingleToInt32Bits(Wait.Seconds(length).Seconds));
        }

        // Two routines wait the same length from different ticks: each resumes after its own wait.
        var world = QuarterSecondWorld();
        var owner = world.CreateObject("o").AddComponent<Host>();
        var marks = new List<(string, float)>();
        owner.StartRoutine(Body("x"));
        world.Tick();
        owner.StartRoutine(Body("y"));
        // y started one tick after x, at 0.25, so its marks come at 0.75 and 1.25 against 0.5 and
        // 1 for x.
        for (var i = 0; i < 6; i++)
        {
            world.Tick();
        }
        Assert.Equal(new[] { ("x", 0.5f), ("y", 0.75f), ("x", 1f), ("y", 1.25f) }, marks);

        IEnumerator Body(string name)
        {
            yield return Wait.Seconds(0.5f);
            marks.Add((name, world.Time.Time));
            yield return Wait.Seconds(0.5f);
            marks.Add((name, world.Time.Time));
        }
    }

    [Fact]
    public void Waiting_one_frame_resumes_in_the_next_tick_and_nested_routines_run_to_their_end_first()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var r = world.Recorder("r", journal);
        // Drops whatever the recorder wrote while it was being made.
        journal.Clear();
        r.StartRoutine(Outer());
        Assert.Equal(new[] { "r.step0" }, journal);
        world.Tick();
        world.Tick();
        world.Tick();
        // Within a tick the update comes before the routine resumes. The inner routine ends in the
        // second tick, and the outer one goes on in that same tick, without waiting for another.
        Assert.Equal(new[] { "r.step0", "r.start", "r.update", "r.step1", "r.update", "after", "r.update" }, journal);

        IEnumerator Outer()
        {
            yield return r.Steps(2);
            journal.Add("after");
        }
    }

    [Fact]
    public void Routines_and_delayed_calls_can_be_started_by_name_and_end_with_their_owner()
    {
        var world = QuarterSecondWorld();
        var journal = new List<string>();
        var r = world.Recorder("r", journal);
        journal.Clear();

        var routine = r.StartRoutine(nameof(Recorder.Steps), 5);
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        world.Tick();
        world.Tick();
        // Routines resume before the delayed calls of the same tick.
        Assert.Equal(new[] { "r.step0", "r.start", "r.update", "r.step1", "r.update", "r.step2", "r.ping" }, journal);
        // Left alone, the routine would reach step4 within the two ticks below, so its absence
        // shows that it ended with its owner.
        world.Destroy(r.SceneObject);
        world.Tick();
        world.Tick();

        Assert.True(routine.IsDone);
        Assert.DoesNotContain("r.step4", journal);
        Assert.Throws<MissingMethodException>(() => r.StartRoutine("NoSuchRoutine"));
    }

    [Fact]
    public void An_exception_in_a_routine_ends_that_routine_and_is_counted()
    {
        var world = Worlds.New();
        var owner = world.CreateObject("o").AddComponent<Host>();
        // The body stops at its first yield here, so the exception comes in the tick, which must
        // count it and return normally.
        var routine = owner.StartRoutine(Failing());
        world.Tick();
        Assert.True(routine.IsDone);
        Assert.Equal(1, world.ExceptionCount);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    private sealed class Host : Component;
}
