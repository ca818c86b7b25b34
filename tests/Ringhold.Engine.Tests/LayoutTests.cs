/*
 * Checks where interface rectangles land on the screen and how an agent walks to its destination.
 * The two theories call Canvas.ScaleFor directly and need no world; a player's 1.5 at 1280 × 720
 * asks for 720 / 1080 × 1.5 = 1.0 and gets the smaller of 1280 / 1500 and 720 / 880, which is
 * 0.8182. The facts each build their own world and read rectangles straight after a change, with
 * no tick between. Only the agent's walk needs World.Tick.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// The player's scale and the room a layout needs: a larger interface grows only while the room
    /// still fits, and with <c>shrinkToRoom</c> the plain scale itself gives way where it does not.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1f, false, 0.6667f, "plain")]
    [InlineData(1280f, 720f, 1.5f, false, 0.8182f, "larger, held where 880 rows no longer fit")]
    [InlineData(1280f, 720f, 0.75f, false, 0.5f, "smaller always")]
    [InlineData(1280f, 720f, 1f, true, 0.6667f, "the room fits: no change")]
    [InlineData(1000f, 1000f, 1f, true, 0.6667f, "near-square: 1500 columns make it smaller")]
    [InlineData(1000f, 1000f, 1f, false, 0.9259f, "near-square without the rule")]
    public void The_interface_scale_keeps_to_the_room_the_layout_needs(float w, float h, float user, bool shrink, float scale, string what) =>
        Assert.True(MathF.Abs(Canvas.ScaleFor(new Vector2(w, h), new Vector2(1080, 1920), user, new Vector2(1500, 880), shrink) - scale) < 1e-3f, what);

    /// <summary>
    /// With no player's scale and no room given, the result is the shorter side divided by 1080,
    /// whichever way the window lies: 720 / 1080 = 0.6667.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f, "portrait: the reference fills the width")]
    [InlineData(1280f, 720f, 0.6667f, "landscape: the short side holds 1080")]
    [InlineData(1080f, 1080f, 1f, "square")]
    public void The_canvas_scales_by_the_short_side_of_the_window(float w, float h, float scale, string what) =>
        Assert.True(MathF.Abs(Canvas.ScaleFor(new Vector2(w, h), new Vector2(1080, 1920)) - scale) < 1e-3f, what);

    /// <summary>
    /// The window is half the 1080 × 1920 canvas each way, so a logical unit covers half a pixel
    /// and LogicalRect and ScreenRect differ by that factor.
    /// </summary>
    private static (World, SceneObject Root) Canvas540()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(540, 960);
        var root = world.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
        return (world, root);
    }

    /// <summary>
    /// Both anchors are one point, so the box does not stretch with its parent: size is its whole
    /// size and position its offset from that point.
    /// </summary>
    private static UiRect Box(World world, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        world.CreateObject(name, parent.Transform).AddComponent(new UiRect { AnchorMin = anchor, AnchorMax = anchor, AnchoredPosition = position, Size = size });

    [Fact]
    public void A_row_lays_its_children_in_equal_cells_and_a_moved_element_keeps_its_place_on_screen()
    {
        var (world, root) = Canvas540();
        var drawer = Box(world, root, "Drawer", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 300));
        drawer.SceneObject.AddComponent(new UiRowLayout { Spacing = 40 });
        var a = Box(world, drawer.SceneObject, "A", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var b = Box(world, drawer.SceneObject, "B", new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));

        // the drawer spans x 40–1040, y 810–1110 of the 1080 × 1920 canvas; cells of (1000 − 40) / 2 = 480,
        // each child centred in its cell
        Assert.Equal(new Rect(40 + 140, 910, 200, 100), a.LogicalRect);
        Assert.Equal(new Rect(40 + 480 + 40 + 140, 910, 200, 100), b.LogicalRect);

        var before = b.LogicalRect;
        // SetParent's default keeps the place on screen. The row then has one cell of 1000, which
        // leaves a an inset of (1000 − 200) / 2 = 400.
        b.Transform.SetParent(root.Transform);
        Assert.Equal(before, b.LogicalRect);
        Assert.Equal(new Rect(40 + 400, 910, 200, 100), a.LogicalRect); // alone in the row now
    }

    [Fact]
    public void A_scaled_panel_takes_its_children_and_their_text_size_with_it()
    {
        var (world, root) = Canvas540();
        var body = Box(world, root, "Body", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 400));
        var button = Box(world, body.SceneObject, "Button", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 100));
        var full = button.ScreenRect;
        body.Transform.LocalScale = new Vector3(0.5f);

        var half = button.ScreenRect;
        var centre = body.ScreenRect.Center;
        // The button's 400 units are 200 pixels at first and 100 under the halved panel; its
        // distance from the panel's centre halves too.
        Assert.Equal(full.Width / 2, half.Width, 3);
        Assert.Equal(centre.Y + (full.Center.Y - centre.Y) / 2, half.Center.Y, 3);
        // The canvas's own 0.5 is not counted here; with it the result would be 0.25.
        Assert.Equal(0.5f, button.HierarchyScale);
    }

    [Fact]
    public void A_floating_canvas_sits_over_its_object_and_an_agent_walks_straight_to_its_destination_facing_it()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(540, 960);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 30, -30);
        cam.Transform.LookAt(Vector3.Zero);
        var tower = world.CreateObject("Tower");
        tower.Transform.Position = new Vector3(5, 0, 5);
        var bar = world.CreateObject("Bar", tower.Transform).AddComponent(new WorldCanvas { Offset = new Vector3(0, 6, 0), Size = new Vector2(100, 20) });
        // Anchors from zero to one with a zero size stretch the fill over the whole bar, so its
        // centre is the bar's, expected at (5, 0, 5) + (0, 6, 0).
        var fill = world.CreateObject("Fill", bar.Transform).AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        var anchor = cam.WorldToScreenPoint(new Vector3(5, 6, 5));
        Assert.True(Vector2.Distance(fill.ScreenRect.Center, new Vector2(anchor.X, anchor.Y)) < 0.01f);

        var porter = world.CreateObject("Porter");
        var agent = porter.AddComponent(new NavAgent { Speed = 6, Destination = new Vector3(0, 0, 6) });
        world.Tick();
        world.Tick();
        Assert.Equal(0.2f, porter.Transform.Position.Z, 4);  // two ticks of 1/60 s at 6 a second
        Assert.Equal((0f, 0f), (porter.Transform.Position.X, porter.Transform.Position.Y));
        Assert.True(Vector3.Distance(Vector3.UnitZ, porter.Transform.Forward) < 1e-4f);
        // About 58 ticks of 0.1 cover the 5.8 left; 120 would carry the agent far past if it did
        // not stop.
        for (var i = 0; i < 120; i++)
        {
            world.Tick();
        }
        var arrived = porter.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 6), arrived) <= agent.StoppingDistance, $"stopped at {arrived}");
        // Switched off first, the agent must ignore the new destination and stay exactly where it
        // arrived.
        agent.IsOn = false;
        agent.Destination = Vector3.Zero;
        world.Tick();
        Assert.Equal(arrived, porter.Transform.Position);
    }
}
