using System.Numerics;

namespace Ringhold.Engine;

/// <summary>A rectangle in pixels, origin top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>Whether the two share more than an edge.</summary>
    public bool Overlaps(Rect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>Where a button's tooltip goes: beside the button, off the screen's edges and off the other buttons.</summary>
public static class TooltipPlacement
{
    /// <summary>
    /// Above the button if that is clear, else to its left, its right or below it; where every
    /// side meets a button or the edge, above it (or below, at the top of the screen) all the same.
    /// </summary>
    public static Rect Place(Vector2 size, Rect over, IReadOnlyList<Rect> buttons, Vector2 screen, float gap)
    {
        var midX = Math.Clamp(over.Center.X - size.X / 2, 0, MathF.Max(0, screen.X - size.X));
        var midY = Math.Clamp(over.Center.Y - size.Y / 2, 0, MathF.Max(0, screen.Y - size.Y));
        ReadOnlySpan<Rect> sides =
        [
            new(midX, over.Y - gap - size.Y, size.X, size.Y),
            new(over.X - gap - size.X, midY, size.X, size.Y),
            new(over.X + over.Width + gap, midY, size.X, size.Y),
            new(midX, over.Y + over.Height + gap, size.X, size.Y),
        ];
        foreach (var place in sides)
        {
            if (OnScreen(place, screen) && !MeetsAny(place, over, buttons))
            {
                return place;
            }
        }
        return sides[0].Y >= 0 ? sides[0] : sides[3];
    }

    private static bool OnScreen(Rect r, Vector2 screen) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.X && r.Y + r.Height <= screen.Y;

    private static bool MeetsAny(Rect place, Rect over, IReadOnlyList<Rect> buttons)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            // The button itself, as it grows under the pointer, is no obstacle.
            if (buttons[i].Overlaps(place) && !buttons[i].Overlaps(over))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The root of the interface. Layout is in reference pixels of a 1080 × 1920 portrait screen;
/// the canvas is scaled by the window's short side and stretches to fill the rest.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>
    /// The player's interface scale (0.75 to 1.5 of the size the window gives): below 1 the
    /// interface always shrinks; above 1 it grows only as far as <see cref="RoomNeeded"/> still fits.
    /// </summary>
    public float UserScale { get; set; } = 1;

    /// <summary>
    /// Reference pixels the layout needs to stand without overlapping (zero: no need stated). A
    /// larger <see cref="UserScale"/> never shrinks the canvas below it, nor below the plain scale.
    /// </summary>
    public Vector2 RoomNeeded { get; set; }

    /// <summary>
    /// The plain scale itself gives way where the window cannot hold <see cref="RoomNeeded"/> (a
    /// near-square window showing a layout made for a long one): the interface gets smaller.
    /// </summary>
    public bool ShrinkToRoom { get; set; }

    /// <summary>
    /// Screen pixels per reference pixel: the short side of the window holds the reference's short
    /// side (1080), so a portrait window shows the 1080 × 1920 layout and a landscape one a wider
    /// 1920 × 1080 one, and text keeps its size against the window in both; then the player's scale.
    /// </summary>
    public float ScaleFactor => ScaleFor(World.Screen, ReferenceResolution, UserScale, RoomNeeded, ShrinkToRoom);

    public static float ScaleFor(Vector2 screen, Vector2 reference)
    {
        var shortSide = MathF.Min(reference.X, reference.Y);
        return MathF.Max(0.01f, MathF.Min(screen.X, screen.Y) / shortSide);
    }

    /// <summary>The plain scale times the player's, held where a larger interface would not fit.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float userScale, Vector2 roomNeeded, bool shrinkToRoom = false)
    {
        var plain = ScaleFor(screen, reference);
        if (shrinkToRoom && roomNeeded.X > 0 && roomNeeded.Y > 0)
        {
            plain = MathF.Max(0.01f, MathF.Min(plain, MathF.Min(screen.X / roomNeeded.X, screen.Y / roomNeeded.Y)));
        }
        if (!(userScale > 0) || userScale == 1)
        {
            return plain;
        }
        var wanted = plain * userScale;
        if (userScale < 1 || roomNeeded.X <= 0 || roomNeeded.Y <= 0)
        {
            return MathF.Max(0.01f, wanted);
        }
        var fits = MathF.Min(screen.X / roomNeeded.X, screen.Y / roomNeeded.Y);
        return MathF.Max(plain, MathF.Min(wanted, fits));
    }

    /// <summary>The canvas's own size in reference pixels (the window divided by the scale).</summary>
    public Vector2 LogicalSize => World.Screen / ScaleFactor;
}

/// <summary>
/// A small interface that floats over an object in the world (a tower's ammunition bar and badge):
/// its elements are laid out in a <see cref="Size"/> of reference pixels centred on the screen
/// point of the object's position plus <see cref="Offset"/>, at the screen canvas's scale.
/// </summary>
public sealed class WorldCanvas : Component
{
    public Vector3 Offset { get; set; }

    public Vector2 Size { get; set; } = new(120, 40);

    /// <summary>
    /// Screen pixels the frame moved this canvas by so that it does not cover another one; set
    /// each drawn frame, so that pointing at an element finds it where it is drawn.
    /// </summary>
    public Vector2 ScreenShift { get; internal set; }

    /// <summary>Top-left screen pixel of the canvas and its scale; false when it is behind the camera.</summary>
    public bool TryGetScreenOrigin(out Vector2 origin, out float scale)
    {
        origin = default;
        scale = 1;
        var cam = World.MainCamera;
        if (cam == null)
        {
            return false;
        }
        var p = cam.WorldToScreenPoint(Transform.Position + Offset);
        if (!(p.Z > 0))
        {
            return false;
        }
        scale = World.FindComponent<Canvas>()?.ScaleFactor ?? 1f;
        origin = new Vector2(p.X, p.Y) - Size * scale / 2 + ScreenShift;
        return true;
    }
}

/// <summary>
/// Where an interface element sits within its parent's rectangle: anchors as fractions of the
/// parent (0,0 top left), a pivot as a fraction of itself, a position from the anchor and a size
/// added to the anchored span. All in reference pixels.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (UiRect)original;
        AnchorMin = o.AnchorMin;
        AnchorMax = o.AnchorMax;
        Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition;
        Size = o.Size;
    }

    /// <summary>This element's rectangle in reference pixels of its canvas.</summary>
    public Rect LogicalRect
    {
        get
        {
            if (Transform.Parent?.Owner.GetComponent<UiRowLayout>() is { } row && row.IsActiveAndEnabled)
            {
                return row.SlotOf(this);
            }
            var parentRect = ParentRect();
            var span = (AnchorMax - AnchorMin) * parentRect.Size;
            var size = span + Size;
            var min = parentRect.Min + AnchorMin * parentRect.Size + AnchoredPosition - Pivot * size + Pivot * span;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>This element's rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var origin = Vector2.Zero;
            float scale;
            if (GetComponentInParent<WorldCanvas>() is { } worldCanvas)
            {
                if (!worldCanvas.TryGetScreenOrigin(out origin, out scale))
                {
                    return new Rect(-1e6f, -1e6f, 0, 0);
                }
            }
            else
            {
                scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            }
            var r = ScaledRect(this, LogicalRect);
            return new Rect(origin.X + r.X * scale, origin.Y + r.Y * scale, r.Width * scale, r.Height * scale);
        }
    }

    /// <summary>The product of the vertical scales of this element and those above it (text follows it).</summary>
    public float HierarchyScale
    {
        get
        {
            var k = 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                k *= t.LocalScale.Y;
            }
            return k;
        }
    }

    /// <summary>
    /// A rectangle under the scales of this element and of every element above it: each scales
    /// about its own centre, the inner first, so a panel growing in takes its contents with it.
    /// </summary>
    private static Rect ScaledRect(UiRect from, Rect r)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var k = t.LocalScale;
            if (k.X == 1 && k.Y == 1)
            {
                continue;
            }
            var owner = t.Owner.GetComponent<UiRect>();
            if (owner == null)
            {
                continue;
            }
            var c = owner.LogicalRect.Center;
            var min = c + (r.Min - c) * new Vector2(k.X, k.Y);
            r = new Rect(min.X, min.Y, r.Width * k.X, r.Height * k.Y);
        }
        return r;
    }

    /// <summary>Moves the element so that its pivot lands on a screen pixel (a pop-up over the world).</summary>
    public void PlaceAtScreenPoint(Vector2 screen)
    {
        var scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var parent = ParentRect();
        var logical = screen / scale;
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        AnchoredPosition = logical - parent.Min;
    }

    /// <summary>Sets the position so that the element's rectangle starts at <paramref name="min"/> (reference pixels).</summary>
    public void PlaceAt(Vector2 min)
    {
        var now = LogicalRect;
        AnchoredPosition += min - now.Min;
    }

    internal Rect ParentRect()
    {
        var parent = Transform.Parent;
        while (parent != null)
        {
            if (parent.Owner.GetComponent<UiRect>() is { } r)
            {
                return r.LogicalRect;
            }
            if (parent.Owner.GetComponent<WorldCanvas>() is { } wc)
            {
                return new Rect(0, 0, wc.Size.X, wc.Size.Y);
            }
            if (parent.Owner.GetComponent<Canvas>() is { } canvas)
            {
                var size = canvas.LogicalSize;
                return new Rect(0, 0, size.X, size.Y);
            }
            parent = parent.Parent;
        }
        return new Rect(0, 0, 1080, 1920);
    }
}

