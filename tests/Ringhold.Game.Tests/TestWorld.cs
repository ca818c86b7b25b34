using Ringhold.Engine;

namespace Ringhold.Game.Tests;

/// <summary>A headless world for one test; it becomes the running world.</summary>
internal static class TestWorld
{
    public static World New(float step = GameTime.DefaultStep, ulong seed = 1) => new(new WorldOptions
    {
        Seed = seed,
        FixedStep = step,
        DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-game-tests"),
    });
}
