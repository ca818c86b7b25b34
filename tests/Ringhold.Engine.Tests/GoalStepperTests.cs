/*
 * Checks that work stepped on a background thread towards a goal is handed over exactly there, or
 * not at all. The tests give the stepper a counter, with functions to make it, read its position
 * and advance it by one; Follow sets the goal and Take asks for the finished work.
 */
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class GoalStepperTests
{
    private sealed class Counter
    {
        public long At;
    }

    /// <summary>
    /// An upper limit that turns a stuck worker into a failed test; a normal run does not wait this
    /// long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The work is handed over exactly at the goal asked for, never a step past it.</summary>
    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    public void Work_is_taken_standing_exactly_at_the_goal(long goal)
    {
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c => c.At++);
        stepper.Follow(goal);
        var work = stepper.Take(goal);
        Assert.NotNull(work);
        Assert.Equal(goal, work.At);
    }

    /// <summary>A goal below the one followed, asked while the work is still short of it, stops the work there.</summary>
    [Fact]
    public async Task A_lower_goal_taken_in_time_stops_the_work_there()
    {
        // The worker signals the first event on reaching 5 and then waits for the second, so the
        // goal can be lowered while the counter is surely short of 200.
        using var atFive = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c =>
        {
            if (c.At == 5 && !go.IsSet)
            {
                atFive.Set();
                go.Wait();
            }
            c.At++;
        });
        stepper.Follow(500);
        Assert.True(atFive.Wait(Patience));
        // Runs on another thread because Take waits for the work, which is held until go is set
        // below.
        var taking = Task.Run(() => stepper.Take(200));
        // The worker is held in the middle of its sixth step until the lower goal is in.
        while (!taking.IsCompleted && stepper.Failure == null && !LoweredTo(stepper))
        {
            await Task.Delay(1);
        }
        go.Set();
        var work = await taking.WaitAsync(Patience);
        Assert.Equal(200, work?.At);
    }

    private static bool LoweredTo(GoalStepper<Counter> stepper) => stepper.Goal == 200;

    [Fact]
    public async Task A_goal_already_passed_cannot_be_taken_and_dropped_work_is_handed_back()
    {
        var dropped = new TaskCompletionSource<Counter>();
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c => c.At++, c => dropped.SetResult(c));
        stepper.Follow(300);
        // Once this returns true the counter stands at 300, so a goal of 100 lies behind it and
        // Take gives null.
        Assert.True(stepper.WaitReady(Patience));
        Assert.Null(stepper.Take(100));

        stepper.Dispose();
        var back = await dropped.Task.WaitAsync(Patience);
        Assert.Equal(300, back.At);
        Assert.Null(stepper.Take(300));
    }

    [Fact]
    public void Work_that_fails_is_reported_and_never_handed_over()
    {
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c =>
        {
            // Throws on the way to 50, so the goal is out of reach.
            if (c.At == 7)
            {
                throw new InvalidOperationException("broken at 7");
            }
            c.At++;
        });
        stepper.Follow(50);
        Assert.False(stepper.WaitReady(Patience));
        Assert.Null(stepper.Take(50));
        Assert.Equal("broken at 7", stepper.Failure?.Message);
    }
}
