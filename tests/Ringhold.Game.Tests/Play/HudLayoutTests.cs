using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class HudLayoutTests
{
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 1280, 720, true },
        { 1920, 1080, true },
        { 540, 960, false },
        { 1080, 1920, false },
        { 720, 1280, false },
        // Desktop shapes: 16:10, 5:4, 4:3, ultra-wide.
        { 1280, 800, true },
        { 1680, 1050, true },
        { 1280, 1024, true },
        { 1024, 768, true },
        { 800, 600, true },
        { 2560, 1080, true },
        // Near-square and 3:4 windows take the wide layout, smaller.
        { 900, 1000, true },
        { 1000, 1000, true },
        { 1200, 1000, true },
        { 800, 1000, true },
        { 750, 1000, true },
        { 700, 1000, false },
        { 640, 1000, false },
        { 600, 900, false },
        { 600, 1000, false },
        { 580, 1000, false },
    };

    /// <summary>
    /// The counters, the strip with its wave cards, the buttons, and then the open offers or the
    /// shown logistics list (the offers' drawer stands where the list is, so one at a time) leave
    /// the walls (every block of them), the keep and the slots in sight.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_panel_but_a_modal_one_covers_the_walls_the_keep_or_the_slots(int width, int height, bool wide)
    {
        var game = GameFixture.Start(ticks: 2);
        game.World.Screen = new Vector2(width, height);
        game.Tick();
        game.Panel.BtnShow();
        game.Tick(90);
        var layout = game.Panel.GetComponent<HudLayout>()!;
        Assert.Equal(wide, layout.Wide);
        Assert.True(game.Panel.DrawerOpen);
        AssertClear(game, layout, width, height);

        game.Panel.BtnDown();
        game.Panel.SceneObject.GetComponent<LogisticsView>()!.SetOn(true);
        game.Tick(90);
        Assert.True(layout.LogisticsList!.SceneObject.ActiveInHierarchy);
        AssertClear(game, layout, width, height);
    }

    private static void AssertClear(GameFixture game, HudLayout layout, int width, int height)
    {
        var camera = game.World.MainCamera!;
        // Each block of a wall by the screen rectangle round its corners; towers and the keep by their feet.
        var sights = game.Base.Walls.SelectMany(w => w.GetComponentsInChildren<MeshRenderer>().Select(r => (Name: w.Name, Rect: OnScreen(camera, r.ShapeToWorld))))
            .Concat(game.Base.AllTowers.Select(t => (Name: t.SceneObject.Name, Rect: Spot(camera.WorldToScreenPoint(t.Transform.Position)))))
            .Append((Name: "keep", Rect: Spot(camera.WorldToScreenPoint(game.Base.Transform.Position))))
            .ToList();
        var panels = new[] { layout.TopBar, layout.Banner, layout.StartButton, layout.BuildButton, layout.Drawer, layout.Timeline, layout.Scrap, layout.LogisticsList }
            .Where(r => r!.SceneObject.ActiveInHierarchy)
            // A panel with what it holds: a card or a row may stand out of its panel's rectangle.
            .SelectMany(r => r!.SceneObject.GetComponentsInChildren<UiRect>().Where(e => e.SceneObject.GetComponent<UiImage>() != null || e.SceneObject.GetComponent<UiText>() is { Text.Length: > 0 } || e == r))
            .Select(r => (r.SceneObject.Name, r.ScreenRect));
        foreach (var (panel, rect) in panels)
        {
            foreach (var (name, seen) in sights)
            {
                Assert.True(seen.X > 0 && seen.X + seen.Width < width && seen.Y > 0 && seen.Y + seen.Height < height, $"{name} is off the {width}x{height} screen");
                Assert.False(Overlap(rect, seen), $"{panel} {rect} covers {name} {seen} at {width}x{height}");
            }
        }
    }

    private static Rect Spot(Vector3 p) => new(p.X, p.Y, 0, 0);

    /// <summary>The screen rectangle round the eight corners of a unit box placed by this matrix.</summary>
    private static Rect OnScreen(Camera camera, Matrix4x4 box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, box));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Overlap(Rect a, Rect b) => a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    [Fact]
    public void The_layout_follows_the_window_when_it_changes_shape()
    {
        var game = GameFixture.Start(ticks: 2);
        var layout = game.Panel.GetComponent<HudLayout>()!;
        var tall = layout.BuildButton!.ScreenRect;
        game.World.Screen = new Vector2(1280, 720);
        game.Tick();
        Assert.True(layout.Wide);
        Assert.True(layout.BuildButton.ScreenRect.X > 1280 * 0.6f, "the build button moves to the right-hand corner");
        game.World.Screen = new Vector2(540, 960);
        game.Tick();
        Assert.False(layout.Wide);
        Assert.Equal(tall, layout.BuildButton.ScreenRect);
    }
}
