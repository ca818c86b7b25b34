/*
 * Draws the world's bars first and its texts second, so a text covers a bar where they overlap.
 * Each pass refills a list kept between calls, skips what is inactive or has nothing to show, and
 * centres the rest on the point OnScreen gives for its anchor.
 */
using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Bars and texts that float over objects: projected through the camera and drawn flat on the
/// screen, over the scene and under the interface. Sizes are reference pixels, like the canvas's.
/// </summary>
internal sealed class WorldLabelRenderer(CanvasRenderer text)
{
    private readonly List<WorldBar> _bars = new();
    private readonly List<WorldText> _texts = new();

    public void Draw(World world)
    {
        var camera = world.MainCamera;
        if (camera == null)
        {
            return;
        }
        var screen = world.Screen;
        // The tighter axis decides: a 1920 by 1080 screen gives min(1.78, 0.56), so sizes shrink
        // to about 0.56.
        var scale = MathF.Min(screen.X / 1080f, screen.Y / 1920f);

        _bars.Clear();
        world.GetAll(_bars);
        foreach (var bar in _bars)
        {
            if (!bar.IsActiveAndEnabled || (bar.HideWhenFull && bar.Fill >= 1) || !OnScreen(camera, bar.Anchor, out var at))
            {
                continue;
            }
            var w = bar.Width * scale;
            var h = bar.Height * scale;
            var back = new Rectangle(at.X - w / 2, at.Y - h / 2, w, h);
            var edge = MathF.Max(1, h * 0.2f);
            CanvasRenderer.RoundedRect(back, h / 2, bar.BackColor.ToRaylib());
            var fill = Math.Clamp(bar.Fill, 0, 1);
            if (fill > 0)
            {
                // Fill shortens only the width inside the border, from a fixed left edge: w 100, h
                // 20 and fill 0.5 give edge 4 and an inner width of 46.
                var inner = new Rectangle(back.X + edge, back.Y + edge, (w - 2 * edge) * fill, h - 2 * edge);
                CanvasRenderer.RoundedRect(inner, inner.Height / 2, bar.FillColor.ToRaylib());
            }
        }

        _texts.Clear();
        world.GetAll(_texts);
        foreach (var label in _texts)
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0 || !OnScreen(camera, label.Anchor, out var at))
            {
                continue;
            }
            var size = label.FontSize * scale;
            text.DrawText(label.Text, new Engine.Rect(at.X - size * 4, at.Y - size, size * 8, size * 2), size, label.Color.ToRaylib(), TextAlign.Center, true);
        }
    }

    private static bool OnScreen(Engine.Camera camera, Vector3 world, out Vector2 at)
    {
        var p = camera.WorldToScreenPoint(world);
        at = new Vector2(p.X, p.Y);
        // Only depth and finiteness are tested, so a point beyond the screen's borders still
        // passes and its label can show partly.
        return p.Z > 0 && float.IsFinite(p.X) && float.IsFinite(p.Y);
    }
}
