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
        // The texts change only when what they tell changes; rebuilding them every tick would only make garbage.
        if (coins == m_Coins && freeSlots == m_Free && gm.Playerdata.WavesTime == m_Waves)
        {
            return;
        }
        (m_Coins, m_Free, m_Waves) = (coins, freeSlots, gm.Playerdata.WavesTime);
        if (Build != null)
        {
            var price = (int)gm.BaseData.BuildingTowerCoin;
            var free = freeSlots > 0;
            var reason = !free ? " (every slot has a tower: merge two to free one)" : coins < price ? $" (you have {coins})" : "";
            Build.Tooltip = $"Build a tower on the next free slot: {Num(price)} coins{reason}";
            Tint(Build, free && coins >= price);
        }
        foreach (var offer in Offers)
        {
            var btn = offer.GetComponent<Btn_UpGrade>();
            if (btn == null)
            {
                continue;
            }
            var price = btn.ComputeNeedNum();
            var what = Describe(offer.SceneObject.Name);
            var reason = coins < price ? $" (you have {coins})" : "";
            offer.Tooltip = $"{what}: {Num(price)} coins{reason}. One offer a round.";
            Tint(offer, coins >= price);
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
