/*
 * Drives a started game through its pointer, wheel and touch input and checks what becomes of
 * towers and camera. ScreenOf turns points in the world into the screen positions that the input
 * takes. Drag lines up a whole gesture first and then runs enough ticks to play it out, after
 * which the tests compare levels, positions, action names and the merge and swap counts. Tests
 * that look at a moment within a gesture call the input and tick by themselves.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class DragTests
{
    /// <summary>
    /// Uses the camera as it stands now, so a result is out of date once the camera has moved.
    /// </summary>
    private static Vector2 ScreenOf(GameFixture game, Vector3 world)
    {
        var p = game.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on a tower's head, drags in steps through points on the ground, rests and lets go.</summary>
    internal static void Drag(GameFixture game, Tower tower, params Vector3[] through)
    {
        // No tick runs until the whole gesture is lined up, and its screen points are all worked
        // out beforehand, which suits a camera that stays still during the drag.
        const int Steps = 16;
        var from = ScreenOf(game, tower.Transform.Position + new Vector3(0, 5, 0));
        game.Input.Press(from);
        foreach (var point in through)
        {
            var end = ScreenOf(game, point);
            for (var i = 1; i <= Steps; i++)
            {
                // Starting at 1 makes the first move a sixteenth of the way and the last one land
                // exactly on the end point.
                game.Input.MoveTo(Vector2.Lerp(from, end, i / (float)Steps));
            }
            game.Input.Idle(3);
            from = end;
        }
        game.Input.Release();
        // One point takes 16 moves and 3 idle ticks, and the 6 extra cover the press, the release
        // and the game's response: 25 ticks in all. A change to the steps or the rest above must
        // be carried into this sum.
        game.Tick(through.Length * (Steps + 3) + 6);
    }

    [Fact]
    public void Two_towers_of_a_level_merge_into_one_of_the_next_and_the_dragged_slot_is_empty_again()
    {
        var game = GameFixture.Start();
        // The arguments are slot, level and ammunition, so the merged tower would hold 25 + 20.
        var dragged = game.BuildAt(0, 2, 25);
        var partner = game.BuildAt(1, 2, 20);
        var home = dragged.TowerPos;

        Drag(game, dragged, partner.Transform.Position);

        Assert.Equal(3, partner.TowerLevel);
        Assert.Equal(partner.MaxAmmunitionQuantity, partner.AmmunitionQuantity); // 45 capped
        Assert.Equal("TowerIdle", partner.StateName);
        Assert.Equal((0, 3, "TowerUnBuilding", true), (dragged.TowerLevel, dragged.AmmunitionQuantity, dragged.StateName, dragged.isUnBuilding));
        Assert.Equal(home, dragged.Transform.Position);
        // A mission still aimed at the emptied slot would send supplies to a tower that is gone.
        Assert.DoesNotContain(game.Base.AllMissions, m => m.Target == dragged);
        // A merge gives one haptic pulse; the swap test below expects none.
        Assert.Equal((1, 1), (game.Manager.Stats.Merges, game.World.Haptics.Pulses));
    }

    [Theory]
    [InlineData(2, 3, "different levels")]
    [InlineData(10, 10, "the top level never merges")]
    [InlineData(2, 0, "an empty slot")]
    public void Other_towers_swap_places_and_keep_their_levels(int draggedLevel, int partnerLevel, string what)
    {
        var game = GameFixture.Start();
        var dragged = game.BuildAt(0, draggedLevel, 5);
        // Level 0 stands for a slot left as the game starts it, so nothing is built there.
        var partner = partnerLevel > 0 ? game.BuildAt(2, partnerLevel, 5) : game.Base.AllTowers[2];
        // Both places are noted before the drag, since the swap exchanges them.
        var (a, b) = (dragged.TowerPos, partner.TowerPos);

        Drag(game, dragged, partner.Transform.Position);

        Assert.True(dragged.Transform.Position == b && partner.Transform.Position == a, what);
        Assert.Equal((draggedLevel, partnerLevel), (dragged.TowerLevel, partner.TowerLevel));
        Assert.Equal((1, 0), (game.Manager.Stats.Swaps, game.World.Haptics.Pulses));
    }

    [Fact]
    public void Let_go_over_open_ground_a_tower_goes_home_and_over_a_tower_being_built_it_does_too()
    {
        var game = GameFixture.Start();
        var tower = game.BuildAt(0, 1, 5);
        var home = tower.TowerPos;
        Drag(game, tower, new Vector3(-12, 0, -12));
        Assert.Equal((home, "TowerIdle"), (tower.Transform.Position, tower.StateName));

        var building = game.Base.AllTowers[1];
        // Puts the slot under construction by hand: the flag must no longer say unbuilt, and the
        // action must be the building one.
        building.isUnBuilding = false;
        building.ActionMachine.ChangeAction(EActionType.Building);
        Drag(game, tower, building.Transform.Position);
        Assert.Equal(home, tower.Transform.Position);
        // The counts cover both drags, so neither the open ground nor the building slot led to a
        // swap or merge.
        Assert.Equal(0, game.Manager.Stats.Swaps + game.Manager.Stats.Merges);
    }

    [Fact]
    public void Slots_that_are_empty_or_being_built_cannot_be_picked_up()
    {
        var game = GameFixture.Start();
        var empty = game.Base.AllTowers[0];
        var building = game.Base.AllTowers[1];
        building.ActionMachine.ChangeAction(EActionType.Building);
        foreach (var slot in new[] { empty, building })
        {
            game.Input.Press(ScreenOf(game, slot.Transform.Position + new Vector3(0, 1, 0)));
            game.Tick(2);
            // Checked while the press is still held, when a tower that could be picked up would be
            // the chosen one.
            Assert.Null(Operation.Instance.ChoiceTower);
            game.Input.Release();
            // Lets the release play out so that the next slot starts with a fresh press.
            game.Tick(3);
        }
    }

    [Fact]
    public void Leaving_the_tower_underneath_forgets_it_even_while_another_is_still_overlapped()
    {
        var game = GameFixture.Start();
        var dragged = game.BuildAt(0, 1, 5);
        var second = game.BuildAt(1, 1, 5).Transform.Position;
        // Over the tower of the same level, then on past it to open ground.
        Drag(game, dragged, second, second + Vector3.Normalize(second) * 9);
        // Both towers are level 1, so a merge with the one passed over would have shown here as a
        // changed level.
        Assert.Equal(1, dragged.TowerLevel);
        Assert.Equal(0, game.Manager.Stats.Merges);
        Assert.Null(dragged.MergeTower);
    }

    [Fact]
    public void A_press_on_a_button_goes_to_the_interface_and_never_into_the_world()
    {
        var game = GameFixture.Start();
        var start = game.Panel.BtnStartWar!;
        game.Input.Press(start.GetComponent<UiRect>()!.ScreenRect.Center);
        game.Tick(2);
        // A press that reached the ground would have switched to OperationCamera, as the next test
        // shows.
        Assert.Equal("OperationNormal", Operation.Instance.ActionMachine.mCurrent!.Name);
        game.Input.Release();
        game.Tick(2);
        // The war starts after the release, which also proves that the press did land on the
        // button.
        Assert.Equal(EGameState.War, game.Manager.GameState);
    }

    [Fact]
    public void A_click_on_the_ground_enters_the_camera_mode_for_a_frame_and_the_wheel_zooms_toward_the_pointer_within_its_limits()
    {
        var game = GameFixture.Start();
        var op = Operation.Instance;
        var pointer = ScreenOf(game, new Vector3(12, 0, -15));
        game.Input.Press(pointer);
        game.Tick();
        Assert.Equal("OperationCamera", op.ActionMachine.mCurrent!.Name);
        game.Tick();
        Assert.Equal("OperationNormal", op.ActionMachine.mCurrent!.Name);
        game.Input.Release();
        game.Tick();

        var rig = game.Manager.Camera!.Transform;
        var baseAt = game.Base.Transform.Position;
        var before = rig.Position;
        game.Input.TurnWheel(1);
        game.Tick();
        Assert.Equal(op.WheelStep, Vector3.Distance(before, rig.Position), 3);
        Assert.True(Vector3.Distance(rig.Position, baseAt) < Vector3.Distance(before, baseAt), "a notch away from the player zooms in");
        // The spot the pointer was on is still under it.
        Assert.True(Vector2.Distance(pointer, ScreenOf(game, new Vector3(12, 0, -15))) < 1, "the pointed spot moved on the screen");

        // Moves the pointer to the middle of the screen before the long zoom, away from the spot
        // used above.
        game.Input.SetPointerNow(game.World.Screen / 2);
        for (var i = 0; i < 100; i++)
        {
            game.Input.TurnWheel(1);
            game.Tick();
        }
        var nearest = Vector3.Distance(rig.Position, baseAt);
        // A hundred notches run into the near limit. The range leaves room for a last notch that
        // carries the camera up to one WheelStep past min.
        Assert.InRange(nearest, op.min - op.WheelStep, op.min);
        game.Input.TurnWheel(-1);
        game.Tick();
        Assert.True(Vector3.Distance(rig.Position, baseAt) > nearest, "past the near limit it still zooms out");
    }

    [Fact]
    public void A_pinch_moves_the_camera_at_a_speed_set_by_the_spread_of_the_fingers()
    {
        var game = GameFixture.Start();
        var op = Operation.Instance;
        var rig = game.Manager.Camera!.Transform;
        var ground = ScreenOf(game, new Vector3(0, 0, -15));
        // The fingers start 80 pixels apart. This distance is the measure against which the later
        // spread is taken.
        var a = ground - new Vector2(40, 0);
        var b = ground + new Vector2(40, 0);
        game.Input.SetTouches(new Touch(0, a, TouchPhase.Began), new Touch(1, b, TouchPhase.Began));
        game.Tick(2);
        var held = rig.Position;
        game.Tick(10);
        Assert.Equal(held, rig.Position); // fingers at their starting distance: no movement

        // Each finger moves out by 40 more, which makes the distance 160, twice the starting one.
        game.Input.SetTouches(new Touch(0, a - new Vector2(40, 0), TouchPhase.Moved), new Touch(1, b + new Vector2(40, 0), TouchPhase.Moved));
        game.Tick(30);
        // Measures movement along the view direction, so a positive value means that spreading the
        // fingers brings the camera forward.
        var d = Vector3.Dot(rig.Position - held, rig.Forward);
        // spread to twice: (2 − 1) × scaleSpeed × 5 × CameraSpeed units a second, for half a second
        Assert.Equal(0.5f * op.scaleSpeed * 5 * op.CameraSpeed, d, 1);
        game.Input.SetTouches();
        game.Tick(2);
        Assert.Equal("OperationNormal", op.ActionMachine.mCurrent!.Name);
    }
}
