/*
 * Runs the sandbox with its automatic player for a fixed number of frames and checks that a search
 * took place and that the same seed gives the same result. Run builds a fresh world each time, so
 * the two runs share no scene state. The figures compared come from SandboxReport, with the map
 * added as one string.
 */
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Tests.Sandbox;

/// <summary>The built-in player on a headless sandbox, as the host's autoplay runs it.</summary>
public sealed class SandboxAutoPlayTests
{
    private const int Frames = 1200;

    private static (Dictionary<string, object> Report, int Exceptions, string Map) Run(ulong seed)
    {
        var world = new World(new WorldOptions { Seed = seed, DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-game-tests") });
        world.LoadScene(SandboxScene.SceneName, SandboxScene.Build);
        SandboxScene.AddAutoPlayer(world, new ScriptedInput());
        for (var i = 0; i < Frames; i++)
        {
            world.Tick();
        }
        var controller = world.FindComponent<Text_1>()!;
        // Joins the columns into one string of cell values, so two maps can be compared with a
        // single equality.
        var map = string.Concat(controller.Map.SelectMany(column => column));
        return (SandboxReport.Fields(world).ToDictionary(f => f.Name, f => f.Value), world.ExceptionCount, map);
    }

    [Fact]
    public void A_seeded_run_searches_and_repeats_to_the_same_figures()
    {
        var first = Run(2);
        Assert.Equal(0, first.Exceptions);
        Assert.True((int)first.Report["searches"] >= 1);
        Assert.True((int)first.Report["explored"] > 0);
        Assert.True((int)first.Report["pathLength"] > 0 || (bool)first.Report["searchFailed"]);
        // An empty path and the failure flag must go together: neither may occur without the
        // other.
        Assert.Equal((int)first.Report["pathLength"] == 0, (bool)first.Report["searchFailed"]);

        var second = Run(2);
        // Compares every reported figure by name, so a report field that varied between equal runs
        // would fail here.
        Assert.Equal(first.Report, second.Report);
        Assert.Equal(first.Map, second.Map);
    }
}
