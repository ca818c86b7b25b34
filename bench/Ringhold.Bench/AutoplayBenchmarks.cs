using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>
/// The headless game as `--headless --autoplay --seed 3` plays it: the built-in player's session,
/// ten seconds of game (600 ticks) an invocation, the results per tick, so the mean is the time
/// of a frame (frames per second = 1000 / mean in ms) and the allocated column is bytes a frame.
/// The session plays on from one invocation to the next, through the levels, as a long run does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AutoplayBenchmarks
{
    private const int Ticks = 600;
    private GameSession mSession = null!;
    private string mFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        mFolder = Directory.CreateTempSubdirectory("ringhold-bench-autoplay").FullName;
        mSession = new GameSession(new SessionOptions
        {
            Seed = 3,
            DataDirectory = mFolder,
            Screen = new Vector2(540, 960),
            Autoplay = true,
        });
        // Past the start-up and into the first war.
        for (var i = 0; i < 1200; i++)
        {
            mSession.Tick();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mFolder, recursive: true);

    /// <summary>One frame of the session, for a plain loop under a profiler.</summary>
    public void Tick() => mSession.Tick();

    [Benchmark(OperationsPerInvoke = Ticks)]
    public long Frame()
    {
        for (var i = 0; i < Ticks; i++)
        {
            mSession.Tick();
        }
        return mSession.Frames;
    }
}
