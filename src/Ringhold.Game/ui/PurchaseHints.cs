using System.Globalization;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Keeps the tooltips of the main panel's purchase buttons current: what a button buys, its price,
/// and why it cannot be bought now. A button the player cannot pay for is dimmed, but still takes
/// the press, so the coin counter can shake to say why.
/// </summary>
public class PurchaseHints : Component
{
    public UiButton? Build;
    public List<UiButton> Offers = new();

    public static readonly Color Dim = new(0.55f, 0.55f, 0.55f, 1f);

    private int m_Coins = -1;
    private int m_Free = -1;
    private int m_Waves = -1;
    // Buttons whose tooltip no longer tells the present: written again when the pointer is on them
    // (a tooltip is shown only then), so coins changing at every kill make no texts.
    private readonly HashSet<UiButton> m_Stale = new();

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        var coins = gm.Playerdata.Coins;
        var freeSlots = 0;
        foreach (var t in Base.Instance.AllTowers)
        {
            if (t.isUnBuilding && t.TowerLevel == 0)
            {
                freeSlots++;
            }
        }
        if (coins != m_Coins || freeSlots != m_Free || gm.Playerdata.WavesTime != m_Waves)
        {
            (m_Coins, m_Free, m_Waves) = (coins, freeSlots, gm.Playerdata.WavesTime);
            if (Build != null)
            {
                Tint(Build, freeSlots > 0 && coins >= (int)gm.BaseData.BuildingTowerCoin);
                m_Stale.Add(Build);
            }
            foreach (var offer in Offers)
            {
                if (offer.GetComponent<Btn_UpGrade>() is { } btn)
                {
                    Tint(offer, coins >= btn.ComputeNeedNum());
                    m_Stale.Add(offer);
                }
            }
        }
        if (m_Stale.Count == 0)
        {
            return;
        }
        // Written on the stack: a tooltip is made a string only when it is shown.
        Span<char> tip = stackalloc char[256];
        if (Build is { Hovered: true } && m_Stale.Remove(Build))
        {
            var price = (int)gm.BaseData.BuildingTowerCoin;
            var n = Put(tip, 0, "Build a tower on the next free slot: ");
            n = Put(tip, n, price);
            n = Put(tip, n, " coins");
            n = freeSlots <= 0 ? Put(tip, n, " (every slot has a tower: merge two to free one)") : coins < price ? Short(tip, n, coins) : n;
            Build.SetTooltip(tip[..n]);
        }
        foreach (var offer in Offers)
        {
            if (offer.Hovered && offer.GetComponent<Btn_UpGrade>() is { } btn && m_Stale.Remove(offer))
            {
                var price = btn.ComputeNeedNum();
                var n = Put(tip, 0, Describe(offer.SceneObject.Name));
                n = Put(tip, n, ": ");
                n = Put(tip, n, price);
                n = Put(tip, n, " coins");
                n = coins < price ? Short(tip, n, coins) : n;
                n = Put(tip, n, ". One offer a round.");
                offer.SetTooltip(tip[..n]);
            }
        }
    }

    /// <summary>Appends " (you have N)".</summary>
    private static int Short(Span<char> into, int at, int coins) => Put(into, Put(into, Put(into, at, " (you have "), coins), ")");

    private static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, into.Length - at);
        text[..n].CopyTo(into[at..]);
        return at + n;
    }

    private static int Put(Span<char> into, int at, int number) =>
        number.TryFormat(into[at..], out var written, default, CultureInfo.InvariantCulture) ? at + written : at;

    private static void Tint(UiButton button, bool affordable)
    {
        if (button.GetComponent<UiImage>() is { } image)
        {
            var baseColor = button.GetComponent<ButtonColor>()?.Color ?? image.Color;
            image.Color = affordable ? baseColor : Color.Lerp(baseColor, Dim, 0.6f);
        }
    }

    public static string Describe(string offerName) => offerName switch
    {
        _ when offerName.StartsWith("Archer", StringComparison.Ordinal) => "Bigger ammunition stores for every tower",
        _ when offerName.StartsWith("WallHP", StringComparison.Ordinal) => "Stronger walls",
        _ when offerName.StartsWith("WorkerVolume", StringComparison.Ordinal) => "Porters carry bigger loads",
        _ when offerName.StartsWith("WorkerNum", StringComparison.Ordinal) => "One more porter",
        _ when offerName.StartsWith("WorkerSpeed", StringComparison.Ordinal) => "Faster porters",
        _ => "An upgrade",
    };
}
