/*
 * Checks that FrameWorker runs its work once for each Begin, on another thread, and that Wait
 * passes on an exception from it. The counters are shared without a lock, so the test reads them
 * only after Wait has returned or thrown.
 */
using Ringhold.Desktop.Window;

namespace Ringhold.Desktop.Tests;

public sealed class FrameWorkerTests
{
    [Fact]
    public void Each_frame_runs_the_work_once_off_the_window_thread_and_a_failure_reaches_the_wait()
    {
        var runs = 0;
        var threads = new List<int>();
        var failNext = false;
        using var worker = new FrameWorker(() =>
        {
            runs++;
            threads.Add(Environment.CurrentManagedThreadId);
            if (failNext)
            {
                throw new InvalidDataException("tick failed");
            }
        }, "test ticks");

        for (var frame = 0; frame < 3; frame++)
        {
            worker.Begin();
            worker.Wait();
        }
        Assert.Equal(3, runs);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);

        failNext = true;
        worker.Begin();
        var failure = Assert.Throws<InvalidDataException>(worker.Wait);
        Assert.Equal("tick failed", failure.Message);

        // The failure is thrown once; the next frame runs again.
        failNext = false;
        worker.Begin();
        worker.Wait();
        // Three good frames, the failed one and the one after it: the counter rises before the
        // throw, so the failure counts too.
        Assert.Equal(5, runs);
        // A second Begin without a Wait between is refused.
        Assert.Throws<InvalidOperationException>(() =>
        {
            worker.Begin();
            worker.Begin();
        });
    }
}
