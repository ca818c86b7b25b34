using System.Globalization;
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>One card of the wave strip: where the wave comes from, what it brings and when.</summary>
public sealed class TimelineCard
{
    public UiRect? Card;
    public UiImage? Back;
    public UiText? Title;
    public UiText? Kinds;
    public UiText? Time;
    public UiImage? Fill;
    public UiRect? Compass;
    public UiRect? Dot;

    // What the texts were written for, so they are written again only when it changes.
    public (int Wave, int Side) ShownTitle = (-1, -1);
    public (int A, int B, int C) ShownKinds = (-1, -1, -1);
    public int ShownTime = int.MinValue;
}

/// <summary>
/// The strip of the level's big waves: for the wave being sent and those after it, the side it
/// comes from (a dot on a small ring, turned as the camera sees the field, and the side's name),
/// how many of each kind, and the seconds until it starts. The wave being sent is marked and its
/// bar fills as its enemies are placed. Along the top in a tall window, down the left in a wide one.
/// </summary>
public class WaveTimeline : Component
{
    public UiText? Header;

    /// <summary>The cards, each with its parts found by name under it.</summary>
    public List<UiRect> CardRects = new();

    [NotCopied] private List<TimelineCard> Cards = new();

    /// <summary>Cards shown in a tall window (a wide one shows them all).</summary>
    public int TallCards = 3;

    public Vector2 TallCardSize = new(330, 150);
    public Vector2 WideCardSize = new(350, 100);

    public static readonly Color CurrentBack = new(0.55f, 0.42f, 0.12f, 0.92f);
    public static readonly Color CardBack = new(0.18f, 0.15f, 0.13f, 0.85f);
    public static readonly Color SentBack = new(0.18f, 0.15f, 0.13f, 0.55f);

    [NotCopied] private bool? m_Wide;
    [NotCopied] private (int Sent, int Count) m_ShownHeader = (-1, -1);

    protected override void OnStart()
    {
        Cards = CardRects.Select(Parts).ToList();
    }

    private static TimelineCard Parts(UiRect card)
    {
        T? Find<T>(string name) where T : Component => card.SceneObject.FindChild(name)?.GetComponent<T>();
        return new TimelineCard
        {
            Card = card,
            Back = card.GetComponent<UiImage>(),
            Title = Find<UiText>("Title"),
            Kinds = Find<UiText>("Kinds"),
            Time = Find<UiText>("Time"),
            Fill = Find<UiImage>("Bar"),
            Compass = Find<UiRect>("Compass"),
            Dot = Find<UiRect>("Dot"),
        };
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance.CurLevel as ZLevel;
        var gm = GameManager.Instance;
        if (level == null || gm == null)
        {
            return;
        }
        Shape();
        var waves = level.m_Waves;
        var sent = level.NoWWave;
        var first = Math.Max(0, sent - 1);
        if (Header != null && m_ShownHeader != (sent, waves.Count))
        {
            m_ShownHeader = (sent, waves.Count);
            Header.Text = sent == 0 ? $"{waves.Count} waves" : $"Wave {Num(sent)}/{Num(waves.Count)}";
        }
        var record = LevelLog.Instance.Current;
        var wavesTime = gm.Playerdata.WavesTime;
        var war = gm.GameState == EGameState.War;
        for (var k = 0; k < Cards.Count; k++)
        {
            var card = Cards[k];
            if (card.Card == null || !card.Card.SceneObject.ActiveSelf)
            {
                continue;
            }
            var index = first + k;
            var shown = index < waves.Count;
            card.Card.SceneObject.Transform.GetChild(0).Owner.SetActive(shown);
            if (card.Back != null)
            {
                card.Back.Enabled = shown;
            }
            if (!shown)
            {
                continue;
            }
            var wave = waves[index];
            var current = index == sent - 1;
            var fill = 0f;
            if (current && index < record.WaveTimes.Count)
            {
                var length = WavePlan.SendSeconds(wave, wavesTime);
                fill = length <= 0 ? 1 : Math.Clamp((World.Time.Time - record.WaveTimes[index]) / length, 0, 1);
            }
            Paint(card, index, wave, wavesTime, current, index < sent, fill, index < sent ? -1 : WavePlan.SecondsUntil(level, index), war);
        }
    }

    /// <summary>Lays the cards out for the window's shape: a row of a few, or a column of all.</summary>
    private void Shape()
    {
        var wide = SceneObject.GetComponentInParent<HudLayout>()?.Wide ?? false;
        if (wide == m_Wide)
        {
            return;
        }
        m_Wide = wide;
        for (var k = 0; k < CardRects.Count; k++)
        {
            if (CardRects[k] is not { } rect)
            {
                continue;
            }
            rect.SceneObject.SetActive(wide || k < TallCards);
            rect.Size = wide ? WideCardSize : TallCardSize;
        }
        if (SceneObject.FindChild("Row")?.GetComponent<UiRowLayout>() is { } row)
        {
            row.Vertical = wide;
        }
    }

