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
        if (Build is { Hovered: true } && m_Stale.Remove(Build))
        {
            var price = (int)gm.BaseData.BuildingTowerCoin;
            var reason = freeSlots <= 0 ? " (every slot has a tower: merge two to free one)" : coins < price ? $" (you have {coins})" : "";
            Build.Tooltip = $"Build a tower on the next free slot: {Num(price)} coins{reason}";
        }
        foreach (var offer in Offers)
        {
            if (offer.Hovered && offer.GetComponent<Btn_UpGrade>() is { } btn && m_Stale.Remove(offer))
            {
                var price = btn.ComputeNeedNum();
                var reason = coins < price ? $" (you have {coins})" : "";
                offer.Tooltip = $"{Describe(offer.SceneObject.Name)}: {Num(price)} coins{reason}. One offer a round.";
            }
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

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
