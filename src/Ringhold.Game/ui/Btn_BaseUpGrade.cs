using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>A porter upgrade of the base's panel; the end of its object's name tells which one.</summary>
public class Btn_BaseUpGrade : Component
{
    public UiText? coinsNum;
    public UiImage? Bck;
    public UiText? NowLevel;

    public static readonly Color Affordable = Color.White;
    public static readonly Color TooDear = new(0.9f, 0.3f, 0.25f);

    private (int Grade, float Price, float Step) Kind()
    {
        var gm = GameManager.Instance;
        var d = gm.BaseData;
        var p = gm.Porterdata;
        var name = SceneObject.Name;
        if (name.EndsWith("Num", StringComparison.Ordinal))
        {
            return (p.PorterNumGrade, d.UpGradeNumCoin, d.PorterNumUpCoin);
        }
        if (name.EndsWith("Speed", StringComparison.Ordinal))
        {
            return (p.PorterSpeedGrade, d.UpGradeSpeedCoin, d.PorterSpeedUpCoin);
        }
        if (name.EndsWith("Volume", StringComparison.Ordinal))
        {
            return (p.PorterVolumeGrade, d.UpGradeVoluneCoin, d.PorterVolumeUpCoin);
        }
        return (0, 0, 0);
    }

    /// <summary>The linear price this panel shows: trunc(base) + level × trunc(step).</summary>
    public int ComputeLevelCoin(int level)
    {
        var (_, price, step) = Kind();
        return (int)price + level * (int)step;
    }

    /// <summary>
    /// What the base charges for this button's upgrade now. The panel shows and locks by it, since
    /// the linear price above can look affordable while the purchase takes far more.
    /// </summary>
    public int ChargedPrice()
    {
        var (_, price, step) = Kind();
        return Base.UpgradePrice(price, step, GameManager.Instance.Playerdata.WavesTime);
    }

    private string What()
    {
        var name = SceneObject.Name;
        return name.EndsWith("Num", StringComparison.Ordinal) ? "One more porter"
            : name.EndsWith("Speed", StringComparison.Ordinal) ? "Porters walk faster"
            : name.EndsWith("Volume", StringComparison.Ordinal) ? "Porters carry more a trip"
            : "An upgrade";
    }

    public void BtnRefesh()
    {
        var grade = Kind().Grade;
        var price = ChargedPrice();
        if (coinsNum != null)
        {
            coinsNum.Text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var affordable = GameManager.Instance.Playerdata.Coins >= price;
        if (Bck != null)
        {
            Bck.Color = affordable ? Affordable : TooDear;
        }
        if (GetComponent<UiButton>() is { } button)
        {
            button.Interactable = affordable;
            var coins = GameManager.Instance.Playerdata.Coins;
            button.Tooltip = $"{What()}: {price} coins" + (affordable ? "" : $" (you have {coins})");
        }
        if (NowLevel != null)
        {
            NowLevel.Text = "Level:" + grade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
