using System.Collections;
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Sandbox;

/// <summary>
/// The sandbox's built-in player. It acts only through the scripted pointer, as a person at the
/// mouse would: it clicks the legend's mode buttons, clicks cubes where the camera shows them
/// (a start and an end on free cells, then a few barrier toggles) and presses Find path. Every
/// choice is drawn from the world's seeded random source, so a seeded run repeats. When the
/// display has finished it plays another round.
/// </summary>
public sealed class SandboxAutoPlayer : Component
{
    /// <summary>Ticks to pause after each click: a person's pace.</summary>
    public int ThinkTicks = 20;

    /// <summary>Barrier toggles per round.</summary>
    public int BarrierClicks = 4;

    /// <summary>The end lies at least this many cells from the start along either axis.</summary>
    public int MinEndDistance = 12;

    /// <summary>Draws tried for a cell that fits before the player gives up on this click.</summary>
    public int Attempts = 200;

    /// <summary>Ticks the finished display stays on screen before the next round.</summary>
    public int LingerTicks = 300;

    [NotCopied] public ScriptedInput? Script;

    /// <summary>Rounds played so far (a start and an end chosen, barriers toggled, a search run).</summary>
    public int Rounds { get; private set; }

    protected override void OnStart()
    {
        Script ??= World.Input.Source as ScriptedInput;
        if (Script == null)
        {
            Log.Warning("the sandbox's built-in player has no scripted input to play through");
            return;
        }
        StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        while (true)
        {
            if (World.FindComponent<Text_1>() is not { ObjMap.Count: > 0 } controller
                || World.FindComponent<SandboxLegend>() is not { } legend)
            {
                yield return null;
                continue;
            }
            yield return Round(controller, legend);
            Rounds++;
            while (controller.IsShowing)
            {
                yield return null;
            }
            for (var i = 0; i < LingerTicks; i++)
            {
                yield return null;
            }
        }
    }

    private IEnumerator Round(Text_1 controller, SandboxLegend legend)
    {
        yield return ClickButton(legend.StartEndButton);
        // With both ends chosen a click moves only the start, so later rounds pick just a start.
        var first = controller.EndObj == null;
        var start = PickCell(controller, free: true, awayFrom: null);
        if (start is { } s)
        {
            yield return ClickCube(controller, s);
        }
        if (first && PickCell(controller, free: true, awayFrom: start) is { } e)
        {
            yield return ClickCube(controller, e);
        }

        yield return ClickButton(legend.BarrierButton);
        for (var i = 0; i < BarrierClicks; i++)
        {
            if (PickCell(controller, free: null, awayFrom: null) is { } cell)
            {
                yield return ClickCube(controller, cell);
            }
        }

        yield return ClickButton(legend.RunButton);
    }

    /// <summary>
    /// A cell whose cube the camera shows clear of the interface; <paramref name="free"/> asks for
    /// a free cell (true), any cell but the chosen ends (null); <paramref name="awayFrom"/> keeps
    /// the cell at least <see cref="MinEndDistance"/> from another.
    /// </summary>
    private (int X, int Y)? PickCell(Text_1 controller, bool? free, (int X, int Y)? awayFrom)
    {
        var columns = controller.ObjMap.Count;
        var rows = controller.ObjMap[0].Count;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var x = World.Random.Range(0, columns);
            var y = World.Random.Range(0, rows);
            var cube = controller.ObjMap[x][y];
            if (free == true && controller.Map[x][y] != 0)
            {
                continue;
            }
            if (free == null && (cube == controller.StartObj || cube == controller.EndObj))
            {
                continue;
            }
            if (awayFrom is { } other && Math.Max(Math.Abs(other.X - x), Math.Abs(other.Y - y)) < MinEndDistance)
            {
                continue;
            }
            if (ScreenPointOf(cube) is not null)
            {
                return (x, y);
            }
        }
        return null;
    }

    /// <summary>Where a cube's top face shows on the screen; null when it is off screen or under the interface.</summary>
    private Vector2? ScreenPointOf(SceneObject cube)
    {
        if (World.MainCamera is not { } camera)
        {
            return null;
        }
        var height = cube.GetComponent<MeshRenderer>()?.Size.Y ?? 0;
        var p = camera.WorldToScreenPoint(cube.Transform.Position + new Vector3(0, height / 2, 0));
        var point = new Vector2(p.X, p.Y);
        var screen = World.Screen;
        if (!(p.Z > 0) || point.X < 0 || point.Y < 0 || point.X > screen.X || point.Y > screen.Y || World.Ui.TopmostAt(point) != null)
        {
            return null;
        }
        return point;
    }

    private IEnumerator ClickCube(Text_1 controller, (int X, int Y) cell)
    {
        if (ScreenPointOf(controller.ObjMap[cell.X][cell.Y]) is { } point)
        {
            Script!.MoveTo(point);
            Script.Click(point);
        }
        yield return Settle();
    }

    private IEnumerator ClickButton(UiButton? button)
    {
        if (button != null && button.IsActiveAndEnabled && button.GetComponent<UiRect>() is { } rect)
        {
            var centre = rect.ScreenRect.Center;
            Script!.MoveTo(centre);
            Script.Click(centre);
        }
        yield return Settle();
    }

    private IEnumerator Settle()
    {
        while (Script!.Busy)
        {
            yield return null;
        }
        for (var i = 0; i < ThinkTicks; i++)
        {
            yield return null;
        }
    }
}
