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
    };

    /// <summary>The counters, the strip, the buttons and the open offers leave the walls, the keep and the slots in sight.</summary>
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

        var camera = game.World.MainCamera!;
        var sights = game.Base.Walls.Select(w => (Name: w.Name, Position: w.Transform.Position))
            .Concat(game.Base.AllTowers.Select(t => (Name: t.SceneObject.Name, Position: t.Transform.Position)))
            .Append((Name: "keep", Position: game.Base.Transform.Position))
            .Select(s => (s.Name, Point: camera.WorldToScreenPoint(s.Position)))
            .ToList();
        var panels = new[] { layout.TopBar, layout.Banner, layout.StartButton, layout.BuildButton, layout.Drawer, layout.Timeline, layout.Scrap }
            .Select(r => (r!.SceneObject.Name, r.ScreenRect));
        foreach (var (panel, rect) in panels)
        {
            foreach (var (name, p) in sights)
            {
                Assert.True(p.X > 0 && p.X < width && p.Y > 0 && p.Y < height, $"{name} is off the {width}x{height} screen");
                Assert.False(rect.Contains(new Vector2(p.X, p.Y)), $"{panel} covers {name} at {width}x{height}");
            }
        }
    }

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
