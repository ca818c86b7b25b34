/*
 * Builds the notice as one template: a rounded bar 960 by 200 hung 540 below the top centre, a
 * stripe at its left, and two text boxes. Both texts start empty; the Notice component on the root
 * is handed them and the two images.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Panels;

namespace Ringhold.Game.Content;

/// <summary>The notice's template: a dark bar with a red edge in the panels' look, below the host's own warning about the log file.</summary>
public static class NoticePanel
{
    public static readonly Color DetailInk = HexColor.Parse("#F0D9B5");

    public static SceneObject Build()
    {
        var root = Element(null, "Notice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 540), new Vector2(960, 200));
        var back = Image(root, Shade, 40, blocks: false);
        // The height of -60 is relative to the stretched anchors, so the stripe is 200 - 60 = 140
        // high.
        var edge = Element(root, "Edge", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(14, -60));
        var stripe = Image(edge, Danger, 7, blocks: false);
        var title = Element(root, "Title", new Vector2(0, 0.08f), new Vector2(1, 0.56f), new Vector2(0.5f), new Vector2(20, 0), new Vector2(-80, 0));
        var titleText = title.AddComponent(new UiText { Text = "", FontSize = 60, Color = Ink });
        var detail = Element(root, "Detail", new Vector2(0, 0.56f), new Vector2(1, 0.92f), new Vector2(0.5f), new Vector2(20, 0), new Vector2(-80, 0));
        var detailText = detail.AddComponent(new UiText { Text = "", FontSize = 44, Color = DetailInk });
        root.AddComponent(new Notice { Title = titleText, Detail = detailText, Images = [back, stripe] });
        return root;
    }
}
