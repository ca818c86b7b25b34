/*
 * Checks how DeviceInputBuffer carries input from drawn frames to game ticks, which need not come
 * in equal numbers. Each test feeds the buffer as the window would, once per drawn frame, then
 * ticks the world and reads world.Input. Several ticks may follow one feed, or several feeds may
 * come before one tick; a press must neither repeat nor get lost. Values have to be read right
 * after the tick they belong to, because the next tick replaces them.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Desktop.Tests;

[Collection(HostCollection.Name)]
public sealed class DeviceInputTests
{
    [Theory]
    [InlineData("W saves only in development", false, Key.W, false)]
    [InlineData("B deletes saves only in development", false, Key.B, false)]
    [InlineData("--dev lets W through", true, Key.W, true)]
    [InlineData("--dev lets B through", true, Key.B, true)]
    [InlineData("other keys always reach the game", false, Key.F, true)]
    public void Development_keys_reach_the_game_only_with_dev(string what, bool dev, Key key, bool reaches)
    {
        var (world, device) = WorldWithDevice(dev);

        // The key goes into both lists, newly pressed and held, so that GetKeyDown and GetKey are
        // each tested for being let through or blocked.
        device.Feed(Vector2.Zero, false, false, 0, [key], [key]);
        world.Tick();

        Assert.True(reaches == world.Input.GetKeyDown(key), what);
        Assert.True(reaches == world.Input.GetKey(key), what);
    }

    [Fact]
    public void A_key_press_in_a_fast_forwarded_frame_reaches_one_tick_only()
    {
        var (world, device) = WorldWithDevice(false);

        // One feed followed by three ticks stands for a fast-forwarded frame. The wheel step must
        // also be used up by the first tick, or one notch would count three times.
        device.Feed(Vector2.Zero, false, false, 1, [Key.Space], []);
        var seen = new List<(bool Key, float Wheel)>();
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
            seen.Add((world.Input.GetKeyDown(Key.Space), world.Input.Wheel));
        }

        Assert.Equal([(true, 1f), (false, 0f), (false, 0f)], seen);
    }

    [Fact]
    public void A_click_between_two_ticks_still_arrives_as_a_press_and_then_a_release()
    {
        var (world, device) = WorldWithDevice(false);
        var at = new Vector2(120, 340);

        // Two drawn frames, no tick between: down in the first, up again in the second.
        device.Feed(at, true, true, 0, [], []);
        device.Feed(at, false, false, 0, [], []);
        world.Tick();
        // Press and position are taken before the second tick, which must bring the release that
        // was fed before the first.
        var down = (world.Input.PrimaryDown, world.Input.PointerPosition);
        world.Tick();
        var up = world.Input.PrimaryUp;

        Assert.Equal((true, at), down);
        Assert.True(up);
    }

    [Theory]
    [InlineData("the right button", true)]
    [InlineData("the middle button", false)]
    public void A_click_of_the_other_buttons_between_two_ticks_still_arrives_as_a_press(string what, bool right)
    {
        var (world, device) = WorldWithDevice(false);
        // Builds the pressed and held flags for the button under test and leaves the other
        // button's pair false.
        DeviceInputBuffer.OtherButtons Down(bool held) => right ? new(held, held, false, false) : new(false, false, held, held);

        device.Feed(Vector2.Zero, false, false, 0, [], [], Down(true));
        device.Feed(Vector2.Zero, false, false, 0, [], [], Down(false));
        world.Tick();
        var down = right ? world.Input.SecondaryDown : world.Input.MiddleDown;
        world.Tick();
        var held = right ? world.Input.SecondaryHeld : world.Input.MiddleHeld;

        // Pressed on the first tick and no longer held on the second: the release is delayed by a
        // tick, not dropped.
        Assert.True(down && !held, what);
    }

    [Fact]
    public void A_pointer_that_left_the_window_is_said_to_be_outside()
    {
        var (world, device) = WorldWithDevice(false);
        device.Feed(new Vector2(3, 3), false, false, 0, [], [], new DeviceInputBuffer.OtherButtons(false, false, false, false, PointerOutside: true));
        world.Tick();
        Assert.False(world.Input.PointerInWindow);
    }

    /// <summary>
    /// Connects a fresh world to a fresh buffer, before any tick, so no input carries over between
    /// tests.
    /// </summary>
    private static (World, DeviceInputBuffer) WorldWithDevice(bool dev)
    {
        var world = new World();
        var device = new DeviceInputBuffer(dev);
        world.Input.Source = device;
        return (world, device);
    }
}
