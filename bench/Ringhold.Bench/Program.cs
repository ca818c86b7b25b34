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
    Console.WriteLine(TimeTicks(war, int.Parse(ticks)));
    allocations?.Print();
    Console.WriteLine($"bullets made {Frame.ObjectPool<Ringhold.Game.Bullet>.GetTotalCreated()} idle {Frame.ObjectPool<Ringhold.Game.Bullet>.GetSize()}");
    return;
}

// "war-after <zombies> <bullets> <skip> <ticks>" ticks the war's scene <skip> times untimed, then
// times <ticks> more: the state a long benchmark run reaches, with the crowd pressed on the walls.
if (args is ["war-after", var az, var ab, var skip, var at])
{
    var war = new WarBenchmarks { Case = new WarCase(int.Parse(az), int.Parse(ab)) };
    war.SetupGame();
    for (var i = int.Parse(skip); i > 0; i--)
    {
        war.Tick();
    }
    Console.WriteLine($"{TimeTicks(war, int.Parse(at))}, {war.World.Physics.ContactCount} contacts");
    return;
}

// Ticks the war n times: the time and the bytes a tick.
static string TimeTicks(WarBenchmarks war, int n)
{
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < n; i++)
    {
        war.Tick();
    }
    return $"{clock.Elapsed.TotalMilliseconds / n:F3} ms/tick, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / n} B/tick";
}

// "war-ticks <zombies> <bullets> <ticks>" ticks the war benchmark's scene and prints each tick that
// allocated, with its bytes: a steady tick should print nothing.
if (args is ["war-ticks", var tz, var tb, var tt])
{
    var war = new WarBenchmarks { Case = new WarCase(int.Parse(tz), int.Parse(tb)) };
    war.SetupGame();
    var n = int.Parse(tt);
    long total = 0;
    for (var i = 0; i < n; i++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        war.Tick();
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (spent != 0)
        {
            total += spent;
            Console.WriteLine($"tick {i}: {spent} B");
        }
    }
    Console.WriteLine($"{total} B in {n} ticks");
    return;
}

// "autoplay-loop <ticks> [allocs]" plays the autoplay benchmark's session in a plain loop, for a profiler;
// with "allocs" it names the types allocated in the loop.
if (args is ["autoplay-loop", var autoTicks, ..] && args.Length <= 3)
{
    var auto = new AutoplayBenchmarks();
    auto.Setup();
    using var allocations = args.Length == 3 && args[2] == "allocs" ? new AllocationSampler() : null;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var n = int.Parse(autoTicks);
    for (var i = 0; i < n; i++)
    {
        auto.Tick();
    }
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / n:F4} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)n:F1} B/frame");
    allocations?.Print();
    auto.Cleanup();
    return;
}

// "autoplay-ticks <frames> [bytes] [runs]" plays the headless autoplay run (seed 3) from its first frame
// and sums what its ticks allocate by what happened in them: a save, a new enemy copy, both, neither;
// ticks that allocated at least "bytes" (default 4096) are printed one by one. More runs, one after
// another in the process, give an allocation trace more samples of each run's garbage.
if (args is ["autoplay-ticks", var playFrames, ..] && args.Length <= 4)
{
    for (var run = args.Length > 3 ? int.Parse(args[3]) : 1; run > 0; run--)
    {
        AutoplayTicks.Run(int.Parse(playFrames), args.Length > 2 ? int.Parse(args[2]) : 4096);
    }
    return;
}

// "copy-loop <copies> [kind]" takes new enemies from the factory of the autoplay benchmark's war (each
// a new copy of the prototype, as a new peak of the crowd makes) and prints the bytes a copy; for an
// allocation trace of the copier.
if (args is ["copy-loop", var copies, ..] && args.Length <= 3)
{
    AutoplayTicks.Copies(int.Parse(copies), args.Length > 2 ? Enum.Parse<Frame.EEnemyType>(args[2]) : Frame.EEnemyType.Zombie);
    return;
}

