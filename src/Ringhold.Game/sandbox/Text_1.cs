using System.Collections;
using System.Globalization;
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>
/// The sandbox's controller: lays the 40 × 40 grid with random barriers on its first frame,
/// turns left clicks into a start, an end and barrier toggles by the current mode, and on
/// <see cref="StartFindPath"/> runs the search and shows, cube by cube, the explored cells and
/// then the path.
/// </summary>
public sealed class Text_1 : Component
{
    /// <summary>Columns and rows of the grid.</summary>
    public const int GridSize = 40;

    /// <summary>How far a click's ray reaches.</summary>
    public const float RayLength = 10000f;

    /// <summary>How far the chosen start and end rise when a search runs.</summary>
    public const float RaiseHeight = 1f;

    // A cell draws a whole number below BarrierDraws; from BarrierFrom on it is a barrier (two in five).
    private const int BarrierDraws = 5;
    private const int BarrierFrom = 3;

    /// <summary>The grid cube template; its colour is the colour of a free cell.</summary>
    public SceneObject? CubePrefab;

    /// <summary><c>Map[x][y]</c>: 0 free, 1 barrier.</summary>
    public List<List<int>> Map = new();

    /// <summary>The cube objects, <c>ObjMap[x][y]</c>.</summary>
    public List<List<SceneObject>> ObjMap = new();

    /// <summary>Every cell any search of this scene explored, in the order first reached; never emptied.</summary>
    public List<EMapPos> Cubes = new();

    /// <summary>Not used.</summary>
    public SceneObject? obj;

    /// <summary>The layer mask of the cubes, for barrier clicks.</summary>
    public int Cube;

    public SceneObject? StartObj;

    public SceneObject? EndObj;

    public EChoiceState ChoiceState;

    /// <summary>The last path found, from the end back towards the start.</summary>
    public List<EMapPos> poss = new();

    public Color BarrierColor = Color.Red;

    public Color EndColor = Color.Yellow;

    public Color ExploredColor = Color.Blue;

    public Color PathColor = Color.Green;

    /// <summary>Seconds between two cubes of the display.</summary>
    public float StepSeconds = 0.2f;

    /// <summary>The on-screen status line, if the scene has one.</summary>
    public UiText? Status;

    private Routine? m_Display;

    /// <summary>Searches run so far.</summary>
    public int Searches { get; private set; }

    /// <summary>How the last search ended; null before the first.</summary>
    public SearchOutcome? LastOutcome { get; private set; }

    /// <summary>Cells the last search reached (barriers and the start left out).</summary>
    public int LastExplored { get; private set; }

    /// <summary>Cells of the last path found; 0 when the last search failed.</summary>
    public int LastPathLength { get; private set; }

    /// <summary>The display of the last search is still painting.</summary>
    public bool IsShowing => m_Display is { IsDone: false };

    /// <summary>The free cell's colour: the template's.</summary>
    public Color FreeColor => CubePrefab?.GetComponent<MeshRenderer>()?.Color ?? Color.White;

    protected override void OnStart() => CreateCube();

    protected override void OnUpdate()
    {
        var input = World.Input;
        // A press on the legend or a button belongs to the interface, not to the cube under it.
        if (!input.GetMouseButtonDown(0) || World.Ui.PointerOverUi || World.MainCamera is not { } camera)
        {
            return;
        }
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        switch (ChoiceState)
        {
            case EChoiceState.ChoiceStart_End:
                if (World.Physics.Raycast(ray, out var hit, RayLength, Layers.Everything))
                {
                    PickEnd(hit.Object);
                }
                break;
            case EChoiceState.Choicebarrier:
                if (World.Physics.Raycast(ray, out var cubeHit, RayLength, Cube))
                {
                    ToggleBarrier(cubeHit.Object);
                }
                break;
        }
    }

