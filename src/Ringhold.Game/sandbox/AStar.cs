using System.Globalization;
using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>The grid search without the display: no explored list, no log when it finds a path.</summary>
public static class AStar
{
    /// <summary>Searches with the running world's frame time as the budget's step.</summary>
    public static bool GetPath(List<List<int>> map, EMapPos Start, EMapPos End, out List<EMapPos> Path) =>
        GetPath(map, Start, End, out Path, World.Current?.Time.DeltaTime ?? GameTime.DefaultStep);

    /// <summary>Searches with <paramref name="frameTime"/> spent per expanded cell out of a budget of 10 s.</summary>
    public static bool GetPath(List<List<int>> map, EMapPos Start, EMapPos End, out List<EMapPos> Path, float frameTime)
    {
        Path = new List<EMapPos>();
        var result = GridSearch.Run(map, Start, End, frameTime, p => ComputeF(Start, End, p, 0), Path, null);
        if (result.Outcome == SearchOutcome.OutOfTime)
        {
            Log.Info(result.Last.x.ToString(CultureInfo.InvariantCulture));
            Log.Info(result.Last.y.ToString(CultureInfo.InvariantCulture));
        }
        return result.Found;
    }

    /// <summary>The cost the search ranks cells by. The row terms cancel: twice the column distance, plus the extra.</summary>
    public static float ComputeF(EMapPos Start, EMapPos End, EMapPos My, float extraCost) =>
        Math.Abs(My.x - End.x) + Math.Abs(My.y - End.y) + Math.Abs(My.x - End.x) - Math.Abs(My.y - End.y) + extraCost;

    public static void GetNearMapPos(EMapPos NowPos, int MapX, int MapY, out List<EMapPos> NearPos)
    {
        NearPos = new List<EMapPos>(8);
        GridSearch.Neighbours(NowPos, MapX, MapY, NearPos);
    }

    public static bool JudgePosIslegal(int x, int y, int MapX, int MapY) => GridSearch.Inside(x, y, MapX, MapY);
}
