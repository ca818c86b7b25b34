/*
 * Builds the full sandbox scene and drives it by pointer clicks at cubes and buttons, then reads
 * the result from the controller, the cube colours and the interface. A cell's screen point is
 * found by projecting its cube through the main camera, so the clicks pass through the same
 * picking as a person's. The map is random but seeded, so the helpers look up suitable cells
 * instead of naming fixed ones. Clicks act according to the controller's ChoiceState, and a test
 * has to switch mode before it edits barriers.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Tests.Sandbox;

/// <summary>The built scene, clicked through the scripted pointer as a person would.</summary>
public sealed class SandboxSceneTests
{
    private readonly World mWorld;
    private readonly ScriptedInput mScript = new();
    private readonly Text_1 mController;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts from its own freshly built
    /// scene. The scripted input replaces the world's source before the first tick.
    /// </summary>
    public SandboxSceneTests()
    {
        mWorld = TestWorld.New(seed: 2);
        mWorld.LoadScene(SandboxScene.SceneName, SandboxScene.Build);
        mWorld.Input.Source = mScript;
        mWorld.Tick();
        mController = mWorld.FindComponent<Text_1>()!;
    }

    private SceneObject CubeAt(int x, int y) => mController.ObjMap[x][y];

    private Color ColorAt(int x, int y) => CubeAt(x, y).GetComponent<MeshRenderer>()!.Color;

    /// <summary>
    /// Aims at the middle of the cube's top face, half its height above its centre. The cube's
    /// current position is used, so the point stays right for a raised cube; the projected depth is
    /// dropped.
    /// </summary>
    private Vector2 ScreenPoint(int x, int y)
    {
        var cube = CubeAt(x, y);
        var top = cube.Transform.Position + new Vector3(0, cube.GetComponent<MeshRenderer>()!.Size.Y / 2, 0);
        var p = mWorld.MainCamera!.WorldToScreenPoint(top);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// A scripted click lasts more than one step, so the world ticks until the script is done. One
    /// further tick follows, so that the effects of the release are in place before a test looks.
    /// </summary>
    private void Click(Vector2 point)
    {
        mScript.Click(point);
        while (mScript.Busy)
        {
            mWorld.Tick();
        }
        mWorld.Tick();
    }

    private void ClickCell(int x, int y) => Click(ScreenPoint(x, y));

    private void ClickButton(UiButton button) => Click(button.GetComponent<UiRect>()!.ScreenRect.Center);

    /// <summary>
    /// Scans column by column from (0, 0) upwards. Cells already chosen must be listed in except,
    /// because a chosen start or end keeps its map value 0 and would be found again.
    /// </summary>
    private (int X, int Y) FirstCell(int mapValue, params (int, int)[] except)
    {
        for (var x = 0; x < Text_1.GridSize; x++)
        {
            for (var y = 0; y < Text_1.GridSize; y++)
            {
                if (mController.Map[x][y] == mapValue && !except.Contains((x, y)))
                {
                    return (x, y);
                }
            }
        }
        throw new InvalidOperationException("no such cell");
    }

    /// <summary>The free cell nearest the upper right: far from <see cref="FirstCell"/>'s, so the search has work to do.</summary>
    private (int X, int Y) FarFreeCell()
    {
        for (var x = Text_1.GridSize - 1; x >= 0; x--)
        {
            for (var y = Text_1.GridSize - 1; y >= 0; y--)
            {
                if (mController.Map[x][y] == 0)
                {
                    return (x, y);
                }
            }
        }
        throw new InvalidOperationException("no free cell");
    }

    /// <summary>The first free cell, column by column, from which breadth-first search reaches <paramref name="end"/>.</summary>
    private (int X, int Y) ConnectedFreeCell((int X, int Y) end)
    {
        for (var x = 0; x < Text_1.GridSize; x++)
        {
            for (var y = 0; y < Text_1.GridSize; y++)
            {
                if (mController.Map[x][y] == 0 && mController.BFS(mController.Map, new EMapPos(x, y), new EMapPos(end.X, end.Y), out _))
                {
                    return (x, y);
                }
            }
        }
        throw new InvalidOperationException("nothing reaches the end");
    }

    [Fact]
    public void The_grid_is_laid_with_barriers_painted_where_the_map_says()
    {
        Assert.Equal(Text_1.GridSize, mController.Map.Count);
        var barriers = 0;
        for (var x = 0; x < Text_1.GridSize; x++)
        {
            Assert.Equal(Text_1.GridSize, mController.ObjMap[x].Count);
            for (var y = 0; y < Text_1.GridSize; y++)
            {
                var cube = CubeAt(x, y);
                var cell = cube.GetComponent<Cube>()!;
                Assert.Equal((x, y), (cell.x, cell.y));
                // Grid x becomes world X and grid y becomes world Z; height 0 is the resting level
                // that raised cubes are later compared with.
                Assert.Equal(new Vector3(x, 0, y), cube.Transform.Position);
                var barrier = mController.Map[x][y] == 1;
                barriers += barrier ? 1 : 0;
                Assert.Equal(barrier ? mController.BarrierColor : mController.FreeColor, ColorAt(x, y));
            }
        }
        // Two in five on average; 1600 cells keep the share well inside these bounds.
        Assert.InRange(barriers / 1600f, 0.33f, 0.47f);
        Assert.NotNull(mWorld.Find("UIRoot")?.GetComponent<Canvas>());
        Assert.NotNull(mWorld.FindComponent<DirectionalLight>());
    }

    [Theory]
    [InlineData("lower left", 0, 0)]
    [InlineData("lower right", 39, 0)]
    [InlineData("upper left", 0, 39)]
    [InlineData("upper right", 39, 39)]
    public void The_camera_shows_every_corner_of_the_grid_clear_of_the_interface(string what, int x, int y)
    {
        var p = ScreenPoint(x, y);
        Assert.True(p.X > 0 && p.X < mWorld.Screen.X && p.Y > 0 && p.Y < mWorld.Screen.Y, $"{what} at {p}");
        // No interface element at the point means that a press there goes to the scene, so each
        // corner cube stays clickable.
        Assert.True(mWorld.Ui.TopmostAt(p) == null, $"{what} is under the interface");
    }

    [Fact]
    public void Start_and_end_clicks_pick_then_move_only_the_start()
    {
        var a = FirstCell(0);
        var b = FirstCell(0, a);
        var c = FirstCell(0, a, b);
        ClickCell(a.X, a.Y);
        ClickCell(b.X, b.Y);
        Assert.Same(CubeAt(a.X, a.Y), mController.StartObj);
        Assert.Same(CubeAt(b.X, b.Y), mController.EndObj);
        // The start and the end share one colour, so this test tells them apart by StartObj and
        // EndObj.
        Assert.Equal(mController.EndColor, ColorAt(a.X, a.Y));
        Assert.Equal(mController.EndColor, ColorAt(b.X, b.Y));

        // With both ends set, a further click replaces the start and keeps the end. The old start
        // must get its free colour back, or the grid would seem to have three ends.
        ClickCell(c.X, c.Y);
        Assert.Same(CubeAt(c.X, c.Y), mController.StartObj);
        Assert.Same(CubeAt(b.X, b.Y), mController.EndObj);
        Assert.Equal(mController.FreeColor, ColorAt(a.X, a.Y));
    }

    [Fact]
    public void Barrier_clicks_free_a_barrier_block_a_free_cell_and_leave_the_ends_alone()
    {
        var end = FirstCell(0);
        // The first click picks the start, so despite the variable's name this cell becomes
        // StartObj. It serves here as a chosen cell that barrier clicks must not change.
        ClickCell(end.X, end.Y);
        var legend = mWorld.FindComponent<SandboxLegend>()!;
        ClickButton(legend.BarrierButton!);
        Assert.Equal(EChoiceState.Choicebarrier, mController.ChoiceState);

        var red = FirstCell(1);
        var free = FirstCell(0, end);
        ClickCell(red.X, red.Y);
        ClickCell(free.X, free.Y);
        ClickCell(end.X, end.Y);
        // Map value and colour are checked together, because the search reads the map while the
        // player sees the colour, and the two must change as one.
        Assert.Equal((0, mController.FreeColor), (mController.Map[red.X][red.Y], ColorAt(red.X, red.Y)));
        Assert.Equal((1, mController.BarrierColor), (mController.Map[free.X][free.Y], ColorAt(free.X, free.Y)));
        Assert.Equal((0, mController.EndColor), (mController.Map[end.X][end.Y], ColorAt(end.X, end.Y)));
    }

    [Fact]
    public void A_press_on_the_interface_never_reaches_the_cube_under_it()
    {
        var cell = FirstCell(0);
        var point = ScreenPoint(cell.X, cell.Y);
        // A patch of interface laid over that cube, as a panel would be.
        var patch = mWorld.CreateObject("Patch", mWorld.Find("UIRoot")!.Transform);
        var scale = mWorld.Find("UIRoot")!.GetComponent<Canvas>()!.ScaleFactor;
        // AnchoredPosition is in canvas units while point is in pixels, hence the division: with a
        // scale of 2, pixel (400, 300) becomes (200, 150). The centred pivot puts the middle of
        // the patch over the cube.
        patch.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 0.5f), AnchoredPosition = point / scale, Size = new Vector2(80, 80) });
        patch.AddComponent(new UiImage());
        mWorld.Tick();

        Click(point);
        // In the opening mode a click on a free cube would set the start, so null shows that the
        // press stopped at the patch.
        Assert.Null(mController.StartObj);
        Assert.Equal(mController.FreeColor, ColorAt(cell.X, cell.Y));
    }

    [Fact]
    public void The_run_button_searches_paints_the_ends_raises_them_and_shows_the_result()
    {
        var start = FirstCell(0);
        var end = FarFreeCell();
        ClickCell(start.X, start.Y);
        ClickCell(end.X, end.Y);
        var legend = mWorld.FindComponent<SandboxLegend>()!;
        ClickButton(legend.RunButton!);

        Assert.Equal(1, mController.Searches);
        Assert.Equal(EChoiceState.FindPath, mController.ChoiceState);
        // These checks hold whether or not the two cells are joined. The test does not assert an
        // outcome, since FarFreeCell makes no check that the cell can be reached.
        Assert.Equal(mController.LastPathLength, mController.poss.Count);
        // Cubes rest at height 0, so RaiseHeight here can only come from the run.
        Assert.Equal(Text_1.RaiseHeight, CubeAt(start.X, start.Y).Transform.Position.Y);
        Assert.Equal(Text_1.RaiseHeight, CubeAt(end.X, end.Y).Transform.Position.Y);
        Assert.True(mController.IsShowing);
        var status = mWorld.Find("Status")!.GetComponent<UiText>()!.Text;
        Assert.Contains(mController.LastExplored.ToString(System.Globalization.CultureInfo.InvariantCulture), status);

        // The legend lights the mode the search switched to; its buttons switch back.
        Assert.Equal(legend.ActiveColor, legend.WatchButton!.GetComponent<UiImage>()!.Color);
        ClickButton(legend.StartEndButton!);
        Assert.Equal(EChoiceState.ChoiceStart_End, mController.ChoiceState);
        Assert.Equal(legend.ActiveColor, legend.StartEndButton!.GetComponent<UiImage>()!.Color);
        Assert.Equal(legend.IdleColor, legend.WatchButton.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void The_display_paints_explored_cells_then_the_path_one_per_step()
    {
        var end = FarFreeCell();
        // Choosing the start by breadth-first search guarantees a route, which the Found check
        // below depends on. The end has to be fixed first, as the search needs it.
        var start = ConnectedFreeCell(end);
        ClickCell(start.X, start.Y);
        ClickCell(end.X, end.Y);
        mController.StartFindPath();
        Assert.Equal(SearchOutcome.Found, mController.LastOutcome);
        var steps = mController.Cubes.Count + mController.poss.Count;
        // Works out how many ticks the display needs at one cell per StepSeconds, plus five to
        // spare. For example, 30 steps of 0.5 s with ticks of 0.25 s give 60 + 5 = 65.
        var ticks = (int)MathF.Ceiling(steps * mController.StepSeconds / mWorld.Time.FixedStep) + 5;
        for (var i = 0; i < ticks && mController.IsShowing; i++)
        {
            mWorld.Tick();
        }
        // The loop also stops when its tick allowance is spent, so this fails if the display runs
        // slower than one cell per StepSeconds.
        Assert.False(mController.IsShowing);
        // The path includes the end cell, so the end too has changed from its own colour to the
        // path colour by now.
        Assert.All(mController.poss, p => Assert.Equal(mController.PathColor, ColorAt(p.x, p.y)));
        var onPath = Grids.Cells(mController.poss).ToHashSet();
        // Path cells are left out because an explored cell on the path is painted a second time
        // and keeps the path colour.
        Assert.All(mController.Cubes.Where(c => !onPath.Contains((c.x, c.y))), c => Assert.Equal(mController.ExploredColor, ColorAt(c.x, c.y)));
    }
}