    /// <summary>Lays the grid: a copy of the template at (x, 0, y) for every cell, about two in five barriers.</summary>
    public void CreateCube()
    {
        Map = new List<List<int>>();
        ObjMap = new List<List<SceneObject>>();
        if (CubePrefab == null)
        {
            return;
        }
        for (var x = 0; x < GridSize; x++)
        {
            Map.Add(new List<int>());
            ObjMap.Add(new List<SceneObject>());
            for (var y = 0; y < GridSize; y++)
            {
                var cube = World.Instantiate(CubePrefab, Transform);
                cube.Transform.Position = new Vector3(x, 0, y);
                if (cube.GetComponent<Cube>() is { } cell)
                {
                    cell.x = x;
                    cell.y = y;
                }
                ObjMap[x].Add(cube);
                if (World.Random.Range(0, BarrierDraws) < BarrierFrom)
                {
                    Map[x].Add(0);
                }
                else
                {
                    Map[x].Add(1);
                    Paint(cube, BarrierColor);
                }
            }
        }
    }

    private void PickEnd(SceneObject hit)
    {
        if (StartObj == null || EndObj != null)
        {
            if (StartObj != null)
            {
                Paint(StartObj, FreeColor);
            }
            StartObj = hit;
            Say($"Start {Where(hit)}: now pick the end");
        }
        else
        {
            EndObj = hit;
            Say($"End {Where(hit)}: press Find path");
        }
        Paint(hit, EndColor);
    }

    private void ToggleBarrier(SceneObject hit)
    {
        if (hit.GetComponent<Cube>() is not { } cell || !OnGrid(cell.x, cell.y))
        {
            return;
        }
        var color = ColorOf(hit);
        if (color == BarrierColor)
        {
            Paint(hit, FreeColor);
            Map[cell.x][cell.y] = 0;
        }
        else if (color != EndColor)
        {
            Paint(hit, BarrierColor);
            Map[cell.x][cell.y] = 1;
        }
    }

    /// <summary>Runs the search from the chosen start to the chosen end and starts the display.</summary>
    public void StartFindPath()
    {
        var startCell = StartObj?.GetComponent<Cube>();
        var endCell = EndObj?.GetComponent<Cube>();
        if (startCell == null || endCell == null)
        {
            Say(startCell == null ? "Pick a start and an end cube first" : "Pick an end cube first");
            return;
        }

        for (var x = 0; x < ObjMap.Count; x++)
        {
            for (var y = 0; y < ObjMap[x].Count; y++)
            {
                Paint(ObjMap[x][y], Map[x][y] == 1 ? BarrierColor : FreeColor);
            }
        }
        ChoiceState = EChoiceState.FindPath;
        var start = new EMapPos(startCell.x, startCell.y);
        var end = new EMapPos(endCell.x, endCell.y);
        GetPath(Map, start, end, out var path);
        Log.Info("Start:" + Digits(start));
        Log.Info("End:" + Digits(end));
        m_Display = StartRoutine("starts");
        poss = path;
        foreach (var chosen in new[] { StartObj!, EndObj! })
        {
            Paint(chosen, EndColor);
            chosen.Transform.Translate(new Vector3(0, RaiseHeight, 0));
        }
        Say(LastOutcome switch
        {
            SearchOutcome.Found => $"Path found: {LastPathLength} cells, {LastExplored} explored",
            SearchOutcome.OutOfTime => $"Out of time after {LastExplored} cells: no path",
            _ => $"No path: {LastExplored} cells explored",
        });
    }

