using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>
/// Going back to the start of the wave after ten minutes of play: the built-in player plays
/// 36,000 ticks, then the run goes back to the start of the wave it is in. Two ways: played
/// again headless from the run's first tick with the recorded input (what a headless run does,
/// and the window when the replay kept ahead cannot be used), and the window's way, where a replay
/// followed the run on its own thread and is handed over (the time the player waits).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class RewindBenchmarks
{
    private GameSession mSession = null!;
    private GameSession mAhead = null!;
    private long mTarget;

    private static GameSession Play(bool ahead)
    {
        var session = new GameSession(new SessionOptions
        {
            Seed = 5,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-bench-rewind").FullName,
            Screen = new Vector2(540, 960),
            Autoplay = true,
            ReplayAhead = ahead,
        });
        for (var i = 0; i < 36000; i++)
        {
            session.Tick();
        }
        return session;
    }

    [GlobalSetup]
    public void Setup()
    {
        mSession = Play(ahead: false);
        mTarget = mSession.RewindTarget;
        mAhead = Play(ahead: true);
    }

    [GlobalCleanup]
    public void Cleanup() => mAhead.Close();

    [Benchmark]
    public long ReplayTenMinutes()
    {
        var replay = mSession.Replay(mTarget);
        replay.DeleteFolder();
        return replay.Frame;
    }

    /// <summary>Plays on until the wave is sent again (after a rewind) and the replay kept ahead stands at its start.</summary>
    [IterationSetup(Target = nameof(RewindWithReplayKeptAhead))]
    public void WaitForTheReplay()
    {
        for (var i = 0; i < 1200 && mAhead.RewindTarget < mTarget; i++)
        {
            mAhead.Tick();
        }
        if (!mAhead.WaitForReplayAhead(TimeSpan.FromMinutes(2)))
        {
            throw new InvalidOperationException("the replay kept ahead did not reach the start of the wave");
        }
    }

    [Benchmark]
    public long RewindWithReplayKeptAhead()
    {
        if (!mAhead.Rewind())
        {
            throw new InvalidOperationException("nothing to rewind to");
        }
        return mAhead.Frames;
    }
}
