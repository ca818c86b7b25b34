using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>
/// Going back to the start of the wave after ten minutes of play: the built-in player plays
/// 36,000 ticks, then the run is played again headless from its first tick with the recorded
/// input up to the start of the wave it is in. The replay is measured; handing it over is not.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class RewindBenchmarks
{
    private GameSession mSession = null!;
    private long mTarget;

    [GlobalSetup]
    public void Setup()
    {
        mSession = new GameSession(new SessionOptions
        {
            Seed = 5,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-bench-rewind").FullName,
            Screen = new Vector2(540, 960),
            Autoplay = true,
        });
        for (var i = 0; i < 36000; i++)
        {
            mSession.Tick();
        }
        mTarget = mSession.RewindTarget;
    }

    [Benchmark]
    public long RewindTenMinutes()
    {
        var (world, _, folder) = mSession.Replay(mTarget);
        Directory.Delete(folder, recursive: true);
        return world.Time.FrameCount;
    }
}