// "save-loop <saves>" saves the autoplay benchmark's progress again and again and prints the bytes a
// save; for an allocation trace of the save path.
if (args is ["save-loop", var saveCount])
{
    AutoplayTicks.Saves(int.Parse(saveCount));
    return;
}

// "alloc-stacks <trace.nettrace> [frames] [through] [last share] [paths]" prints where a trace's allocation
// samples were taken (only those under a method whose name contains "through", by default the world's
// ticks, and in the last share of the trace, by default the last half; the 20 paths sampled most, or
// as many as asked: a run of a few samples a path needs them all).
if (args is ["alloc-stacks", var trace, ..])
{
    AllocationStacks.Print(trace, args.Length > 2 ? int.Parse(args[2]) : 6, args.Length > 3 ? args[3] : "World.Tick",
        args.Length > 4 ? double.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 0.5,
        args.Length > 5 ? int.Parse(args[5]) : 20);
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
    var groups = new List<Ringhold.Engine.DetailGroup>();
    draw.World.GetAll(groups);
    var output = draw.World.Output;
    if (Environment.GetEnvironmentVariable("RINGHOLD_BENCH_HASH") == "1")
    {
        var h = 1469598103934665603UL;
        void Mix(float f) { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL; }
        output.CollectsShadowCasters = true;
        var lists = new List<List<Ringhold.Engine.DrawEntry>>();
        var tickedMs = 0.0;
        for (var k = 0; k < 40; k++)
        {
            if (k % 2 == 0) { draw.World.Tick(); }
            var sw = System.Diagnostics.Stopwatch.StartNew();
            draw.World.CaptureFrame();
            if (k % 2 == 0) { tickedMs += sw.Elapsed.TotalMilliseconds; }
            lists.Add(new(output.Draws)); lists.Add(new(output.ShadowCasters));
        }
        foreach (var list in lists)
        {
            foreach (var d in list)
            {
                Mix((float)d.Shape); Mix((float)d.Flags); Mix(d.Color.R); Mix(d.Color.G); Mix(d.Color.B); Mix(d.Color.A);
                var m = d.World;
                Mix(m.M11); Mix(m.M12); Mix(m.M13); Mix(m.M14); Mix(m.M21); Mix(m.M22); Mix(m.M23); Mix(m.M24); Mix(m.M31); Mix(m.M32); Mix(m.M33); Mix(m.M34); Mix(m.M41); Mix(m.M42); Mix(m.M43); Mix(m.M44);
            }
            Mix(-1);
        }
        Console.WriteLine($"draw hash {h:x16} opaque {output.OpaqueCount} after-tick capture {tickedMs / 20:F3} ms");
    }
    Console.WriteLine($"{output.Draws.Count} shapes, {output.ShadowCasters.Count} shadow casters; figures by level: "
        + string.Join(", ", groups.GroupBy(g => g.DrawnAt).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}")));
    Console.WriteLine("by shape: " + string.Join(", ", output.Draws.GroupBy(d => d.Shape).Select(g => $"{g.Key} {g.Count()}"))
        + "; meshes: " + string.Join(", ", output.Meshes.Select(m => m.Mesh.Corners.Count / 3)) + " triangles");
    if (Environment.GetEnvironmentVariable("RINGHOLD_BENCH_SIZES") == "1")
    {
        var cam = draw.World.MainCamera!;
        var sizes = new List<float>();
        foreach (var g in groups)
        {
            var c = System.Numerics.Vector3.Transform(g.Center, g.Transform.LocalToWorld);
            var r = g.Radius * g.Transform.LocalToWorld.M22;
            var a = cam.WorldToScreenPoint(c);
            var b = cam.WorldToScreenPoint(c + cam.Transform.Up * r);
            if (a.Z > 0)
            {
                sizes.Add(System.Numerics.Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y)));
            }
        }
        sizes.Sort();
        Console.WriteLine(string.Join(" ", Enumerable.Range(0, 11).Select(i => sizes[Math.Min(sizes.Count - 1, i * sizes.Count / 10)].ToString("F0"))));
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
