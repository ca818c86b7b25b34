/*
 * Plays the seeded autoplay session and measures allocated bytes around single ticks, or around
 * loops of enemy copies or saves. Run sorts each tick by comparing the save and copy counters from
 * Counts before and after it. Copies and Saves borrow the session that AutoplayBenchmarks sets up,
 * do the work once unmeasured, then average over a loop. Byte counts are those of the calling
 * thread only.
 */
using System.Numerics;
using Frame;
using Ringhold.Game;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>
/// The headless autoplay run tick by tick, as the report measures it (the session made before the
/// first measured tick), with each tick's bytes put down to what the tick did.
/// </summary>
internal static class AutoplayTicks
{
    public static void Run(int frames, int shownFrom)
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-bench-ticks").FullName;
        try
        {
            var session = new GameSession(new SessionOptions { Seed = 3, DataDirectory = folder, Screen = new Vector2(540, 960), Autoplay = true });
            var sums = new Dictionary<string, (long Bytes, int Ticks)>();
            long total = 0;
            while (session.Frames < frames)
            {
                var (saves, copies) = Counts(session);
                // Read after Counts and again before the next Counts, so the bookkeeping of this
                // loop stays out of the tick's bytes.
                var before = GC.GetAllocatedBytesForCurrentThread();
                session.Tick();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var (savesAfter, copiesAfter) = Counts(session);
                // Counters going from 2 saves and 40 copies to 2 and 43 make the tick a "copy".
                var kind = (savesAfter > saves, copiesAfter > copies) switch
                {
                    (true, true) => "save and copy",
                    (true, false) => "save",
                    (false, true) => "copy",
                    _ => "other",
                };
                var (b, n) = sums.GetValueOrDefault(kind);
                sums[kind] = (b + bytes, n + 1);
                if (kind == "copy")
                {
                    // A second row for the same bytes, divided by enemies instead of ticks: a
                    // 9,000 B tick with 3 copies adds (9000, 1) to "copy" and (9000, 3) here. The
                    // printed rows therefore add up to more than the total.
                    var (cb, cn) = sums.GetValueOrDefault("  enemies copied");
                    sums["  enemies copied"] = (cb + bytes, cn + copiesAfter - copies);
                }
                total += bytes;
                if (bytes >= shownFrom)
                {
                    Console.WriteLine($"frame {session.Frames}: {bytes} B ({kind})");
                }
            }
            foreach (var (kind, (b, n)) in sums.OrderByDescending(p => p.Value.Bytes))
            {
                Console.WriteLine($"{kind,-18} {b,10} B {n,7} (ticks or copies) {b / (double)Math.Max(1, session.Frames),7:F1} B/frame");
            }
            Console.WriteLine($"{total} B in {session.Frames} frames, {total / (double)session.Frames:F1} B/frame");
            // The session is closed before the finally block deletes the folder it was given for
            // its data.
            session.Close();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static void Copies(int copies, EEnemyType kind)
    {
        var auto = new AutoplayBenchmarks();
        auto.Setup();
        var factory = EnemyFactroy.Instance;
        // One unmeasured call first, so that first-use costs do not land in the average.
        factory.GetObj(kind);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var made = factory.AllNum;
        for (var i = 0; i < copies; i++)
        {
            factory.GetObj(kind);
        }

        // Divides by how far AllNum rose, not by the calls made, so a call that leaves it
        // unchanged does not count as a copy; Max keeps the divisor above zero.
        Console.WriteLine($"{factory.AllNum - made} copies, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Math.Max(1, factory.AllNum - made):F0} B a copy");
        auto.Cleanup();
    }

    public static void Saves(int saves)
    {
        var auto = new AutoplayBenchmarks();
        auto.Setup();
        var gm = GameManager.Instance;
        // As in Copies, the first save is left out of the measurement.
        gm.SaveData();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < saves; i++)
        {
            gm.SaveData();
        }
        Console.WriteLine($"{saves} saves, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Math.Max(1, saves):F0} B a save, {gm.Stats.SaveFailures} failed");
        auto.Cleanup();
    }

    private static (int Saves, int Copies) Counts(GameSession session)
    {
        // The session's world is made current before its services are looked up. A service not
        // found counts as zero, so one that appears during a tick has its whole count credited to
        // that tick.
        session.World.MakeCurrent();
        var gm = session.World.Services.Find<GameManager>();
        return (gm?.Stats.Saves ?? 0, session.World.Services.Find<EnemyFactroy>()?.AllNum ?? 0);
    }
}
