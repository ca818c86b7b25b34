/*
 * Checks the static half of AStar on small grids: neighbour listing, the cost figure, the bounds
 * test and the whole search. GetPath gets its frame time as an argument, so the tests choose how
 * quickly its time budget is used up. Paths come back end first and leave out the start, which is
 * why the expected lists begin with the end cell. Grids draws the maps and checks that a path can
 * be walked.
 */
using Ringhold.Engine;
using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Tests.Sandbox;

/// <summary>The grid rules through the static search (frame time given, so no world is needed).</summary>
public sealed class AStarTests
{
    /// <summary>
    /// One frame at 60 Hz, small enough that the searches using it finish inside the time budget.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The order is fixed: upper left, up, upper right, right, lower right, down, lower left, left,
    /// with cells outside the grid dropped. For (0, 0) that leaves up (0, 1), upper right (1, 1)
    /// and right (1, 0).
    /// </summary>
    public static TheoryData<string, int, int, (int, int)[]> NeighbourCases => new()
    {
        { "the lower-left corner keeps three, in the fixed order", 0, 0, [(0, 1), (1, 1), (1, 0)] },
        { "the upper-right corner keeps three, in the fixed order", 39, 39, [(39, 38), (38, 38), (38, 39)] },
        { "an edge cell keeps five", 0, 5, [(0, 6), (1, 6), (1, 5), (1, 4), (0, 4)] },
        { "an inner cell has all eight, clockwise from the upper left", 5, 5, [(4, 6), (5, 6), (6, 6), (6, 5), (6, 4), (5, 4), (4, 4), (4, 5)] },
    };

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void Neighbours_come_in_order_inside_the_grid_and_point_back(string what, int x, int y, (int, int)[] expected)
    {
        var now = new EMapPos(x, y);
        AStar.GetNearMapPos(now, 40, 40, out var near);
        Assert.True(expected.SequenceEqual(Grids.Cells(near)), what);
        // The link must be to the very object passed in, since a path is traced back through
        // Father.
        Assert.All(near, n => Assert.Same(now, n.Father));
    }

    /// <summary>
    /// The expected value is 2 * |mx - ex| + extra: from column 3 to column 5 is 2 * 2 = 4, and
    /// with 1.5 extra it is 5.5. The rows are varied to show that they add nothing.
    /// </summary>
    [Theory]
    [InlineData("the row distance cancels out", 3, 7, 5, 1, 0f, 4f)]
    [InlineData("same column costs nothing however far the row", 5, 30, 5, 1, 0f, 0f)]
    [InlineData("twice the column distance to the left as well", 9, 1, 5, 1, 0f, 8f)]
    [InlineData("the extra cost is added", 3, 7, 5, 1, 1.5f, 5.5f)]
    public void Cost_is_twice_the_column_distance(string what, int mx, int my, int ex, int ey, float extra, float expected)
    {
        var start = new EMapPos(20, 20);
        Assert.True(expected == AStar.ComputeF(start, new EMapPos(ex, ey), new EMapPos(mx, my), extra), what);
    }

    /// <summary>
    /// On a 40 by 40 grid the valid indexes run from 0 to 39, so 40 is the first one out on either
    /// axis.
    /// </summary>
    [Theory]
    [InlineData("the origin", 0, 0, true)]
    [InlineData("the last cell", 39, 39, true)]
    [InlineData("one column too far", 40, 0, false)]
    [InlineData("one row too far", 0, 40, false)]
    [InlineData("a negative column", -1, 3, false)]
    public void Legal_positions_are_inside_the_grid(string what, int x, int y, bool expected) =>
        Assert.True(expected == AStar.JudgePosIslegal(x, y, 40, 40), what);

    [Fact]
    public void An_end_beside_the_start_gives_a_path_of_only_the_end()
    {
        var start = new EMapPos(10, 10);
        Assert.True(AStar.GetPath(Grids.Open(40), start, new EMapPos(11, 11), out var path, Frame));
        Assert.Equal([(11, 11)], Grids.Cells(path));
        // The start is not in the list but is still reachable as the Father of the last step.
        Assert.Same(start, path[0].Father);
    }

    [Fact]
    public void A_barrier_as_the_end_is_still_found()
    {
        var map = Grids.Parse(
            ".....",
            "..#..",
            ".....");
        var start = new EMapPos(0, 1);
        var end = new EMapPos(2, 1);
        Assert.True(AStar.GetPath(map, start, end, out var path, Frame));
        Assert.Equal((2, 1), (path[0].x, path[0].y));
        // The end lies two columns away, so the path is one free cell and then the barrier itself;
        // barriers block passage but not arrival.
        Assert.Equal(2, path.Count);
    }

    [Fact]
    public void The_start_as_the_end_is_reached_by_coming_back_from_a_neighbour()
    {
        // The first expansion's neighbours are all other cells; the next cheapest, (5, 6), finds the start beside it.
        var start = new EMapPos(5, 5);
        Assert.True(AStar.GetPath(Grids.Open(40), start, new EMapPos(5, 5), out var path, Frame));
        // End first: the search steps out to (5, 6) and back, and the start appears here because
        // it is also the end.
        Assert.Equal([(5, 5), (5, 6)], Grids.Cells(path));
    }

    /// <summary>
    /// The wall fills column 4 from row 1 to row 4, so a path has to cross that column at row 0 or
    /// row 5. The test accepts either way round, as it checks the steps and not an exact route.
    /// </summary>
    [Fact]
    public void A_path_around_barriers_steps_over_free_cells()
    {
        var map = Grids.Parse(
            "..........",
            "....#.....",
            "....#.....",
            "....#.....",
            "....#.....",
            "..........");
        var start = new EMapPos(1, 2);
        var end = new EMapPos(8, 3);
        Assert.True(AStar.GetPath(map, start, end, out var path, Frame));
        Grids.AssertWalkable(map, start, end, path);
    }

    [Fact]
    public void A_walled_in_start_fails_with_an_empty_path()
    {
        var map = Grids.Parse(
            ".....",
            ".###.",
            ".#.#.",
            ".###.",
            ".....");
        // All eight neighbours of (2, 2) are barriers, so the search has nothing to expand after
        // the start and must report failure instead of running on.
        Assert.False(AStar.GetPath(map, new EMapPos(2, 2), new EMapPos(4, 4), out var path, Frame));
        Assert.Empty(path);
    }

    [Theory]
    // budget 10 s: a step of 5 s is spent at the start (5), after one cell (10) and after two (15 > 10) → out of time
    [InlineData("a long frame runs the budget out", 5f, false)]
    [InlineData("a 60 Hz frame leaves room to reach the far corner", Frame, true)]
    public void Running_out_of_time_reports_failure(string what, float frameTime, bool found)
    {
        using var log = Log.Capture();
        Assert.True(found == AStar.GetPath(Grids.Open(40), new EMapPos(0, 0), new EMapPos(39, 39), out var path, frameTime), what);
        // A search that runs out of time must hand back an empty list, not the part it had
        // explored.
        Assert.Equal(found, path.Count > 0);
        // Holds for the successful case too: the static search does not log a found path, whereas
        // the controller's own GetPath does.
        Assert.DoesNotContain("找到路径", log.Texts);
    }
}
