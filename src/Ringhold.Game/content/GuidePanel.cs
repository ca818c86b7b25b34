/*
 * Builds the guide's widgets in code and hands them to one GuidedLevel component. Add creates that
 * component before the widgets, because the buttons need it as their target and the bars, labels
 * and box are stored on it as they are made. The frame bars start inactive and with zero size, so
 * no frame shows until something places them and switches them on.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Panels;

namespace Ringhold.Game.Content;

/// <summary>The guided first level's box of help and its frame, laid over the game's interface.</summary>
public static class GuidePanel
{
    public static readonly Color FrameColor = HexColor.Parse("#F5C542");

    /// <summary>Adds the guide to a game world's interface root; it starts at its first step on the next tick.</summary>
    public static GuidedLevel Add(World world)
    {
        // A scene without this object stops here with an exception, before anything has been added
        // to it.
        var root = world.Find("UIRoot") ?? throw new InvalidOperationException("the game scene has no UIRoot");
        var guideRoot = Fill(root, "Guide");
        var guide = guideRoot.AddComponent(new GuidedLevel());
        for (var i = 0; i < 4; i++)
        {
            var bar = Element(guideRoot, "Frame" + i, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            guide.Frame.Add(Image(bar, FrameColor, 3, blocks: false));
            bar.SetActive(false);
        }
        var box = Element(guideRoot, "GuideBox", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(-60, 300));
        Image(box, HexColor.Parse("#2E2622EE"), 36);
        var stripe = Element(box, "Stripe", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(12, -40));
        Image(stripe, FrameColor, 6, blocks: false);
        var step = Element(box, "Step", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(10, 18), new Vector2(-80, 48));
        guide.StepLabel = step.AddComponent(new UiText { FontSize = 36, Color = FrameColor, Align = TextAlign.Left });
        // The height of -170 sets aside 70 below for the step line and 100 above for the buttons:
        // a box 300 tall leaves 130 for the text.
        var text = Element(box, "Text", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(10, 70), new Vector2(-80, -70 - 100));
        guide.Text = text.AddComponent(new UiText { FontSize = 42, Color = Ink, Align = TextAlign.Left, Wrap = true });
        // Handlers are passed by name; nameof makes the compiler notice if a method is renamed on
        // GuidedLevel.
        var skip = Button(box, "BtnSkip", "Skip step", OfferColor, guide, nameof(GuidedLevel.Btn_Skip), new Vector2(1, 1), new Vector2(-130, -52), new Vector2(220, 72));
        var end = Button(box, "BtnEnd", "End guide", OfferColor, guide, nameof(GuidedLevel.Btn_End), new Vector2(1, 1), new Vector2(-370, -52), new Vector2(220, 72), "The guide will not show again (Settings can bring it back)");
        foreach (var label in new[] { skip, end }.Select(b => b.GetComponentInChildren<UiText>()!))
        {
            label.FontSize = 36;
        }
        guide.Box = box.GetComponent<UiRect>();
        return guide;
    }
}
