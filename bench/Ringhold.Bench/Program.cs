using BenchmarkDotNet.Running;
using Ringhold.Bench;

// "war-loop <zombies> <bullets> <ticks>" ticks the war benchmark's scene in a plain loop, for a profiler to watch.
if (args is ["war-loop", var zombies, var bullets, var ticks])
{
    var war = new WarBenchmarks { Case = new WarCase(int.Parse(zombies), int.Parse(bullets)) };
    war.SetupGame();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var n = int.Parse(ticks);
    for (var i = 0; i < n; i++)
    {
        war.Tick();
    }
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / n:F3} ms/tick, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / n} B/tick");
    return;
}

// "draw-loop <frames>" lays out the draw-list benchmark's frame in a plain loop, for a profiler.
if (args is ["draw-loop", var frames])
{
    var draw = new DrawListBenchmarks();
    draw.Setup();
    var n = int.Parse(frames);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < n; i++)
    {
        draw.CaptureFrame();
    }
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / n:F3} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)n:F1} B/frame");
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
