using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class GoalStepperTests
{
    private sealed class Counter
    {
        public long At;
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>The work is handed over exactly at the goal asked for, never a step past it, even when that goal is lower than the one followed.</summary>
    [Theory]
    [InlineData(500, 500)]
    [InlineData(500, 200)]
    [InlineData(0, 0)]
    public void Work_is_taken_standing_exactly_at_the_goal(long followed, long taken)
    {
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c => c.At++);
        stepper.Follow(followed);
        var work = stepper.Take(taken);
        Assert.NotNull(work);
        Assert.Equal(taken, work.At);
    }

    [Fact]
    public async Task A_goal_already_passed_cannot_be_taken_and_dropped_work_is_handed_back()
    {
        var dropped = new TaskCompletionSource<Counter>();
        var stepper = new GoalStepper<Counter>("test", () => new Counter(), c => c.At, c => c.At++, c => dropped.SetResult(c));
        stepper.Follow(300);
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
