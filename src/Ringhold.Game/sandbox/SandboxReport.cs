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
}