/// <summary>Lays its children out in a row of equal cells, each child centred in its cell at its own size.</summary>
public sealed class UiRowLayout : Component
{
    public float Spacing { get; set; } = 20;

    /// <summary>Stack the children top to bottom instead of left to right.</summary>
    public bool Vertical { get; set; }

    internal Rect SlotOf(UiRect child)
    {
        var own = GetComponent<UiRect>()?.LogicalRect ?? new Rect(0, 0, 0, 0);
        var index = 0;
        var count = 0;
        foreach (var t in Transform.Children)
        {
            if (!t.Owner.ActiveSelf || t.Owner.GetComponent<UiRect>() is not { } r)
            {
                continue;
            }
            if (r == child)
            {
                index = count;
            }
            count++;
        }
        count = Math.Max(1, count);
        var size = child.Size;
        if (Vertical)
        {
            var row = (own.Height - Spacing * (count - 1)) / count;
            return new Rect(own.X + (own.Width - size.X) / 2, own.Y + index * (row + Spacing) + (row - size.Y) / 2, size.X, size.Y);
        }
        var cell = (own.Width - Spacing * (count - 1)) / count;
        var x = own.X + index * (cell + Spacing) + (cell - size.X) / 2;
        var y = own.Y + (own.Height - size.Y) / 2;
        return new Rect(x, y, size.X, size.Y);
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label of the interface, drawn inside its object's <see cref="UiRect"/>.</summary>
public sealed class UiText : Component
{
    // A text written as characters (SetText) is made a string only when it is read: a headless
    // run reads no labels, a window reads those it draws, once after each change.
    [Setting] private string _text = "";
    [Setting] private char[]? _chars;
    [Setting] private int _length;
    [Setting] private bool _charsNewer;

    public string Text
    {
        get
        {
            if (_charsNewer)
            {
                var chars = _chars.AsSpan(0, _length);
                _text = Strings?.Get(chars) ?? new string(chars);
                _charsNewer = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _charsNewer = false;
        }
    }

    /// <summary>Where the label takes the strings it is read as, when a number it shows goes up and down; none: each is made anew.</summary>
    [NotCopied]
    public TextCache? Strings { get; set; }

    /// <summary>Whether the label reads these characters.</summary>
    public bool TextEquals(ReadOnlySpan<char> text) =>
        _charsNewer ? text.SequenceEqual(_chars.AsSpan(0, _length)) : text.SequenceEqual(_text);

    /// <summary>Writes the text as characters, kept in the label's own buffer until it is read as a string.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (TextEquals(text))
        {
            return;
        }
        if (text.IsEmpty)
        {
            Text = "";
            return;
        }
        if (_chars == null || _chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, 32)];
        }
        text.CopyTo(_chars);
        _length = text.Length;
        _charsNewer = true;
    }

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A dark outline keeps the text readable over the world.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>
    /// Text too wide for its rectangle breaks into lines at spaces, and shrinks until the lines
    /// fit its height; so it is never cut off, whatever the window.
    /// </summary>
    public bool Wrap { get; set; }

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (UiText)original;
        Text = o.Text;
        Strings = null;
        FontSize = o.FontSize;
        Color = o.Color;
        Align = o.Align;
        Outline = o.Outline;
        Wrap = o.Wrap;
    }
}

/// <summary>A coloured (optionally partly filled) rectangle of the interface.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>How much of the image is drawn, from the left, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner rounding in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The picture drawn in the rectangle, if any.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A press on the image goes to the interface, not into the world (panels, bars).</summary>
    public bool BlocksPointer { get; set; } = true;

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (UiImage)original;
        Color = o.Color;
        FillAmount = o.FillAmount;
        CornerRadius = o.CornerRadius;
        Sprite = o.Sprite;
        BlocksPointer = o.BlocksPointer;
    }
}

/// <summary>A picture resource ("Sprites/…"): a name, a tint and a simple drawn emblem.</summary>
public sealed record Sprite(string Name, Color Tint, string Glyph = "");
