/*
 * Shows an upgrade's level and current price. Kind maps the object's name to a grade, a base price
 * and a growth, ComputeNeedNum turns the last two into a price, and Refesh writes both labels.
 * Nothing here runs by itself, so Refesh has to be called again after a grade or the wave count
 * changes.
 */
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>An upgrade offer that shows its level and price; its object name tells which upgrade it is.</summary>
public class Btn_UpGrade : Component
{
    public UiText? LevelText;
    public UiText? CoinText;
    public UiImage? Bck;

    private (int Level, float Price, float Growth)? Kind()
    {
        var gm = GameManager.Instance;
        var d = gm.BaseData;
        var p = gm.Porterdata;
        var name = SceneObject.Name;
        // Matching is by case-sensitive prefix, so "WorkerNum2" still counts as "WorkerNum";
        // renaming the object changes which upgrade is shown.
        if (name.StartsWith("Archer", StringComparison.Ordinal))
        {
            return (gm.Playerdata.TowerMaxAmmu, d.TowerStandardCoin, d.TowerUpCoin);
        }
        if (name.StartsWith("WallHP", StringComparison.Ordinal))
        {
            return (p.WallHealthGrade, d.WallUpgradeCoin, d.WallUpCoin);
        }
        if (name.StartsWith("WorkerVolume", StringComparison.Ordinal))
        {
            return (p.PorterVolumeGrade, d.UpGradeVoluneCoin, d.PorterVolumeUpCoin);
        }
        if (name.StartsWith("WorkerNum", StringComparison.Ordinal))
        {
            return (p.PorterNumGrade, d.UpGradeNumCoin, d.PorterNumUpCoin);
        }
        if (name.StartsWith("WorkerSpeed", StringComparison.Ordinal))
        {
            return (p.PorterSpeedGrade, d.UpGradeSpeedCoin, d.PorterSpeedUpCoin);
        }
        return null;
    }

    /// <summary>
    /// The price grows with WavesTime and not with the level shown; an unknown name gives 0.
    /// </summary>
    public int ComputeNeedNum() =>
        Kind() is { } k ? Base.UpgradePrice(k.Price, k.Growth, GameManager.Instance.Playerdata.WavesTime) : 0;

    public void Refesh()
    {
        // An unknown name leaves the level label as it was, while the price label below shows 0.
        if (Kind() is { } k && LevelText != null)
        {
            LevelText.Text = "Lv." + k.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (CoinText != null)
        {
            CoinText.Text = UiFormat.Thousands(ComputeNeedNum());
        }
    }
}
