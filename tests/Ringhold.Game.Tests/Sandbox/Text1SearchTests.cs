/*
 * Exercises the controller's own searches without the built scene: GetPath, BFS and DFS, and the
 * checks StartFindPath makes before it runs. GetPath and BFS take the map and both ends as
 * arguments, while DFS takes none and works from Map, StartObj and EndObj. GetPath also leaves
 * results on the controller, namely Cubes, LastOutcome, LastExplored and LastPathLength, which the
 * tests read after each call. BFS and DFS share one table of cases, so they must agree on whether
 * a path exists.
 */
using Ringhold.Engine;
using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Tests.Sandbox;

/// <summary>The controller's own search, breadth-first search and run button, on a bare controller.</summary>
public sealed class Text1SearchTests
{
    /// <summary>A controller in a world whose frame time is <paramref name="step"/>, after one tick.</summary>
    private static Text_1 Controller(float step = GameTime.DefaultStep)
    {
        // GetPath on the controller takes no frame time, unlike the static search, so a test sets
        // the pace of the time budget through the step of the world.
        var world = TestWorld.New(step);
        var controller = world.CreateObject("Sandbox").AddComponent(new Text_1());
        world.Tick();
        return controller;
    }

    [Fact]
    public void Running_out_of_time_returns_false_and_logs_where_it_stopped()
    {
        // Frames of 5 s: the budget of 10 s is gone after two expanded cells, far from the corner.
        var controller = Controller(step: 5f);
        using var log = Log.Capture();
        var found = controller.GetPath(Grids.Open(40), new EMapPos(0, 0), new EMapPos(39, 39), out var path);
        Assert.False(found);
        Assert.Empty(path);
        // The outcome tells running out of time apart from a search that found no route; the false
        // result and the empty path alone would not.
        Assert.Equal(SearchOutcome.OutOfTime, controller.LastOutcome);
        Assert.Equal(0, controller.LastPathLength);
        // Expanded: (0, 0), then (1, 1), the first of the cheapest; its neighbours leave it the last position.
        Assert.Equal(["1", "1"], log.Texts.Where(t => int.TryParse(t, out _)).ToArray());
        Assert.DoesNotContain("找到路径", log.Texts);
    }

    [Fact]
    public void A_found_path_is_logged_and_explored_cells_gather_without_the_start_or_repeats()
    {
        var controller = Controller();
        var map = Grids.Parse(
            "........",
            "...#....",
            "...#....",
            "........");
        var start = new EMapPos(0, 1);
        using var log = Log.Capture();
        Assert.True(controller.GetPath(map, start, new EMapPos(6, 2), out var path));
        Assert.Contains("找到路径", log.Texts);
        Grids.AssertWalkable(map, start, new EMapPos(6, 2), path);
        // Cubes holds the explored cells in the order they were found, which is also the order the
        // display paints them in.
        var cells = Grids.Cells(controller.Cubes);
        Assert.DoesNotContain((0, 1), cells);
        Assert.Equal(cells.Length, cells.Distinct().Count());
        Assert.All(cells, c => Assert.Equal(0, map[c.Item1][c.Item2]));
        // The two counts agree after one search on a new controller, when the list holds nothing
        // from an earlier run.
        Assert.Equal(cells.Length, controller.LastExplored);

        // A second search keeps the list and only adds cells it has not seen.
        var before = controller.Cubes.Count;
        // The result is ignored on purpose: only the effect on the gathered cells matters here.
        controller.GetPath(map, new EMapPos(7, 3), new EMapPos(0, 0), out _);
        var after = Grids.Cells(controller.Cubes);
        Assert.True(after.Length >= before);
        Assert.Equal(after.Length, after.Distinct().Count());
        // The earlier cells must still come first and in the same order; new ones go on the end.
        Assert.True(cells.SequenceEqual(after.Take(before)));
    }

    /// <summary>
    /// The last number is the path length without the start but with the end, and 0 stands for no
    /// path. Round the wall from (0, 3) to (2, 3) the cells are (0, 2), (0, 1), (1, 0), (2, 1), (2,
    /// 2), (2, 3), which makes 6.
    /// </summary>
    public static TheoryData<string, string[], (int, int), (int, int), int> BreadthFirstCases => new()
    {
        { "open ground: one cell per diagonal step", ["......", "......", "......", "......"], (0, 0), (3, 3), 3 },
        { "a wall open at the bottom is walked round", [".#....", ".#....", ".#....", "......"], (0, 3), (2, 3), 6 },
        { "a barrier as the end is still reached", ["......", "..#...", "......"], (0, 1), (2, 1), 2 },
        { "the end beside the start is the whole path", ["...", "...", "..."], (1, 1), (2, 2), 1 },
        { "a walled-in start has no path", [".....", ".###.", ".#.#.", ".###.", "....."], (2, 2), (4, 4), 0 },
        { "a walled-in end has no path", ["....#.", "....##", "......"], (0, 0), (5, 2), 0 },
    };

