using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Draws the screen part of a frame's output over the scene: labels over objects, floating
/// interfaces and the interface, in the order the frame lists them, then the tooltip.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised once this big and scaled down, which stays crisp at every window size.</summary>
    private const int FontRasterSize = 96;

    private static readonly RlColor OutlineColor = new(24, 18, 14, 220);

    private static readonly RlColor TooltipBack = new(30, 24, 20, 235);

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

    /// <summary>Draws the frame's screen layers in order, then the tooltip on top (unless another layer covers this one).</summary>
    public void Draw(FrameOutput frame, bool tooltip = true)
    {
        foreach (var entry in frame.ScreenDraws)
        {
            var r = entry.Rect;
            if (entry.Kind == ScreenDrawKind.Rect)
            {
                RoundedRect(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), entry.Corner, entry.Color.ToRaylib());
            }
            else if (entry.Text is { Length: > 0 } text)
            {
                if (entry.Wrap)
                {
                    DrawWrapped(text, r, entry.FontSize, entry.Color.ToRaylib(), entry.Align, entry.Outline);
                }
                else
                {
                    DrawText(text, r, entry.FontSize, entry.Color.ToRaylib(), entry.Align, entry.Outline);
                }
            }
        }
        if (tooltip && frame.Tooltip != null)
        {
            DrawTooltip(frame.Tooltip, frame.TooltipOver, frame.Buttons, frame.UiScale);
        }
    }

    /// <summary>The tip sits above its button (below it at the top of the screen), never over it.</summary>
    private void DrawTooltip(string tip, Engine.Rect over, IReadOnlyList<Engine.Rect> buttons, float scale)
    {
        var size = 34 * scale;
        var measured = Raylib.MeasureTextEx(Font, tip, size, size * 0.02f);
        var pad = 14 * scale;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var at = Engine.TooltipPlacement.Place(measured + new Vector2(2 * pad), over, buttons, screen, 12 * scale);
        RoundedRect(new Raylib_cs.Rectangle(at.X, at.Y, at.Width, at.Height), 12 * scale, TooltipBack);
        DrawText(tip, at, size, RlColor.White, TextAlign.Center, false);
    }

    public static void RoundedRect(Raylib_cs.Rectangle r, float radius, RlColor color)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        // Rounding a bar a few pixels high shows nothing and costs many triangles (a crowd has hundreds).
        if (radius <= 0 || shortSide < 10)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * radius / shortSide), 8, color);
    }

    private readonly List<string> _lines = new();

    /// <summary>The smallest share of its size a wrapped text shrinks to before it gives up fitting.</summary>
    private const float SmallestShrink = 0.45f;

    /// <summary>
    /// Text broken into lines at spaces to fit the rectangle's width, shrunk step by step until the
    /// lines fit its height too; the block is centred vertically, each line aligned as asked.
    /// </summary>
    public void DrawWrapped(string text, Engine.Rect box, float size, RlColor color, TextAlign align, bool outline)
    {
        if (size < 1 || box.Width <= 0)
        {
            return;
        }
        var lineHeight = 1.15f;
        for (var k = 1f; ; k -= 0.05f)
        {
            var s = size * k;
            Break(text, box.Width, s);
            if (_lines.Count * s * lineHeight <= box.Height + 0.5f && Widest(s) <= box.Width + 0.5f || k <= SmallestShrink)
            {
                size = s;
                break;
            }
        }
        var total = _lines.Count * size * lineHeight;
        var y = box.Y + (box.Height - total) / 2;
        foreach (var line in _lines)
        {
            DrawText(line, new Engine.Rect(box.X, y, box.Width, size * lineHeight), size, color, align, outline);
            y += size * lineHeight;
        }
    }

    private float Widest(float size)
    {
        var widest = 0f;
        foreach (var line in _lines)
        {
            widest = MathF.Max(widest, Raylib.MeasureTextEx(Font, line, size, size * 0.02f).X);
        }
        return widest;
    }

    /// <summary>Greedy breaking at spaces; a single word wider than the line stays whole (shrinking then fits it).</summary>
    private void Break(string text, float width, float size)
    {
        _lines.Clear();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(Font, tried, size, size * 0.02f).X > width)
            {
                _lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0)
        {
            _lines.Add(line);
        }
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
            // Four copies set off diagonally reach as far along the axes as eight would: a software
            // renderer pays for every glyph pixel, and the interface has many outlined texts.
            for (var dx = -1; dx <= 1; dx += 2)
            {
                for (var dy = -1; dy <= 1; dy += 2)
                {
                    Raylib.DrawTextEx(Font, text, pos + new Vector2(dx * t, dy * t), size, spacing, shade);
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
