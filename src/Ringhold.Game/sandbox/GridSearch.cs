namespace Ringhold.Game.Sandbox;

/// <summary>How a search ended.</summary>
public enum SearchOutcome
{
    Found,

    /// <summary>Every reachable cell was tried.</summary>
    NoPath,

    /// <summary>The time budget ran out first.</summary>
    OutOfTime,
}

/// <summary>What one search did: how it ended, the last position it handled and the cells it reached.</summary>
public readonly record struct SearchResult(SearchOutcome Outcome, EMapPos Last, int Explored)
{
    public bool Found => Outcome == SearchOutcome.Found;
}

/// <summary>
/// The best-first search shared by the sandbox controller and <see cref="AStar"/>: open and closed
/// lists, the cheapest open position expanded first (the earliest among equals), neighbours in the
/// fixed eight-way order, and a budget of frame time spent one frame per expanded position.
/// </summary>
internal static class GridSearch
{
    /// <summary>Seconds of frame time one search may spend.</summary>
    public const float TimeBudget = 10f;

    // Clockwise from the upper left, as the neighbours are handed out.
    private static readonly (int Dx, int Dy)[] NeighbourSteps =
    [
        (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0),
    ];

    public static bool Inside(int x, int y, int mapX, int mapY) => x >= 0 && x < mapX && y >= 0 && y < mapY;

    public static void Neighbours(EMapPos now, int mapX, int mapY, List<EMapPos> into)
    {
        into.Clear();
        foreach (var (dx, dy) in NeighbourSteps)
        {
            var nx = now.x + dx;
            var ny = now.y + dy;
            if (Inside(nx, ny, mapX, mapY))
            {
                into.Add(new EMapPos(nx, ny, now));
            }
        }
    }

    public static (int MapX, int MapY) Size(List<List<int>> map) => (map.Count, map.Count > 0 ? map[0].Count : 0);

    /// <summary>
    /// Searches from <paramref name="start"/> to <paramref name="end"/>. The end is taken as soon
    /// as it is a neighbour, barrier or not. <paramref name="explored"/>, when given, gains each
    /// non-barrier cell other than the start the first time any search reaches it.
    /// </summary>
    public static SearchResult Run(List<List<int>> map, EMapPos start, EMapPos end, float frameTime, Func<EMapPos, float> cost, List<EMapPos> path, List<EMapPos>? explored)
    {
        path.Clear();
        var (mapX, mapY) = Size(map);
        var open = new List<EMapPos> { start };
        var inOpen = new HashSet<(int, int)> { (start.x, start.y) };
        var closed = new HashSet<(int, int)>();
        var reached = new HashSet<(int, int)>();
        var near = new List<EMapPos>(8);
        var last = start;
        var spent = frameTime;
        while (open.Count > 0)
        {
            var bestIndex = 0;
            var bestCost = cost(open[0]);
            for (var i = 1; i < open.Count; i++)
            {
                var c = cost(open[i]);
                if (c < bestCost)
                {
                    bestCost = c;
                    bestIndex = i;
                }
            }
            var current = open[bestIndex];
            open.RemoveAt(bestIndex);
            inOpen.Remove((current.x, current.y));
            closed.Add((current.x, current.y));
            last = current;

            Neighbours(current, mapX, mapY, near);
            foreach (var n in near)
            {
                var key = (n.x, n.y);
                if (n.SameCell(end))
                {
                    closed.Add(key);
                    Trace(n, path);
                    return new SearchResult(SearchOutcome.Found, n, reached.Count);
                }
                if (map[n.x][n.y] == 1)
                {
                    continue;
                }
                if (!n.SameCell(start) && reached.Add(key) && explored != null && !Holds(explored, n))
                {
                    explored.Add(n);
                }
                if (closed.Contains(key))
                {
                    continue;
                }
                if (inOpen.Contains(key))
                {
                    // The open copy keeps its own father; only the remembered last position moves.
                    if (cost(n) < cost(last))
                    {
                        last = n;
                    }
                    continue;
                }
                open.Add(n);
                inOpen.Add(key);
                last = current;
            }

            spent += frameTime;
            if (spent > TimeBudget)
            {
                return new SearchResult(SearchOutcome.OutOfTime, last, reached.Count);
            }
        }
        return new SearchResult(SearchOutcome.NoPath, last, reached.Count);
    }

    /// <summary>The found cell and its fathers, end first; the start (no father) is left out.</summary>
    public static void Trace(EMapPos found, List<EMapPos> path)
    {
        for (var p = found; p.Father != null; p = p.Father)
        {
            path.Add(p);
        }
    }

    public static bool Holds(List<EMapPos> list, EMapPos pos)
    {
        foreach (var p in list)
        {
            if (p.SameCell(pos))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Breadth-first over the same eight neighbours: barriers are walls, the end is taken as soon
    /// as it is a neighbour (barrier or not), and the path found has the fewest steps.
    /// </summary>
    public static bool BreadthFirst(List<List<int>> map, EMapPos start, EMapPos end, List<EMapPos> path) =>
        Flood(map, start, end, path, depthFirst: false);

    /// <summary>The same walk depth-first: a path if one exists, not the shortest.</summary>
    public static bool DepthFirst(List<List<int>> map, EMapPos start, EMapPos end, List<EMapPos> path) =>
        Flood(map, start, end, path, depthFirst: true);

    private static bool Flood(List<List<int>> map, EMapPos start, EMapPos end, List<EMapPos> path, bool depthFirst)
    {
        path.Clear();
        var (mapX, mapY) = Size(map);
        var seen = new HashSet<(int, int)> { (start.x, start.y) };
        // A queue taken from the front, or a stack taken from the back.
        var frontier = new List<EMapPos> { start };
        var head = 0;
        var near = new List<EMapPos>(8);
        while (head < frontier.Count)
        {
            EMapPos current;
            if (depthFirst)
            {
                current = frontier[^1];
                frontier.RemoveAt(frontier.Count - 1);
            }
            else
            {
                current = frontier[head++];
            }
            Neighbours(current, mapX, mapY, near);
            foreach (var n in near)
            {
                if (n.SameCell(end))
                {
                    Trace(n, path);
                    return true;
                }
                if (map[n.x][n.y] == 1 || !seen.Add((n.x, n.y)))
                {
                    continue;
                }
                frontier.Add(n);
            }
        }
        return false;
    }
}