    private void Paint(TimelineCard card, int index, SEnemyWaves wave, int wavesTime, bool current, bool sent, float fill, float seconds, bool war)
    {
        var side = (int)wave.m_CreatePos;
        if (card.Title != null && card.ShownTitle != (index, side))
        {
            card.ShownTitle = (index, side);
            card.Title.Text = $"{Num(index + 1)}  {WavePlan.SideName(wave.m_CreatePos)}";
        }
        Span<int> counts = stackalloc int[4];
        WavePlan.Counts(wave, wavesTime, counts);
        if (card.Kinds != null && card.ShownKinds != (counts[0], counts[1], counts[2] + 1000 * counts[3]))
        {
            card.ShownKinds = (counts[0], counts[1], counts[2] + 1000 * counts[3]);
            Span<char> text = stackalloc char[96];
            card.Kinds.SetText(text[..KindsText(text, counts)]);
        }
        // Whole seconds are enough; a sent wave shows how far it is, the next one counts down.
        var time = current ? -2 - (int)(fill * 100) : sent ? -1 : (int)MathF.Ceiling(seconds) + (war ? 0 : 100000);
        if (card.Time != null && card.ShownTime != time)
        {
            card.ShownTime = time;
            if (current || sent)
            {
                card.Time.Text = current ? (fill >= 1 ? "all sent" : "coming now") : "sent";
            }
            else
            {
                // Written on the stack: the countdown changes every second.
                Span<char> text = stackalloc char[48];
                var n = Put(text, 0, war ? "in " : "+");
                n = Put(text, n, (int)MathF.Ceiling(seconds));
                n = Put(text, n, war ? " s" : " s of war");
                card.Time.SetText(text[..n]);
            }
        }
        if (card.Back != null)
        {
            card.Back.Color = current ? CurrentBack : sent ? SentBack : CardBack;
        }
        if (card.Fill != null)
        {
            card.Fill.Enabled = current;
            card.Fill.FillAmount = fill;
        }
        if (card.Dot != null && card.Compass != null)
        {
            var d = ScreenDirection(wave.m_CreatePos);
            var r = card.Compass.Size.X / 2 - card.Dot.Size.X / 2;
            card.Dot.AnchoredPosition = d * r;
        }
    }

    public static string KindsText(int[] counts)
    {
        Span<char> text = stackalloc char[96];
        return new string(text[..KindsText(text, counts)]);
    }

    /// <summary>Writes what a wave brings ("3 zombies, 1 middle") into <paramref name="into"/> and returns its length.</summary>
    private static int KindsText(Span<char> into, ReadOnlySpan<int> counts)
    {
        var n = 0;
        var first = true;
        static void Part(Span<char> into, ref int n, ref bool first, int count, string kind, bool plural)
        {
            if (!first)
            {
                n = Put(into, n, ", ");
            }
            first = false;
            n = Put(into, n, count);
            n = Put(into, n, kind);
            if (plural && count != 1)
            {
                n = Put(into, n, "s");
            }
        }
        if (counts[0] > 0)
        {
            Part(into, ref n, ref first, counts[0], " zombie", plural: true);
        }
        if (counts[1] > 0)
        {
            Part(into, ref n, ref first, counts[1], " middle", plural: false);
        }
        if (counts[2] > 0)
        {
            Part(into, ref n, ref first, counts[2], " giant", plural: true);
        }
        if (counts.Length > 3 && counts[3] > 0)
        {
            Part(into, ref n, ref first, counts[3], " other", plural: false);
        }
        return first ? Put(into, 0, "nobody") : n;
    }

    private static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        text.CopyTo(into[at..]);
        return at + text.Length;
    }

    private static int Put(Span<char> into, int at, int number)
    {
        number.TryFormat(into[at..], out var written, default, CultureInfo.InvariantCulture);
        return at + written;
    }

    /// <summary>Which way a side lies on the screen from the keep, as a unit vector (y down).</summary>
    private Vector2 ScreenDirection(EEnemayCreatePos side)
    {
        var cam = World.MainCamera;
        if (cam == null || Base.Instance is not { } b)
        {
            return Vector2.Zero;
        }
        var centre = cam.WorldToScreenPoint(b.Transform.Position);
        var towards = cam.WorldToScreenPoint(b.Transform.Position + WavePlan.SideDirection(side) * 20);
        var d = new Vector2(towards.X - centre.X, towards.Y - centre.Y);
        return d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
