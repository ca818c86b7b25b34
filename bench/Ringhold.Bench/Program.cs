using BenchmarkDotNet.Running;
using Ringhold.Bench;

// "war-loop <zombies> <bullets> <ticks> [allocs]" ticks the war benchmark's scene in a plain loop, for a
// profiler to watch; with "allocs" it names the types allocated in the loop (the runtime's sampled
// allocation events, one about every 100 KB).
if (args is ["war-loop", var zombies, var bullets, var ticks, ..] && args.Length <= 5)
{
    var war = new WarBenchmarks { Case = new WarCase(int.Parse(zombies), int.Parse(bullets)) };
    war.SetupGame();
    using var allocations = args.Length == 5 && args[4] == "allocs" ? new AllocationSampler() : null;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var n = int.Parse(ticks);
    for (var i = 0; i < n; i++)
    {
        war.Tick();
    }
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / n:F3} ms/tick, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / n} B/tick");
    allocations?.Print();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
