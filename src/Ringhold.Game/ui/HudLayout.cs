using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Where an element of the interface sits: anchors, pivot, position and size, in reference pixels.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static Placement Of(UiRect r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.Size);

    public static Placement At(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) => new(anchor, anchor, pivot, position, size);

    public void ApplyTo(UiRect r, bool keepY = false)
    {
        r.AnchorMin = AnchorMin;
        r.AnchorMax = AnchorMax;
        r.Pivot = Pivot;
        // The drawer's height is the tween's; only its column moves with the layout.
        r.AnchoredPosition = keepY ? new Vector2(Position.X, r.AnchoredPosition.Y) : Position;
        r.Size = Size;
    }
}

/// <summary>
/// Lays the in-game panel out for the window's shape. A wide window keeps the middle free for the
/// battlefield: counters and the wave strip in a slim bar along the top, the two buttons in the
/// bottom corners and the offers in a column on the right. A tall window keeps the layout the
/// panel was built with. It changes whenever the window crosses from one shape to the other.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>
    /// Width over height from which a window counts as wide: near-square and 3:4 ones too, whose
    /// height cannot hold the tall layout's drawer below the ring (the interface gets smaller there).
    /// </summary>
    public const float WideAspect = 0.75f;

    public UiRect? TopBar;
    public UiRect? Wave;
    public UiRect? Banner;
    public UiRect? Hint;
    public UiRect? StartButton;
    public UiRect? BuildButton;
    public UiRect? Dock;
    public UiRect? Drawer;
    public List<UiRect> Offers = new();
    public UiRect? Timeline;
    public UiRect? Scrap;
    public UiRect? LogisticsButton;
    public UiRect? LogisticsList;
    public List<UiRect> LogisticsRows = new();

    [NotCopied] private List<(UiRect Rect, Placement Tall, Placement Wide)>? m_Places;
    [NotCopied] private bool? m_Wide;

    public bool Wide => m_Wide ?? false;

    /// <summary>Reference pixels each layout needs to stand clear of itself: a larger interface scale stops there.</summary>
    public static readonly Vector2 WideRoom = new(1500, 880);
    public static readonly Vector2 TallRoom = new(1000, 1800);

    protected override void OnStart() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var screen = World.Screen;
        var wide = screen.X >= screen.Y * WideAspect;
        if (wide == m_Wide)
        {
            return;
        }
        m_Wide = wide;
        if (GetComponentInParent<Canvas>() is { } canvas)
        {
            canvas.RoomNeeded = wide ? WideRoom : TallRoom;
            canvas.ShrinkToRoom = true;
        }
        m_Places ??= Places();
        foreach (var (rect, tall, broad) in m_Places)
        {
            (wide ? broad : tall).ApplyTo(rect, keepY: rect == Drawer);
        }
        if (Drawer?.GetComponent<UiRowLayout>() is { } row)
        {
            row.Vertical = wide;
        }
    }

    /// <summary>The layout built (tall) and the wide one, element by element.</summary>
    private List<(UiRect, Placement, Placement)> Places()
    {
        var places = new List<(UiRect, Placement, Placement)>();
        void Add(UiRect? rect, Placement wide)
        {
            if (rect != null)
            {
                places.Add((rect, Placement.Of(rect), wide));
            }
        }
        var top = new Vector2(0.5f, 0);
        Add(TopBar, new Placement(new Vector2(0, 0), new Vector2(1, 0), top, new Vector2(0, 16), new Vector2(-32, 124)));
        Add(Wave, Placement.At(top, top, new Vector2(0, 6), new Vector2(300, 70)));
        Add(Banner, new Placement(new Vector2(0.32f, 0), new Vector2(0.68f, 0), new Vector2(0, 0), new Vector2(0, 86), new Vector2(0, 40)));
        // The wave strip runs down the left edge, between the top bar and the start button.
        Add(Timeline, Placement.At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 196), new Vector2(360, 690)));
        Add(Scrap, Placement.At(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -110), new Vector2(470, 140)));
        Add(LogisticsButton, Placement.At(new Vector2(1, 1), new Vector2(0.5f), new Vector2(-150, -228), new Vector2(270, 80)));
        // Under the host's speed button on the right, clear of the walls.
        Add(LogisticsList, Placement.At(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 360), new Vector2(470, 290)));
        for (var i = 0; i < LogisticsRows.Count; i++)
        {
            Add(LogisticsRows[i], Placement.At(Vector2.Zero, Vector2.Zero, new Vector2(18, 52 + 38 * i), new Vector2(440, 36)));
        }
        // Between the two corner buttons, whatever the width, with room for two lines.
        Add(Hint, new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-900, 110)));
        Add(StartButton, Placement.At(new Vector2(0, 1), new Vector2(0.5f), new Vector2(230, -105), new Vector2(400, 140)));
        Add(BuildButton, Placement.At(new Vector2(1, 1), new Vector2(0.5f), new Vector2(-230, -105), new Vector2(400, 140)));
        Add(Dock, Placement.At(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -200), Vector2.Zero));
        Add(Drawer, Placement.At(new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(420, 500)));
        foreach (var offer in Offers)
        {
            Add(offer, Placement.At(offer.AnchorMin, offer.Pivot, offer.AnchoredPosition, new Vector2(380, 220)));
        }
        return places;
    }
}
