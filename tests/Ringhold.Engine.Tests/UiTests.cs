/*
 * Drives the UI with scripted pointer input and whole world ticks, and checks layout, clicking and
 * a click handler that throws. Scene builds a panel template with a button, instantiates it under
 * a canvas and hands back the copy's button. A test then sets the world's input source, queues
 * pointer steps and ticks the world so that they are taken in. Results are read from the button's
 * own state, the panel found above it, the pointer-over-UI flag or the captured log.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class UiTests
{
    private sealed class Panel : Component
    {
        public int WarsStarted;

        public void Btn_StartWar() => WarsStarted++;

        public void Btn_Broken()
        {
            // Counted before the throw, so a test can tell that the method ran, and how often.
            WarsStarted++;
            // Renames the button in mid-call: the log must still name it as it was when the click
            // was made.
            SceneObject.FindChild("BtnStartWar")!.Name = "Renamed";
            throw new InvalidOperationException("broken on purpose");
        }
    }

    /// <summary>A canvas 540 × 960 (scale ½) with a full-screen backdrop and a start button at the bottom.</summary>
    private static (World, UiButton, SceneObject Template) Scene()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(540, 960);
        var root = world.CreateObject("UIRoot");
        root.AddComponent<Canvas>();
        var template = SceneObject.CreateTemplate("Panel_Normal");
        // Anchors from 0 to 1 with no size of its own stretch the backdrop over the whole canvas.
        template.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        template.AddComponent(new UiImage { BlocksPointer = false });
        var panel = template.AddComponent<Panel>();
        var button = SceneObject.CreateTemplate("BtnStartWar");
        button.Transform.SetParent(template.Transform);
        button.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -40), Size = new Vector2(400, 160) });
        button.AddComponent<UiImage>();
        // The target is the template's panel here; in the instantiated copy it must point to the
        // copy's panel.
        button.AddComponent(new UiButton { Target = panel, Method = nameof(Panel.Btn_StartWar) });
        var copy = world.Instantiate(template, root.Transform);
        return (world, copy.GetComponentInChildren<UiButton>()!, template);
    }

    [Fact]
    public void Layout_places_an_anchored_element_in_reference_pixels_scaled_to_the_screen()
    {
        var (_, button, _) = Scene();
        // Scale ½ makes the canvas 1080 × 1920. The button spans x 340 to 740 and y 1720 to 1880
        // there, which halves to 170, 860 and 200 × 80.
        var rect = button.GetComponent<UiRect>()!.ScreenRect;
        // 400 × 160 reference pixels, bottom-centre, 40 up from the edge; at scale ½.
        Assert.Equal(new Rect(170, 860, 200, 80), rect);
    }

    [Fact]
    public void A_press_and_release_on_a_button_calls_the_method_of_its_own_copy_of_the_panel()
    {
        var (world, button, template) = Scene();
        var script = new ScriptedInput();
        world.Input.Source = script;
        // The point is the middle of the button's screen rectangle. The click takes two ticks:
        // pressed after the first, counted after the second.
        script.Click(new Vector2(270, 900));
        world.Tick();
        Assert.True(world.Ui.PointerOverUi && button.Pressed);
        world.Tick();

        Assert.Equal(1, button.SceneObject.GetComponentInParent<Panel>()!.WarsStarted);
        Assert.Equal(0, template.GetComponent<Panel>()!.WarsStarted);
    }

    [Theory]
    [InlineData(270f, 900f, 100f, 900f, "released beside the button")]
    [InlineData(270f, 100f, 270f, 900f, "pressed elsewhere, released on it")]
    public void A_click_needs_the_press_and_the_release_on_the_same_button(float px, float py, float rx, float ry, string what)
    {
        // The button covers x 170 to 370 and y 860 to 940, so (100, 900) lies left of it and (270,
        // 100) above it.
        var (world, button, _) = Scene();
        var script = new ScriptedInput();
        world.Input.Source = script;
        script.Press(new Vector2(px, py));
        script.MoveTo(new Vector2(rx, ry));
        script.Release();
        for (var i = 0; i < 4; i++)
        {
            world.Tick();
        }
        Assert.True(button.Clicks == 0, what);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_click_and_the_backdrop_lets_the_pointer_through()
    {
        var (world, button, _) = Scene();
        button.Interactable = false;
        var script = new ScriptedInput();
        world.Input.Source = script;
        script.Click(new Vector2(270, 900));
        world.Tick();
        world.Tick();
        Assert.Equal(0, button.Clicks);
        // Only the backdrop lies under this point, and it does not block the pointer.
        script.MoveTo(new Vector2(270, 300));
        world.Tick();
        Assert.False(world.Ui.PointerOverUi);
    }

    [Fact]
    public void A_click_that_throws_is_logged_with_the_button_it_was_made_on_and_the_game_goes_on()
    {
        var (world, button, _) = Scene();
        button.Method = nameof(Panel.Btn_Broken);
        using var log = Log.Capture();
        var script = new ScriptedInput();
        world.Input.Source = script;
        script.Click(new Vector2(270, 900));
        world.Tick();
        world.Tick();
        // One tick more than the click needs: the world still runs, and the exception count stays
        // at 1.
        world.Tick();

        Assert.Equal((1, 1), (world.ExceptionCount, button.SceneObject.GetComponentInParent<Panel>()!.WarsStarted));
        Assert.Contains(log.Lines, l => l.Text.Contains("button BtnStartWar", StringComparison.Ordinal) && l.Text.Contains("broken on purpose", StringComparison.Ordinal));
    }
}
