using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>The sandbox's fields of the run report, read from the scene's controller.</summary>
public static class SandboxReport
{
    /// <summary>
    /// <c>explored</c>: cells the last search reached; <c>pathLength</c>: cells of its path, 0 on
    /// failure; <c>searchFailed</c>: the last search found no path; <c>outOfTime</c>: its budget
    /// ran out; <c>searches</c>: searches run. Empty when the world holds no sandbox.
    /// </summary>
    public static IReadOnlyList<(string Name, object Value)> Fields(World world)
    {
        if (world.FindComponent<Text_1>() is not { } controller)
        {
            return [];
        }
        var outcome = controller.LastOutcome;
        return
        [
            ("explored", controller.LastExplored),
            ("pathLength", controller.LastPathLength),
            ("searchFailed", outcome is { } o && o != SearchOutcome.Found),
            ("outOfTime", outcome == SearchOutcome.OutOfTime),
            ("searches", controller.Searches),
        ];
    }

    /// <summary>The sandbox's state: the clock, the grid's barriers, the chosen cells and the last search.</summary>
    public static StateHash Hash(World world)
    {
        var hash = new StateHash();
        hash.Add(world.Time.FrameCount).Add(world.Time.Time);
        world.Random.HashState(hash);
        if (world.FindComponent<Text_1>() is not { } controller)
        {
            return hash;
        }
        foreach (var row in controller.Map)
        {
            foreach (var cell in row)
            {
                hash.Add(cell);
            }
        }
        hash.Add((int)controller.ChoiceState).Add(controller.StartObj?.GetComponent<Cube>()?.x ?? -1).Add(controller.StartObj?.GetComponent<Cube>()?.y ?? -1);
        hash.Add(controller.EndObj?.GetComponent<Cube>()?.x ?? -1).Add(controller.EndObj?.GetComponent<Cube>()?.y ?? -1);
        hash.Add(controller.Searches).Add(controller.LastExplored).Add(controller.LastPathLength).Add(controller.Cubes.Count);
        return hash;
    }
}
