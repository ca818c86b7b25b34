using BenchmarkDotNet.Attributes;

namespace Ringhold.Bench;

/// <summary>
/// Laying out one drawn frame of the war with 2,000 zombies: the draw list grouped by shape, the
/// rings, the bars and the interface. The lists are kept from frame to frame, so a steady frame
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DrawListBenchmarks
{
    private readonly WarBenchmarks mWar = new() { Case = new WarCase(2000, 0) };

    public Ringhold.Engine.World World => mWar.World;

    [GlobalSetup]
    public void Setup()
    {
        mWar.SetupGame();
        mWar.World.Screen = new System.Numerics.Vector2(1280, 720);
        mWar.World.CaptureFrame();
    }

    [Benchmark]
    public int CaptureFrame() => mWar.World.CaptureFrame().Draws.Count;
}
