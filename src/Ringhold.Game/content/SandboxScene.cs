/*
 * Assembles a clickable path-finding grid and its interface from one data record. Build creates
 * the controller first, because the run button and the legend need it as their target, and gives
 * it the status text last, once the interface exists. The cubes are not placed here: the
 * controller receives a template for them, while the plate and camera are positioned from the
 * controller's own grid size. AddAutoPlayer is a separate step that reads the same record and
 * swaps the world's input for a script. The remaining helpers turn numbers and colour strings from
 * the data into components.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Content;

/// <summary>
/// The path-finding sandbox, built from "Scene/Sandbox": a dark plate under the 40 × 40 grid of
/// lit cubes (laid by the controller on its first frame), the sun, a camera that frames the grid,
/// and the interface root "UIRoot" with the legend of the click modes, the Find path button and
/// the status line.
/// </summary>
public static class SandboxScene
{
    public const string SceneName = "Sandbox";

    public const string DataPath = "Scene/Sandbox";

    public static void Build(World world)
    {
        var data = Data(world);
        var grid = data.Grid;

        var controllerObject = world.CreateObject("Sandbox");
        // The initializer fills every property before AddComponent receives the instance, so the
        // controller is attached with its settings in place; only Status is still unset. The Cube
        // mask is built from the same grid.Layer that CubeTemplate puts on the template, and the
        // two must stay equal for the mask to match the cubes.
        var controller = controllerObject.AddComponent(new Text_1
        {
            CubePrefab = CubeTemplate(grid),
            Cube = Layers.Mask(grid.Layer),
            ChoiceState = grid.InitialMode,
            BarrierColor = HexColor.Parse(grid.BarrierColor),
            EndColor = HexColor.Parse(grid.EndColor),
            ExploredColor = HexColor.Parse(grid.ExploredColor),
            PathColor = HexColor.Parse(grid.PathColor),
            StepSeconds = grid.StepSeconds,
        });

        BuildGround(world, data.Ground, grid);
        BuildSun(world, data.Light);
        BuildCamera(world, data.Camera);
        // Closes a circle: the buttons need the controller, and the controller needs a text that
        // exists only after the interface is built.
        controller.Status = BuildInterface(world, data, controller);
    }

    /// <summary>Lets the built-in player play the sandbox through <paramref name="script"/>.</summary>
    public static SandboxAutoPlayer AddAutoPlayer(World world, ScriptedInput script)
    {
        // The one script becomes both the world's input source and the player's Script, so the two
        // work on the same object. Whatever source the world had before is replaced.
        var play = Data(world).AutoPlay;
        world.Input.Source = script;
        return world.CreateObject("SandboxAutoPlayer").AddComponent(new SandboxAutoPlayer
        {
            Script = script,
            ThinkTicks = play.ThinkTicks,
            BarrierClicks = play.BarrierClicks,
            MinEndDistance = play.MinEndDistance,
            Attempts = play.Attempts,
            LingerTicks = play.LingerTicks,
        });
    }

    /// <summary>
    /// Both public methods load through here, so the scene and its automatic player take their
    /// settings from the same record.
    /// </summary>
    private static SandboxSceneData Data(World world) =>
        world.Resources.Require<SandboxSceneData>(DataPath);

    /// <summary>
    /// Cells along one side, taken from the controller so that the plate and the camera follow when
    /// the grid size changes.
    /// </summary>
    private static int Cells => Text_1.GridSize;

    /// <summary>A lit box a little smaller than its cell, so the grid reads as tiles; the collider fills the cell so no click falls through a gap.</summary>
    private static SceneObject CubeTemplate(SandboxGridLook grid)
    {
        // Made without a world: it is handed to the controller as CubePrefab to lay the grid from.
        var template = SceneObject.CreateTemplate("Cube");
        template.Layer = grid.Layer;
        // Cells are one unit wide, so Gap is the full space between neighbours: 0.1 gives cubes of
        // 0.9 with 0.1 between them.
        var side = 1 - grid.Gap;
        template.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(side, grid.Height, side), Color = HexColor.Parse(grid.FreeColor) });
        template.AddComponent(new BoxCollider { Size = new Vector3(1, grid.Height, 1) });
        template.AddComponent(new Cube());
        return template;
    }

    private static void BuildGround(World world, SandboxGroundLook look, SandboxGridLook grid)
    {
        // The plate shows through the gaps; it has no collider, so a click always lands on a cube.
        var ground = world.CreateObject("Ground");
        // Margin is added on both sides, so 40 cells and a margin of 1 make a plate 42 wide.
        var span = Cells + 2 * look.Margin;
        // Cell centres run from 0 to Cells - 1, not around the origin, so 40 cells have their
        // middle at 19.5. Dividing by 2f matters, as whole-number division would give 19.
        var centre = (Cells - 1) / 2f;
        // Puts the plate's top face level with the underside of cubes centred on y = 0: cubes 0.4
        // high and a plate 0.2 thick give a centre of -0.3 and a top of -0.2.
        ground.Transform.Position = new Vector3(centre, -grid.Height / 2 - look.Thickness / 2, centre);
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(span, look.Thickness, span), Color = HexColor.Parse(look.Color) });
    }

    private static void BuildSun(World world, SandboxSunLook look)
    {
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalRotation = Transform.LookRotation(Direction(look.Pitch, look.Yaw), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Color = HexColor.Parse(look.Color), Ambient = HexColor.Parse(look.Ambient) });
    }

    private static void BuildCamera(World world, SandboxCameraPlacement look)
    {
        var centre = (Cells - 1) / 2f;
        // TargetOffset shifts the aim from the middle of the grid, and since the camera is placed
        // relative to the target, it moves camera and aim together without changing the angle.
        var target = new Vector3(centre, 0, centre) + Vec(look.TargetOffset);
        var cameraObject = world.CreateObject("Main Camera");
        // From the south, looking north and down: columns run left to right, rows away from the viewer.
        cameraObject.Transform.Position = target - Direction(look.Pitch, 0) * look.Distance;
        cameraObject.Transform.LookAt(target);
        cameraObject.AddComponent(new Camera { FieldOfView = look.FieldOfView, Background = HexColor.Parse(look.Background) });
    }

    /// <summary>
    /// Lays the title bar out from the top and everything else up from the bottom, and returns the
    /// status text for the controller to hold.
    /// </summary>
    private static UiText BuildInterface(World world, SandboxSceneData data, Text_1 controller)
    {
        var ui = data.Ui;
        var grid = data.Grid;
        var root = world.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
        var textColor = HexColor.Parse(ui.TextColor);
        // Every panel shares this width, and its contents the inner one: Margin 40 and Padding 20
        // give 1000 and 960.
        var width = 1080 - 2 * ui.Margin;
        var inner = width - 2 * ui.Padding;

        // The top bar keeps within the game's bar height, clear of the host's speed button below it.
        var top = new Vector2(0.5f, 0);
        var bar = world.CreateObject("TitleBar", root.Transform);
        // The height is the sum of what the children below use: padding, title, keys, padding. A
        // row added to the bar must be added here too.
        Rect(bar, top, top, new Vector2(0, ui.Margin), new Vector2(width, 2 * ui.Padding + ui.TitleHeight + ui.KeyHeight), top);
        Image(bar, ui.PanelColor, ui.Corner);
        var title = world.CreateObject("Title", bar.Transform);
        Rect(title, Vector2.Zero, Vector2.Zero, new Vector2(ui.Padding, ui.Padding), new Vector2(inner, ui.TitleHeight), Vector2.Zero);
        Text(title, ui.Title, ui.TitleSize, textColor, TextAlign.Center);

        // Colours pair with KeyLabels by position, so the labels in the data must keep this order:
        // barrier, end, explored, path.
        string[] swatches = [grid.BarrierColor, grid.EndColor, grid.ExploredColor, grid.PathColor];
        // The shorter list sets the count, so surplus labels are ignored. With no labels at all,
        // the Max below keeps the divisor at 1 and the loop does not run.
        var keyCount = Math.Min(swatches.Length, ui.KeyLabels.Length);
        var cell = inner / Math.Max(1, keyCount);
        for (var i = 0; i < keyCount; i++)
        {
            var key = world.CreateObject("Key" + i, bar.Transform);
            Rect(key, Vector2.Zero, Vector2.Zero, new Vector2(ui.Padding + i * cell, ui.Padding + ui.TitleHeight), new Vector2(cell, ui.KeyHeight), Vector2.Zero);
            var swatch = world.CreateObject("Swatch", key.Transform);
            Rect(swatch, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ui.KeySwatch, ui.KeySwatch), new Vector2(0, 0.5f));
            Image(swatch, swatches[i], ui.KeySwatch / 4);
            var label = world.CreateObject("Label", key.Transform);
            var indent = ui.KeySwatch + ui.Padding / 2;
            // A negative size narrows the stretched box, and moving it by half as much keeps its
            // right edge in place. In a key 240 wide with an indent of 50, the label is 190 wide
            // and runs from 50 to 240, clear of the swatch.
            Rect(label, Vector2.Zero, Vector2.One, new Vector2(indent / 2, 0), new Vector2(-indent, 0), new Vector2(0.5f, 0.5f));
            Text(label, ui.KeyLabels[i], ui.KeySize, textColor, TextAlign.Left);
        }

        // From the bottom up: the status line, the run button, then the legend of the click modes.
        var bottom = new Vector2(0.5f, 1);
        var statusPanel = world.CreateObject("StatusPanel", root.Transform);
        Rect(statusPanel, bottom, bottom, new Vector2(0, -ui.Margin), new Vector2(width, ui.StatusHeight), bottom);
        Image(statusPanel, ui.PanelColor, ui.Corner);
        var status = world.CreateObject("Status", statusPanel.Transform);
        Rect(status, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * ui.Padding, 0), new Vector2(0.5f, 0.5f));
        var statusText = Text(status, ui.StatusText, ui.StatusSize, textColor, TextAlign.Center);

        var runSize = Vec2(ui.RunSize);
        // Distance from the bottom edge to the button: Margin 40, StatusHeight 80 and Spacing 20
        // give 140. The legend adds the button's height and another Spacing to it, so a taller
        // status line pushes both up.
        var runBottom = ui.Margin + ui.StatusHeight + ui.Spacing;
        var run = world.CreateObject("BtnFindPath", root.Transform);
        Rect(run, bottom, bottom, new Vector2(0, -runBottom), runSize, bottom);
        Image(run, ui.RunColor, ui.Corner);
        // The button finds its handler by name; nameof makes a rename of the method carry over or
        // fail to compile.
        var runButton = run.AddComponent(new UiButton { Target = controller, Method = nameof(Text_1.StartFindPath) });
        var runLabel = world.CreateObject("Label", run.Transform);
        Rect(runLabel, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        Text(runLabel, ui.RunText, ui.RunTextSize, textColor, TextAlign.Center);

        // There is one gap fewer than there are rows: three rows of 90 with gaps of 10 and Padding
        // 20 make 330. The Max stops an empty list from subtracting a gap.
        var legendHeight = 2 * ui.Padding + ui.Modes.Length * ui.ModeHeight + Math.Max(0, ui.Modes.Length - 1) * ui.ModeSpacing;
        var legendObject = world.CreateObject("Legend", root.Transform);
        Rect(legendObject, bottom, bottom, new Vector2(0, -(runBottom + runSize.Y + ui.Spacing)), new Vector2(width, legendHeight), bottom);
        Image(legendObject, ui.PanelColor, ui.Corner);
        // Attached before the rows are made, because their buttons target it; the loop then fills
        // in its three button properties.
        var legend = legendObject.AddComponent(new SandboxLegend
        {
            Controller = controller,
            RunButton = runButton,
            ActiveColor = HexColor.Parse(ui.ModeActiveColor),
            IdleColor = HexColor.Parse(ui.ModeIdleColor),
        });
        for (var i = 0; i < ui.Modes.Length; i++)
        {
            var mode = ui.Modes[i];
            var row = world.CreateObject("Mode" + mode.Mode, legendObject.Transform);
            // Steps by row plus gap, matching legendHeight: with rows of 90, gaps of 10 and
            // Padding 20 the rows start at 20, 120 and 220, and the last ends at 310, one padding
            // short of the bottom.
            Rect(row, Vector2.Zero, Vector2.Zero, new Vector2(ui.Padding, ui.Padding + i * (ui.ModeHeight + ui.ModeSpacing)), new Vector2(inner, ui.ModeHeight), Vector2.Zero);
            Image(row, ui.ModeIdleColor, ui.Corner / 2);
            var button = row.AddComponent(new UiButton { Target = legend, Method = ChooseMethod(mode.Mode) });

            var name = world.CreateObject("Name", row.Transform);
            // Name and Hint split the row at ModeNameShare, and the negative width around a
            // centred pivot leaves one Padding free at each end of both.
            Rect(name, Vector2.Zero, new Vector2(ui.ModeNameShare, 1), Vector2.Zero, new Vector2(-2 * ui.Padding, 0), new Vector2(0.5f, 0.5f));
            Text(name, mode.Name, ui.ModeNameSize, textColor, TextAlign.Left);
            var hint = world.CreateObject("Hint", row.Transform);
            Rect(hint, new Vector2(ui.ModeNameShare, 0), Vector2.One, Vector2.Zero, new Vector2(-2 * ui.Padding, 0), new Vector2(0.5f, 0.5f));
            Text(hint, mode.Hint, ui.ModeHintSize, HexColor.Parse(ui.HintColor), TextAlign.Left);

            // Gives the legend the button for each mode. The default must cover the same modes as
            // the one in ChooseMethod, or a button would be stored under one mode and call
            // another. If two rows share a mode, the later one is kept.
            switch (mode.Mode)
            {
                case EChoiceState.ChoiceStart_End:
                    legend.StartEndButton = button;
                    break;
                case EChoiceState.Choicebarrier:
                    legend.BarrierButton = button;
                    break;
                default:
                    legend.WatchButton = button;
                    break;
            }
        }
        return statusText;
    }

    /// <summary>
    /// Names the legend method a row's button calls. Any mode other than the two listed counts as
    /// watching, so a new mode needs its own case here and in the switch in BuildInterface.
    /// </summary>
    private static string ChooseMethod(EChoiceState mode) => mode switch
    {
        EChoiceState.ChoiceStart_End => nameof(SandboxLegend.ChooseStartEnd),
        EChoiceState.Choicebarrier => nameof(SandboxLegend.ChooseBarrier),
        _ => nameof(SandboxLegend.ChooseWatch),
    };

    private static void Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot) =>
        obj.AddComponent(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, AnchoredPosition = position, Size = size, Pivot = pivot });

    private static void Image(SceneObject obj, string color, float corner) =>
        obj.AddComponent(new UiImage { Color = HexColor.Parse(color), CornerRadius = corner });

    /// <summary>
    /// Returns the component so that BuildInterface can pass the status line on; the other callers
    /// ignore it.
    /// </summary>
    private static UiText Text(SceneObject obj, string text, float size, Color color, TextAlign align) =>
        obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Align = align });

    /// <summary>A unit vector pitched below the horizon and turned from north (+Z) toward east (+X).</summary>
    private static Vector3 Direction(float pitchDegrees, float yawDegrees)
    {
        var p = pitchDegrees * MathF.PI / 180f;
        var y = yawDegrees * MathF.PI / 180f;
        // Pitch 60 with yaw 0 gives about (0, -0.87, 0.5), which is why stepping back along it
        // raises the camera and moves it south.
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    private static Vector3 Vec(float[] v) => v.Length == 3
        ? new Vector3(v[0], v[1], v[2])
        : throw new InvalidOperationException($"'{DataPath}' has a vector of {v.Length} numbers where three are needed");

    /// <summary>
    /// Used for RunSize, whose second number also sets how high the legend sits; any length but two
    /// throws.
    /// </summary>
    private static Vector2 Vec2(float[] v) => v.Length == 2
        ? new Vector2(v[0], v[1])
        : throw new InvalidOperationException($"'{DataPath}' has a size of {v.Length} numbers where two are needed");
}
