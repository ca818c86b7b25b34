using System.Collections;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class RoutineTests
{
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
    public void Waiting_one_frame_resumes_in_the_next_tick_and_nested_routines_run_to_their_end_first()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var r = world.Recorder("r", journal);
        journal.Clear();
        r.StartRoutine(Outer());
        Assert.Equal(new[] { "r.step0" }, journal);
        world.Tick();
        world.Tick();
        world.Tick();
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
