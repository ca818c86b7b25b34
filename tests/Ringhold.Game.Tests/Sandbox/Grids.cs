using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Tests.Sandbox;

/// <summary>Small maps drawn as text: '.' free, '#' barrier; the first line is the top row.</summary>
internal static class Grids
{
    /// <summary>Reads rows top-down into <c>map[x][y]</c> with y growing upwards.</summary>
    public static List<List<int>> Parse(params string[] rows)
    {
        var height = rows.Length;
        var width = rows[0].Length;
        var map = new List<List<int>>();
        for (var x = 0; x < width; x++)
        {
            var column = new List<int>();
            for (var y = 0; y < height; y++)
            {
                column.Add(rows[height - 1 - y][x] == '#' ? 1 : 0);
            }
            map.Add(column);
        }
        return map;
    }

    public static List<List<int>> Open(int size) => Parse(Enumerable.Repeat(new string('.', size), size).ToArray());

    public static (int, int)[] Cells(IEnumerable<EMapPos> path) => path.Select(p => (p.x, p.y)).ToArray();

    /// <summary>Fails unless the path steps between eight-way neighbours from the end back to a neighbour of the start, over free cells (the end excepted).</summary>
    public static void AssertWalkable(List<List<int>> map, EMapPos start, EMapPos end, List<EMapPos> path)
    {
        Assert.NotEmpty(path);
        Assert.Equal((end.x, end.y), (path[0].x, path[0].y));
        var previous = path[0];
        foreach (var p in path.Skip(1))
        {
            Assert.True(Math.Max(Math.Abs(p.x - previous.x), Math.Abs(p.y - previous.y)) == 1, $"{previous} to {p} is not one step");
            Assert.Equal(0, map[p.x][p.y]);
            previous = p;
        }
        Assert.True(Math.Max(Math.Abs(start.x - previous.x), Math.Abs(start.y - previous.y)) == 1, $"the path ends at {previous}, not beside the start");
    }
}
