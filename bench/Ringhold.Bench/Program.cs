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
    Console.WriteLine($"bullets made {Frame.ObjectPool<Ringhold.Game.Bullet>.GetTotalCreated()} idle {Frame.ObjectPool<Ringhold.Game.Bullet>.GetSize()}");
    return;
}

// "alloc-stacks <trace.nettrace> [frames] [through] [last share]" prints where a trace's allocation
// samples were taken (only those under a method whose name contains "through", by default the world's
// ticks, and in the last share of the trace, by default the last half).
if (args is ["alloc-stacks", var trace, ..])
{
    AllocationStacks.Print(trace, args.Length > 2 ? int.Parse(args[2]) : 6, args.Length > 3 ? args[3] : "World.Tick",
        args.Length > 4 ? double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 0.5);
    return;
}

// "callers <trace.nettrace> <method> [frames]" prints the paths into a method in a sampled trace,
// "callees <trace.nettrace> <method> [depth]" the paths out of it.
if (args is [var mode and ("callers" or "callees"), var sampled, var method, ..])
{
    var depth = args.Length > 3 ? int.Parse(args[3]) : mode == "callers" ? 5 : 2;
    SampleCallers.Print(sampled, method, depth, mode == "callees" ? depth : 0);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