    [Theory]
    [MemberData(nameof(BreadthFirstCases))]
    public void BFS_searches_breadth_first_and_is_true_only_with_a_path(string what, string[] rows, (int X, int Y) from, (int X, int Y) to, int length)
    {
        var controller = Controller();
        var map = Grids.Parse(rows);
        var start = new EMapPos(from.X, from.Y);
        var end = new EMapPos(to.X, to.Y);
        var found = controller.BFS(map, start, end, out var path);
        // Success and a non-empty path must go together, so a length of 0 also demands a false
        // result.
        Assert.True((length > 0) == found, what);
        Assert.True(length == path.Count, $"{what}: {path.Count} cells");
        if (found && map[end.x][end.y] == 0)
        {
            Grids.AssertWalkable(map, start, end, path);
        }
    }

    /// <summary>DFS searches the controller's own grid between its chosen cubes: true exactly when a path exists.</summary>
    [Theory]
    [MemberData(nameof(BreadthFirstCases))]
    public void DFS_is_true_only_when_the_chosen_cubes_are_joined(string what, string[] rows, (int X, int Y) from, (int X, int Y) to, int length)
    {
        var controller = Controller();
        // Called before Map and the two objects are set, DFS must answer false and not throw.
        Assert.False(controller.DFS(), "no cubes chosen");
        controller.Map = Grids.Parse(rows);
        controller.StartObj = controller.World.CreateObject("Cube");
        // The coordinates come from the Cube component, so these bare objects need no position or
        // renderer to act as chosen ends.
        controller.StartObj.AddComponent(new Cube { x = from.X, y = from.Y });
        controller.EndObj = controller.World.CreateObject("Cube");
        controller.EndObj.AddComponent(new Cube { x = to.X, y = to.Y });
        // Only the answer is checked; the length decides nothing here except whether a path should
        // exist.
        Assert.True((length > 0) == controller.DFS(), what);
    }

    [Fact]
    public void BFS_is_never_longer_than_the_best_first_path()
    {
        // The best-first order chases the end's column and pays for it in detours; breadth-first does not.
        var controller = Controller();
        var map = Grids.Parse(
            "..........",
            "..#######.",
            "........#.",
            "........#.",
            "..........");
        // Column 8 is open only at rows 0 and 4. Reaching either takes 8 steps and getting from
        // there to (9, 2) takes 2 more, so the shortest path has 10 cells.
        var start = new EMapPos(0, 2);
        var end = new EMapPos(9, 2);
        Assert.True(controller.GetPath(map, start, end, out var best));
        Assert.True(controller.BFS(map, start, end, out var shortest));
        Grids.AssertWalkable(map, start, end, shortest);
        // Equal lengths are allowed, since the best-first search may happen to find a shortest
        // path as well.
        Assert.True(shortest.Count <= best.Count, $"{shortest.Count} > {best.Count}");
    }

    [Theory]
    [InlineData("nothing chosen", false, "Pick a start and an end cube first")]
    [InlineData("only a start chosen", true, "Pick an end cube first")]
    public void StartFindPath_without_both_ends_does_nothing_and_says_so(string what, bool withStart, string message)
    {
        var controller = Controller();
        var status = controller.World.CreateObject("Status").AddComponent(new UiText { Text = "" });
        controller.Status = status;
        // Set to a mode other than FindPath, so that a refused run which still switched the mode
        // would be noticed.
        controller.ChoiceState = EChoiceState.Choicebarrier;
        if (withStart)
        {
            controller.StartObj = controller.World.CreateObject("Cube");
            controller.StartObj.AddComponent(new Cube { x = 1, y = 1 });
        }
        controller.StartFindPath();
        Assert.True(message == status.Text, what);
        // A refused run must not count as a search, and the display must not start.
        Assert.Equal(0, controller.Searches);
        Assert.Equal(EChoiceState.Choicebarrier, controller.ChoiceState);
        Assert.False(controller.IsShowing);
    }
}
