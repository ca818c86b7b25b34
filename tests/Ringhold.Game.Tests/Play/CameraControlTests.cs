/*
 * Plays the mouse and keyboard against a started game and checks what the camera and the tower
 * drag make of them. Input is put into game.Input and takes effect as the game ticks, so each test
 * gives its input, ticks, and only then looks. Camera movement is judged by its result, either
 * where a world point lands on the screen through ScreenOf or where the middle of the view lies
 * through Centre.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Shell;

namespace Ringhold.Game.Tests.Play;

public sealed class CameraControlTests
{
    /// <summary>
    /// Projects with the camera as it stands at the call, so a result from before a pan must be
    /// kept if it is to be compared with one after it.
    /// </summary>
    private static Vector2 ScreenOf(GameFixture game, Vector3 world)
    {
        var p = game.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static CameraControl Control => Operation.Instance.SceneObject.GetComponent<CameraControl>()!;

    /// <summary>
    /// Throws if the view has no centre, which ends the test there.
    /// </summary>
    private static Vector3 Centre => Control.ViewCentre!.Value;

    /// <summary>
    /// Both ways to cancel get the pointer's position, though Esc has no use for it.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput, Vector2>> GivingUp => new()
    {
        { "a right click", (input, at) => { input.PressSecondary(at); input.ReleaseSecondary(); } },
        { "Esc", (input, _) => input.TapKey(Key.Escape) },
    };

    [Theory]
    [MemberData(nameof(GivingUp))]
    public void Giving_up_a_drag_over_a_tower_of_the_same_level_puts_the_tower_back_unmerged(string how, Action<ScriptedInput, Vector2> giveUp)
    {
        var game = GameFixture.Start();
        // Both towers are level 2, as a merge needs equal levels; their stocks differ, 25 and 20.
        var dragged = game.BuildAt(0, 2, 25);
        var partner = game.BuildAt(1, 2, 20);
        var home = dragged.TowerPos;
        // Grabs the tower 5 units above its foot, while the drop point is the partner's foot.
        var from = ScreenOf(game, dragged.Transform.Position + new Vector3(0, 5, 0));
        var over = ScreenOf(game, partner.Transform.Position);
        game.Input.Press(from);
        for (var i = 1; i <= 16; i++)
        {
            game.Input.MoveTo(Vector2.Lerp(from, over, i / 16f));
        }
        game.Input.Idle(3);
        // The press, 16 moves and 3 idle steps add up to 20, so 22 ticks leave a margin.
        game.Tick(22);
        // Proves that the drag did reach a possible merge; without this, the checks below would
        // pass for a drag that never started.
        Assert.Same(partner.SceneObject, dragged.MergeTower);

        giveUp(game.Input, over);
        game.Tick(3);
        Assert.Null(Operation.Instance.ChoiceTower);
        // The button is still down; letting go now merges nothing.
        game.Input.Release();
        game.Tick(4);

        Assert.True(home == dragged.Transform.Position, how);
        // Unchanged levels alone would not rule out a swap, so both counters are checked too.
        Assert.Equal((2, 2, 0, 0), (dragged.TowerLevel, partner.TowerLevel, game.Manager.Stats.Merges, game.Manager.Stats.Swaps));
        Assert.Null(dragged.MergeTower);
        Assert.Null(partner.MergeTower);
        Assert.Equal("TowerIdle", dragged.StateName);
    }

    [Theory]
    [InlineData("right", true)]
    [InlineData("middle", false)]
    public void Dragging_with_the_right_or_middle_button_keeps_the_grabbed_ground_under_the_pointer(string button, bool right)
    {
        var game = GameFixture.Start();
        var spot = new Vector3(6, 0, -4);
        var from = ScreenOf(game, spot);
        var to = from + new Vector2(-60, 40);
        if (right)
        {
            game.Input.PressSecondary(from);
        }
        else
        {
            game.Input.PressMiddle(from);
        }
        for (var i = 1; i <= 10; i++)
        {
            game.Input.MoveTo(Vector2.Lerp(from, to, i / 10f));
        }
        game.Tick(12);

        // Projects the same ground point again through the moved camera; it may be at most 1.5
        // pixels from the pointer.
        Assert.True(Vector2.Distance(to, ScreenOf(game, spot)) < 1.5f, $"{button}: the spot is at {ScreenOf(game, spot)}, the pointer at {to}");
    }

    [Fact]
    public void Arrow_keys_pan_the_way_they_point_on_the_screen_and_Home_puts_the_camera_back()
    {
        var game = GameFixture.Start();
        var rig = game.Manager.Camera!.Transform;
        var start = (rig.Position, rig.Rotation);
        var keep = ScreenOf(game, Vector3.Zero);

        game.Input.HoldKey(Key.Right);
        game.Input.HoldKey(Key.Up);
        game.Tick(10);
        game.Input.ReleaseKey(Key.Right);
        game.Input.ReleaseKey(Key.Up);
        game.Tick();

        // The view went right and up, so the keep moved left and down on the screen.
        var moved = ScreenOf(game, Vector3.Zero);
        // Screen Y grows downwards, so a larger Y means lower. The 5 pixels keep a tiny drift from
        // passing as a pan.
        Assert.True(moved.X < keep.X - 5 && moved.Y > keep.Y + 5, $"the keep went from {keep} to {moved}");

        game.Input.TapKey(Key.Home);
        game.Tick();
        // Exact equality: Home restores the stored pose and rotation and does not merely come near
        // them.
        Assert.Equal(start, (rig.Position, rig.Rotation));
    }

    [Theory]
    [InlineData("keys", Key.Left)]
    [InlineData("keys", Key.Down)]
    [InlineData("zoomed in", Key.Up)]
    public void However_far_it_pans_the_middle_of_the_view_stays_within_the_limit_of_the_keep(string how, Key key)
    {
        var game = GameFixture.Start();
        if (how == "zoomed in")
        {
            // The pointer rests in the middle of the screen while the wheel turns.
            game.Input.SetPointerNow(game.World.Screen / 2);
            for (var i = 0; i < 20; i++)
            {
                game.Input.TurnWheel(1);
                game.Tick();
            }
        }
        game.Input.HoldKey(key);
        game.Tick(600);

        var centre = Centre;
        // The keep is at the origin, so the length of X and Z is the distance from it. The lower
        // bound shows that 600 ticks were enough to reach the limit, the upper one that it held.
        Assert.InRange(new Vector2(centre.X, centre.Z).Length(), Control.PanLimit - 0.5f, Control.PanLimit + 0.01f);
    }

    [Fact]
    public void The_edges_pan_only_when_the_player_asked_for_it()
    {
        var game = GameFixture.Start();
        // One pixel from the left and halfway down, so only the left edge can pull.
        var edge = new Vector2(1, game.World.Screen.Y / 2);
        game.Input.SetPointerNow(edge);
        game.Tick(30);
        Assert.Equal(0, Centre.X, 3);

        // The pointer does not move between the two halves, so the setting alone makes the
        // difference.
        game.World.Services.Set(new PlayPrefs { EdgePan = true });
        game.Tick(30);
        Assert.True(Centre.X < -3, $"the view's middle is at {Centre}");
    }

    [Fact]
    public void Space_starts_the_wave_as_the_button_does_and_does_nothing_during_a_war()
    {
        var game = GameFixture.Start();
        game.Input.TapKey(Key.Space);
        game.Tick(2);
        Assert.Equal(Frame.EGameState.War, game.Manager.GameState);
        Assert.False(game.Panel.BtnStartWar!.ActiveSelf);
        // Taken after the first Space, so the second one must add no click.
        var clicks = game.Panel.BtnStartWar.GetComponent<UiButton>()!.Clicks;
        game.Input.TapKey(Key.Space);
        game.Tick(2);
        Assert.Equal(clicks, game.Panel.BtnStartWar.GetComponent<UiButton>()!.Clicks);
    }
}
