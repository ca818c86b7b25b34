using Ringhold.Engine;

namespace Ringhold.Game.Tests;

/// <summary>A headless world for one test; it becomes the running world.</summary>
internal static class TestWorld
{
    /// <param name="resources">A folder of data files in place of the shipped ones.</param>
    public static World New(float step = GameTime.DefaultStep, ulong seed = 1, string? resources = null) => new(new WorldOptions
    {
        Seed = seed,
        FixedStep = step,
        ResourceRoot = resources,
        // A folder of its own for every world, so no test finds another's saves.
        DataDirectory = Directory.CreateTempSubdirectory("ringhold-game-tests").FullName,
    });
}
