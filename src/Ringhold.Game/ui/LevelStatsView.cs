using System.Globalization;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// How the level went, on the win and loss panels: each tower's kills, damage and shots, the coins
/// earned and spent, the walls' damage by side, the porters' deliveries, a bar of kills for each
/// wave, and the best result kept for the level.
/// </summary>
public class LevelStatsView : Component
{
    /// <summary>Per row: slot, level, kills, damage, shots.</summary>
    public List<UiText> TowerCells = new();
    public UiText? Summary;
    public UiText? Walls;
    public UiText? Best;
    public List<UiRect> Bars = new();
    public List<UiText> BarLabels = new();

    public const int Columns = 5;

    /// <summary>Height of the tallest bar, in reference pixels.</summary>
    public float BarHeight = 150;

    // The cells are the copy's own and stay; what they show is the template's again.
    protected override void ResetAsCopyOf(Component original) => BarHeight = ((LevelStatsView)original).BarHeight;

    protected override void OnStart()
    {
        if (LevelLog.Instance.LastResult is { } record)
        {
            Show(record);
        }
    }

    public void Show(LevelRecord r)
    {
        var towers = Base.Instance.AllTowers;
        var rows = TowerCells.Count / Columns;
        var row = 0;
        for (var slot = 0; slot < LevelRecord.Slots && row < rows; slot++)
        {
            var t = r.Towers[slot];
            var level = slot < towers.Count ? towers[slot].TowerLevel : 0;
            if (t.Shots == 0 && level == 0)
            {
                continue;
            }
            Row(row++, $"{Num(slot + 1)}", Num(level), Num(t.Kills), Num((int)MathF.Round(t.Damage)), Num(t.Shots));
        }
        for (; row < rows; row++)
        {
            Row(row, "", "", "", "", "");
        }
        if (Summary != null)
        {
            Summary.Text = $"Coins +{Num(r.CoinsEarned)} earned, {Num(r.CoinsSpent)} spent   Deliveries {Num(r.Deliveries)}   {Num((int)MathF.Ceiling(r.Seconds))} s";
        }
        if (Walls != null)
        {
            var d = r.WallDamage;
            Walls.Text = $"Wall damage: Up {Num((int)d[0])}, Down {Num((int)d[1])}, Left {Num((int)d[2])}, Right {Num((int)d[3])}";
        }
        if (Best != null)
        {
            var best = LevelBest.Instance.Of(r.Level);
            Best.Text = r.NewBest ? $"A new best for level {Num(r.Level)}!"
                : best != null ? $"Best of level {Num(r.Level)}: {Num(best.WallDamage)} wall damage in {Num(best.Seconds)} s"
                : $"Level {Num(r.Level)} has no best yet";
        }
        var most = Math.Max(1, r.KillsPerWave.DefaultIfEmpty(0).Max());
        for (var i = 0; i < Bars.Count; i++)
        {
            var kills = i < r.KillsPerWave.Count ? r.KillsPerWave[i] : -1;
            Bars[i].SceneObject.SetActive(kills >= 0);
            Bars[i].Size = Bars[i].Size with { Y = kills <= 0 ? 4 : BarHeight * kills / most };
            if (i < BarLabels.Count)
            {
                BarLabels[i].SceneObject.SetActive(kills >= 0);
                BarLabels[i].Text = kills >= 0 ? Num(kills) : "";
            }
        }
    }

    private void Row(int row, params string[] cells)
    {
        for (var c = 0; c < Columns; c++)
        {
            TowerCells[row * Columns + c].Text = cells[c];
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