    /// <summary>
    /// The search, with this frame's time spent per expanded cell. True with the path (end first,
    /// start left out) when it reaches the end; false with an empty path when the open cells run
    /// out or the budget does.
    /// </summary>
    public bool GetPath(List<List<int>> map, EMapPos Start, EMapPos End, out List<EMapPos> Path)
    {
        Path = new List<EMapPos>();
        var result = GridSearch.Run(map, Start, End, World.Time.DeltaTime, p => ComputeF(Start, End, p), Path, Cubes);
        Searches++;
        LastOutcome = result.Outcome;
        LastExplored = result.Explored;
        LastPathLength = Path.Count;
        switch (result.Outcome)
        {
            case SearchOutcome.Found:
                Log.Info("找到路径");
                return true;
            case SearchOutcome.OutOfTime:
                Log.Info(result.Last.x.ToString(CultureInfo.InvariantCulture));
                Log.Info(result.Last.y.ToString(CultureInfo.InvariantCulture));
                return false;
            default:
                return false;
        }
    }

    /// <summary>The cost of a cell: the row terms cancel, so it is twice the column distance to the end.</summary>
    public float ComputeF(EMapPos Start, EMapPos End, EMapPos My) => AStar.ComputeF(Start, End, My, 0);

    public void GetNearMapPos(EMapPos NowPos, int MapX, int MapY, out List<EMapPos> NearPos) =>
        AStar.GetNearMapPos(NowPos, MapX, MapY, out NearPos);

    /// <summary>Breadth-first search over the same neighbours and barriers; true only with a path.</summary>
    public bool BFS(List<List<int>> map, EMapPos Start, EMapPos End, out List<EMapPos> Path)
    {
        Path = new List<EMapPos>();
        return GridSearch.BreadthFirst(map, Start, End, Path);
    }

    /// <summary>
    /// Depth-first search on this grid from the chosen start to the chosen end; true only when a
    /// path exists, false when either end is missing.
    /// </summary>
    public bool DFS()
    {
        var startCell = StartObj?.GetComponent<Cube>();
        var endCell = EndObj?.GetComponent<Cube>();
        if (startCell == null || endCell == null)
        {
            return false;
        }
        return GridSearch.DepthFirst(Map, new EMapPos(startCell.x, startCell.y), new EMapPos(endCell.x, endCell.y), new List<EMapPos>());
    }

    public bool JudgePosIslegal(int x, int y, int MapX, int MapY) => AStar.JudgePosIslegal(x, y, MapX, MapY);

    /// <summary>Lifts the cube at (1, 3) by one unit.</summary>
    public void Text()
    {
        if (OnGrid(1, 3))
        {
            ObjMap[1][3].Transform.Translate(new Vector3(0, RaiseHeight, 0));
        }
    }

    /// <summary>The display: the explored cells blue, then the path green, one cube per step.</summary>
    public IEnumerator starts()
    {
        // By index: a later search may add to the list while this one is still painting.
        for (var i = 0; i < Cubes.Count; i++)
        {
            PaintCell(Cubes[i], ExploredColor);
            yield return Wait.Seconds(StepSeconds);
        }
        var path = poss;
        for (var i = 0; i < path.Count; i++)
        {
            PaintCell(path[i], PathColor);
            yield return Wait.Seconds(StepSeconds);
        }
        yield return null;
    }

    private void PaintCell(EMapPos pos, Color color)
    {
        if (OnGrid(pos.x, pos.y))
        {
            Paint(ObjMap[pos.x][pos.y], color);
        }
    }

    private bool OnGrid(int x, int y) => x >= 0 && x < ObjMap.Count && y >= 0 && y < ObjMap[x].Count;

    private static void Paint(SceneObject cube, Color color)
    {
        if (cube.GetComponent<MeshRenderer>() is { } r)
        {
            r.Color = color;
        }
    }

    private static Color? ColorOf(SceneObject cube) => cube.GetComponent<MeshRenderer>()?.Color;

    private static string Digits(EMapPos p) => p.x.ToString(CultureInfo.InvariantCulture) + p.y.ToString(CultureInfo.InvariantCulture);

    private static string Where(SceneObject hit) => hit.GetComponent<Cube>() is { } c ? $"({c.x}, {c.y})" : hit.Name;

    private void Say(string text)
    {
        if (Status != null)
        {
            Status.Text = text;
        }
    }
}
