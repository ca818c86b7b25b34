using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Draws the interface over the scene: every active canvas, its elements depth-first in sibling
/// order (so later siblings lie on top), images first and then the text of the same element.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised once this big and scaled down, which stays crisp at every window size.</summary>
    private const int FontRasterSize = 96;

    private static readonly RlColor OutlineColor = new(24, 18, 14, 220);

    private static readonly RlColor TooltipBack = new(30, 24, 20, 235);

    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldCanvas> _worldCanvases = new();
    private string? _hoveredTooltip;
    private readonly bool _ownFont;

    public CanvasRenderer()
    {
        var path = FontFinder.Find();
        if (path != null)
        {
            Font = Raylib.LoadFontEx(path, FontRasterSize, null, 0);
            _ownFont = Raylib.IsFontValid(Font);
        }
        if (!_ownFont)
        {
            Log.Warning("no TrueType font found; the interface uses raylib's built-in font");
            Font = Raylib.GetFontDefault();
            return;
        }
        var texture = Font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = Font;
        font.Texture = texture;
        Font = font;
    }

    public Font Font { get; }

    public void Draw(World world)
    {
        _hoveredTooltip = null;
        _canvases.Clear();
        world.GetAll(_canvases);
        // Interfaces that float over objects lie under the screen's own interface.
        _worldCanvases.Clear();
        world.GetAll(_worldCanvases);
        var screenScale = _canvases.FirstOrDefault(c => c.IsActiveAndEnabled)?.ScaleFactor ?? 1f;
        foreach (var floating in _worldCanvases)
        {
            if (floating.IsActiveAndEnabled)
            {
                DrawTree(floating.SceneObject, screenScale);
            }
        }
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                DrawTree(canvas.SceneObject, canvas.ScaleFactor);
            }
        }
        if (_hoveredTooltip != null)
        {
            DrawTooltip(_hoveredTooltip, world.Input.PointerPosition, _canvases[0].ScaleFactor);
        }
    }

    private void DrawTooltip(string tip, Vector2 pointer, float scale)
    {
        var size = 34 * scale;
        var measured = Raylib.MeasureTextEx(Font, tip, size, size * 0.02f);
        var pad = 14 * scale;
        var w = measured.X + 2 * pad;
        var h = measured.Y + 2 * pad;
        var x = Math.Clamp(pointer.X - w / 2, 0, MathF.Max(0, Raylib.GetScreenWidth() - w));
        var y = pointer.Y - h - 24 * scale;
        if (y < 0)
        {
            y = pointer.Y + 40 * scale;
        }
        RoundedRect(new Raylib_cs.Rectangle(x, y, w, h), 12 * scale, TooltipBack);
        DrawText(tip, new Engine.Rect(x, y, w, h), size, RlColor.White, TextAlign.Center, false);
    }

    private void DrawTree(SceneObject obj, float scale)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<UiRect>() is { } rect)
        {
            var screen = rect.ScreenRect;
            var greyed = false;
            if (obj.GetComponent<UiButton>() is { Enabled: true } button)
            {
                (screen, greyed) = ButtonLook(button, screen);
            }
            if (obj.GetComponent<UiImage>() is { Enabled: true } image)
            {
                DrawImage(image, screen, scale, greyed);
            }
            if (obj.GetComponent<UiText>() is { Enabled: true } text && text.Text.Length > 0)
            {
                var color = greyed ? Grey(text.Color) : text.Color;
                DrawText(text.Text, screen, text.FontSize * scale * rect.HierarchyScale, color.ToRaylib(), text.Align, text.Outline);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            DrawTree(child.Owner, scale);
        }
    }

    /// <summary>Buttons grow under the pointer, sink while pressed, and grey out when they cannot be used.</summary>
    private (Engine.Rect, bool Greyed) ButtonLook(UiButton button, Engine.Rect r)
    {
        if (button.Hovered && button.Tooltip.Length > 0)
        {
            _hoveredTooltip = button.Tooltip;
        }
        if (!button.Interactable)
        {
            return (r, true);
        }
        var grow = button.Pressed ? 0.96f : button.Hovered ? 1.05f : 1f;
        var sink = button.Pressed ? r.Height * 0.04f : 0;
        var w = r.Width * grow;
        var h = r.Height * grow;
        return (new Engine.Rect(r.Center.X - w / 2, r.Center.Y - h / 2 + sink, w, h), false);
    }

    private static Engine.Color Grey(Engine.Color c)
    {
        var luma = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Engine.Color(luma * 0.8f + 0.1f, luma * 0.8f + 0.1f, luma * 0.8f + 0.1f, c.A * 0.85f);
    }

    private void DrawImage(UiImage image, Engine.Rect screen, float scale, bool greyed)
    {
        var color = image.Color;
        if (image.Sprite is { } sprite)
        {
            color = new Engine.Color(color.R * sprite.Tint.R, color.G * sprite.Tint.G, color.B * sprite.Tint.B, color.A * sprite.Tint.A);
        }
        if (greyed)
        {
            color = Grey(color);
        }
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        if (fill <= 0 || color.A <= 0)
        {
            return;
        }
        var r = new Raylib_cs.Rectangle(screen.X, screen.Y, screen.Width * fill, screen.Height);
        RoundedRect(r, image.CornerRadius * scale, color.ToRaylib());
        if (image.Sprite is { Glyph.Length: > 0 } glyphSprite)
        {
            DrawText(glyphSprite.Glyph, screen, screen.Height * 0.7f, RlColor.White, TextAlign.Center, true);
        }
    }

    public static void RoundedRect(Raylib_cs.Rectangle r, float radius, RlColor color)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0 || shortSide <= 0)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * radius / shortSide), 8, color);
    }

    /// <summary>Text in a rectangle, centred vertically, with a dark outline that keeps it readable over the world.</summary>
    public void DrawText(string text, Engine.Rect box, float size, RlColor color, TextAlign align, bool outline)
    {
        if (size < 1)
        {
            return;
        }
        var spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(Font, text, size, spacing);
        var x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - measured.X,
            _ => box.X + (box.Width - measured.X) / 2,
        };
        var pos = new Vector2(x, box.Y + (box.Height - measured.Y) / 2);
        if (outline)
        {
            var t = MathF.Max(1, size * 0.05f);
            var shade = OutlineColor with { A = (byte)(OutlineColor.A * color.A / 255) };
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        Raylib.DrawTextEx(Font, text, pos + new Vector2(dx * t, dy * t), size, spacing, shade);
                    }
                }
            }
        }
        Raylib.DrawTextEx(Font, text, pos, size, spacing, color);
    }

    public void Dispose()
    {
        if (_ownFont)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
