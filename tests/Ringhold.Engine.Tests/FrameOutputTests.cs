/*
 * Builds small scenes, captures a frame and checks the lists it hands to the host: shapes, shadow
 * casters, ground meshes, shadow patches, screen draws and the tooltip. Scene gives the tests a
 * common camera and screen, against which their positions are chosen, while Part and Figure add
 * shapes that are told apart by shape or colour. Where input, badges or effects are involved the
 * world is ticked before the capture. The tooltip placement cases need no world and call the
 * placement directly.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>The frame's output is all the host gets: it must hold exactly what is to be drawn, in drawing order.</summary>
public class FrameOutputTests
{
    /// <summary>
    /// The camera looks down at 45 degrees from (0, 10, -10) to the origin. Moving it or changing
    /// the portrait screen shifts what counts as near, aside or behind in the tests below.
    /// </summary>
    private static World Scene()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(540, 960);
        var eye = world.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 10, -10);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();
        return world;
    }

    /// <summary>
    /// Leaves the shape at the origin, in the middle of the view; a caller that wants it elsewhere
    /// moves it through the returned renderer.
    /// </summary>
    private static MeshRenderer Part(World world, string name, PrimitiveShape shape, Color color, bool unlit = false)
    {
        var obj = world.CreateObject(name);
        return obj.AddComponent(new MeshRenderer { Shape = shape, Color = color, Unlit = unlit });
    }

    [Fact]
    public void Shapes_come_opaque_first_each_shape_together_then_the_see_through_ones_and_nothing_hidden_or_out_of_view()
    {
        var world = Scene();
        // Spheres and boxes are created in mixed order, so a list left in creation order would
        // fail the check below.
        Part(world, "a", PrimitiveShape.Sphere, Color.White);
        Part(world, "b", PrimitiveShape.Box, new Color(1, 0, 0, 0.5f));
        Part(world, "c", PrimitiveShape.Box, Color.Red, unlit: true);
        Part(world, "d", PrimitiveShape.Sphere, Color.Black);
        // Hidden by its object here and by its renderer below. The shapes that must not appear are
        // cones, and no visible one is, so a cone in the list gives the mistake away.
        Part(world, "off", PrimitiveShape.Cone, Color.White).SceneObject.SetActive(false);
        var hidden = Part(world, "disabled", PrimitiveShape.Cone, Color.White);
        hidden.Enabled = false;
        // Out of the camera's view, and a speck too small to cover a pixel from there.
        Part(world, "behind", PrimitiveShape.Cone, Color.White).Transform.Position = new Vector3(0, 10, -30);
        Part(world, "aside", PrimitiveShape.Cone, Color.White).Transform.Position = new Vector3(60, 0, 0);
        var speck = Part(world, "speck", PrimitiveShape.Cone, Color.White);
        speck.Size = new Vector3(0.001f);

        var frame = world.CaptureFrame();

        Assert.True(frame.HasCamera);
        // Four shapes are drawn, but the box with alpha 0.5 is see-through and comes after the
        // opaque ones. The unlit box counts as opaque.
        Assert.Equal(3, frame.OpaqueCount);
        Assert.Equal(
            [(PrimitiveShape.Box, DrawFlags.Unlit), (PrimitiveShape.Sphere, DrawFlags.None), (PrimitiveShape.Sphere, DrawFlags.None), (PrimitiveShape.Box, DrawFlags.SeeThrough)],
            frame.Draws.Select(d => (d.Shape, d.Flags)).ToArray());

        // Filled anew each time: what was switched off since is gone.
        world.Find("a")!.SetActive(false);
        // Four less the sphere just switched off. A list that was added to instead of refilled
        // would hold seven.
        Assert.Equal(3, world.CaptureFrame().Draws.Count);
    }

    [Fact]
    public void Labels_lie_under_the_interface_and_a_hovered_button_brings_its_tooltip()
    {
        var world = Scene();
        var target = world.CreateObject("Tower");
        target.AddComponent(new WorldText { Text = "7", Offset = Vector3.Zero });
        var root = world.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
        var button = world.CreateObject("Build", root.Transform);
        // Both anchors at the middle centre the button at (270, 480), half of 540 × 960, which is
        // where the pointer is moved to.
        button.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f), AnchorMax = new Vector2(0.5f), Size = new Vector2(400, 160) });
        button.AddComponent(new UiImage { Color = Color.White });
        button.AddComponent(new UiText { Text = "Build" });
        button.AddComponent(new UiButton { Tooltip = "A tower for 100 coins" });
        world.Input.Source = new ScriptedInput();
        ((ScriptedInput)world.Input.Source).MoveTo(new Vector2(270, 480));
        // Lets the interface take in the pointer's place before the frame is captured; the tooltip
        // depends on it.
        world.Tick();

        var frame = world.CaptureFrame();

        // The tower's label was created first, but it is its lying under the interface that puts
        // it first here. The empty string is the button's image, which has no text, and its
        // caption follows on top.
        Assert.Equal(["7", "", "Build"], frame.ScreenDraws.Select(d => d.Text ?? "").ToArray());
        Assert.Equal([ScreenDrawKind.Text, ScreenDrawKind.Rect, ScreenDrawKind.Text], frame.ScreenDraws.Select(d => d.Kind).ToArray());
        Assert.Equal("A tower for 100 coins", frame.Tooltip);
        Assert.Equal(new Vector2(270, 480), frame.TooltipAt);
        // The rectangle reported for the tooltip is the same one listed for the button, so the
        // host can leave it out when it looks for buttons to keep clear of.
        Assert.Equal([frame.TooltipOver], frame.Buttons);
    }

    // A 1280 × 720 screen; the tooltip is 500 × 60 and keeps 10 px from its button.
    public static TheoryData<string, Rect, Rect[], Rect> TooltipCases() => new()
    {
        { "a free button has it above, centred", new Rect(540, 400, 200, 80), [], new Rect(390, 330, 500, 60) },
        { "a corner button with another above it has it at its left",
            new Rect(1000, 600, 270, 100), [new Rect(1090, 540, 180, 50)], new Rect(490, 620, 500, 60) },
        { "at the top left it goes right of the button", new Rect(10, 10, 100, 60), [], new Rect(120, 10, 500, 60) },
        { "a button boxed in by others keeps it above",
            new Rect(540, 300, 200, 80), [new Rect(400, 240, 480, 50), new Rect(0, 300, 530, 80), new Rect(750, 300, 530, 80), new Rect(400, 390, 480, 50)],
            new Rect(390, 230, 500, 60) },
    };

    /// <summary>
    /// In the free case the place is 540 + 100 - 250 = 390 across and 400 - 10 - 60 = 330 down. By
    /// the corner, the spot above would cover the other button, so it goes left: 1000 - 10 - 500 =
    /// 490, centred at 650 - 30 = 620. At the top left, above would start at 10 - 10 - 60 = -60,
    /// off the screen, and right gives 10 + 100 + 10 = 120. Boxed in, all four sides are taken and
    /// it falls back to above, at 300 - 10 - 60 = 230.
    /// </summary>
    [Theory]
    [MemberData(nameof(TooltipCases))]
    public void A_tooltip_keeps_off_the_other_buttons_and_the_screen_edges(string what, Rect over, Rect[] others, Rect expected)
    {
        // The hovered button is in the list as well, as it is in a frame's button list, so the
        // placement has to cope with finding it there.
        var buttons = others.Append(over).ToList();

        var place = TooltipPlacement.Place(new Vector2(500, 60), over, buttons, new Vector2(1280, 720), 10);

        // The case's description goes into the message, since four rectangles alone would not tell
        // which rule failed.
        Assert.True(expected == place, $"{what}: expected {expected}, got {place}");
    }

    [Fact]
    public void Floating_badges_that_would_cover_each_other_are_stacked_apart_and_pointing_finds_them_where_drawn()
    {
        var world = Scene();
        world.CreateObject("UIRoot").AddComponent<Canvas>();
        // The face is anchored from corner to corner with no size of its own, so it fills the 150
        // × 60 canvas. It is the badge's one image, which is why three badges give three screen
        // draws.
        WorldCanvas Badge(string name, Vector3 at)
        {
            var obj = world.CreateObject(name);
            obj.Transform.Position = at;
            var canvas = obj.AddComponent(new WorldCanvas { Size = new Vector2(150, 60) });
            var face = world.CreateObject("Face", obj.Transform);
            face.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            face.AddComponent(new UiImage { Color = Color.White });
            return canvas;
        }
        // Two towers side by side in depth, and one well apart that must stay where it is.
        var near = Badge("near", new Vector3(0, 0, 0));
        var far = Badge("far", new Vector3(0.3f, 0, 0.2f));
        var apart = Badge("apart", new Vector3(6, 0, 0));
        world.Tick();

        var frame = world.CaptureFrame();

        var rects = frame.ScreenDraws.Select(d => d.Rect).ToArray();
        Assert.Equal(3, rects.Length);
        for (var i = 0; i < rects.Length; i++)
        {
            // Starts past i, so a pair is tested once and a badge is not compared with itself.
            for (var j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Strict comparisons let badges touch edge to edge without counting as an overlap.
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{i} and {j} overlap");
            }
        }
        // The one lower on the screen keeps its place; the other moves up, and only up.
        var (low, high) = Lower(near, far);
        Assert.Equal(Vector2.Zero, low.ScreenShift);
        Assert.True(high.ScreenShift is { X: 0, Y: < 0 }, "the higher badge moves up");
        Assert.Equal(Vector2.Zero, apart.ScreenShift);
        // The face's own rectangle must be among the drawn ones, shift included; if only the
        // drawing moved, the pointer would be tested against the old place.
        Assert.Contains(high.SceneObject.Transform.GetChild(0).Owner.GetComponent<UiRect>()!.ScreenRect, rects);

        (WorldCanvas, WorldCanvas) Lower(WorldCanvas a, WorldCanvas b) =>
            world.MainCamera!.WorldToScreenPoint(a.Transform.Position).Y > world.MainCamera.WorldToScreenPoint(b.Transform.Position).Y ? (a, b) : (b, a);
    }

    [Fact]
    public void The_ground_shadow_patches_and_flashes_come_out_for_the_host_and_flat_marks_throw_no_shadow()
    {
        var world = Scene();
        var mesh = new TriangleMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Color.Red, Color.Green, Color.Blue]);
        var ground = world.CreateObject("Ground");
        // Moved off the origin so that the mesh entry has to carry a real transform and not the
        // identity.
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent(new TriangleMeshRenderer { Mesh = mesh });
        var lifted = world.CreateObject("Porter");
        lifted.Transform.Position = new Vector3(3, 2, 4);
        lifted.AddComponent(new BlobShadow { Radius = 1.5f });
        var pooled = world.CreateObject("Idle");
        pooled.AddComponent(new BlobShadow());
        pooled.SetActive(false);
        // Turning off the shadow is what sets the flag checked below; the shape itself is still
        // drawn.
        Part(world, "mark", PrimitiveShape.Plane, Color.White).CastsShadow = false;
        // One particle gives one sphere, which Single can pick out below. Its alpha of 0.8 makes
        // it see-through, and the end scale of 2 makes it grow.
        var flash = world.CreateObject("Flash").AddComponent(new ParticleEffect { Count = 1, Shape = PrimitiveShape.Sphere, Color = new Color(1, 1, 1, 0.8f), EndScale = 2 });
        flash.PlayAt(new Vector3(0, 5, 0));
        // Moves the effect past its start; the size check below needs it to have grown already.
        world.Tick();

        var frame = world.CaptureFrame();

        // Single both demands that there is exactly one entry and returns it for the comparison.
        Assert.Equal(new MeshEntry(mesh, ground.Transform.LocalToWorld), Assert.Single(frame.Meshes));
        // A patch lies on the ground under its object, whatever its height; a pooled one is gone.
        Assert.Equal(new BlobEntry(new Vector3(3, 0, 4), 1.5f), Assert.Single(frame.Blobs));
        Assert.Equal(DrawFlags.NoShadow, frame.Draws.Single(d => d.Shape == PrimitiveShape.Plane).Flags);
        var spark = frame.Draws.Single(d => d.Shape == PrimitiveShape.Sphere);
        Assert.Equal(DrawFlags.Unlit | DrawFlags.SeeThrough | DrawFlags.NoShadow, spark.Flags);
        // Swelling: past its start, a flash is bigger than it began.
        Assert.True(spark.World.M11 > flash.Size);
        // Two corners make no triangle. The colours match them in number, so it is the corner
        // count that is refused.
        Assert.Throws<ArgumentException>(() => new TriangleMesh([Vector3.Zero, Vector3.UnitX], [Color.Red, Color.Red]));
    }

    /// <summary>A figure of three parts under one detail group: a body seen at every level, a sleeve that stands in for the hand further off, and the hand.</summary>
    private static (DetailGroup Group, SceneObject Arm) Figure(World world, Vector3 at)
    {
        var figure = world.CreateObject("Figure");
        figure.Transform.Position = at;
        // The figure changes to reduced detail below 60 pixels and to least below 15; the
        // distances in the cases are chosen to land on either side of these.
        var group = figure.AddComponent(new DetailGroup { Radius = 1, ReducedBelowPixels = 60, LeastBelowPixels = 15 });
        figure.AddComponent(new MeshRenderer { Color = Color.White });
        var arm = world.CreateObject("Arm", figure.Transform);
        arm.AddComponent(new MeshRenderer { Color = Color.Red, ShownAt = DetailLevels.Full | DetailLevels.Reduced, FarSize = new Vector3(1, 2, 1), FarOffset = new Vector3(0, -0.5f, 0) });
        // Hangs under the arm, so switching off the arm must take the hand with it.
        var hand = world.CreateObject("Hand", arm.Transform);
        hand.AddComponent(new MeshRenderer { Color = Color.Black, ShownAt = DetailLevels.Full });
        return (group, arm);
    }

    /// <summary>
    /// Puts both sides in one order, so that the tests check which parts are drawn and leave the
    /// drawing order aside. Alpha plays no part in the sorting.
    /// </summary>
    private static Color[] Sorted(IEnumerable<Color> colors) => colors.OrderBy(c => (c.R, c.G, c.B)).ToArray();

    /// <summary>
    /// Distances from the camera are about 11.7, 24.2 and 99 units for the three visible places.
    /// The third lies straight along the line of sight, so it is its size and not the edge of the
    /// view that thins it out.
    /// </summary>
    public static TheoryData<Vector3, DetailLevels, Color[]> FigureCases() => new()
    {
        // Near the camera: every part.
        { new Vector3(0, 0, -4), DetailLevels.Full, [Color.White, Color.Red, Color.Black] },
        // Further off the hand goes, the sleeve takes its place.
        { new Vector3(0, 0, 12), DetailLevels.Reduced, [Color.White, Color.Red] },
        // A few pixels tall: the body alone.
        { new Vector3(0, -60, 60), DetailLevels.Least, [Color.White] },
        // Behind the camera: nothing, and none of its parts is looked at.
        { new Vector3(0, 10, -30), DetailLevels.None, [] },
    };

    [Theory]
    [MemberData(nameof(FigureCases))]
    public void A_detail_group_draws_the_parts_of_the_level_its_size_on_screen_asks_for(Vector3 at, DetailLevels level, Color[] drawn)
    {
        var world = Scene();
        var (group, arm) = Figure(world, at);

        var frame = world.CaptureFrame();

        // Read after the capture, which is when the level gets chosen.
        Assert.Equal(level, group.DrawnAt);
        Assert.Equal(Sorted(drawn), Sorted(frame.Draws.Select(d => d.Color)));
        if (level == DetailLevels.Reduced)
        {
            // The sleeve is drawn at its far size, twice its height.
            var sleeve = frame.Draws.Single(d => d.Color == Color.Red);
            // The second row of the matrix is the shape's y axis in the world, so its length is
            // the drawn height: 2, from the far size (1, 2, 1).
            Assert.Equal(2, new Vector3(sleeve.World.M21, sleeve.World.M22, sleeve.World.M23).Length(), 3);
        }
        // What is switched off under a group goes at once, with what hangs under it.
        arm.SetActive(false);
        // The white body is left where the figure was in view, and nothing where it was behind the
        // camera.
        Assert.Equal(drawn.Where(c => c == Color.White).ToArray(), world.CaptureFrame().Draws.Select(d => d.Color).ToArray());
    }

    [Fact]
    public void Shapes_out_of_view_whose_shadow_falls_into_it_are_listed_for_the_shadow_map_and_no_others()
    {
        var world = Scene();
        // The sun low in the west: shadows fall towards +x.
        var sun = world.CreateObject("Sun");
        // Light falling at 45 degrees moves a shadow as far along x as it drops. The red box at
        // (-9, 6, 0) throws its shadow to about x = -3, in view; the blue one at -60 reaches just
        // -54, and the green one at 9 throws it further out, to 15.
        sun.Transform.LookAt(new Vector3(1, -1, 0));
        sun.AddComponent<DirectionalLight>();
        var sunSide = Part(world, "sun side", PrimitiveShape.Box, Color.Red);
        sunSide.Transform.Position = new Vector3(-9, 6, 0);
        var farOff = Part(world, "far off", PrimitiveShape.Box, Color.Blue);
        farOff.Transform.Position = new Vector3(-60, 6, 0);
        var awaySide = Part(world, "away side", PrimitiveShape.Box, Color.Green);
        awaySide.Transform.Position = new Vector3(9, 6, 0);
        var glow = Part(world, "glow", PrimitiveShape.Box, Color.White, unlit: true);
        glow.Transform.Position = new Vector3(-9, 6, 1);
        var (figure, _) = Figure(world, new Vector3(-9, 6, -1.5f));

        // Collecting is off unless asked for, so the list stays empty even with casters in place.
        Assert.Empty(world.CaptureFrame().ShadowCasters);
        world.Output.CollectsShadowCasters = true;
        var frame = world.CaptureFrame();

        Assert.DoesNotContain(frame.Draws, d => d.Color == Color.Red || d.Color == Color.Blue || d.Color == Color.Green);
        // The red box and the whole figure (at its least detail: it is out of view); unlit glows cast nothing.
        Assert.Equal(Sorted([Color.Red, Color.White]), Sorted(frame.ShadowCasters.Select(d => d.Color)));
        // Being listed for its shadow does not count as being drawn.
        Assert.Equal(DetailLevels.None, figure.DrawnAt);
    }
}
