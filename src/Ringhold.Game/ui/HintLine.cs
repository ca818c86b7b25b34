using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// One line of help above the buttons for a new player: what to do next between waves, and the
/// merge once two towers of a level stand. Quiet during a war, and gone once the player has merged;
/// quiet too while the guided level speaks, and when the player turned the hints off.
/// </summary>
public class HintLine : Component
{
    public UiText? Text;

    private string m_Shown = "";

    protected override void OnUpdate()
    {
        if (Text == null)
        {
            return;
        }
        var hint = Hint();
        if (hint != m_Shown)
        {
            m_Shown = hint;
            Text.Text = hint;
        }
    }

    /// <summary>The offers' drawer stands where the hint would be.</summary>
    private static bool DrawerShowing(GameManager gm) =>
        gm.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>() is { DrawerOpen: true, ChoiceBtn: { } drawer }
        && drawer.GetComponent<UiRect>() is { } rect && rect.AnchoredPosition.Y < UiFormat.Down(-1550) - 1;

    private string Hint()
    {
        var gm = GameManager.Instance;
        if (World.Services.Find<Shell.PlayPrefs>() is { ShowHints: false } || World.Services.Find<GuidedLevel>() != null)
        {
            return "";
        }
        if (gm.GameState == EGameState.War || gm.Stats.Merges > 0 && gm.Playerdata.WavesTime > 2 || DrawerShowing(gm))
        {
            return "";
        }
        var towers = Base.Instance.AllTowers;
        for (var i = 0; i < towers.Count; i++)
        {
            for (var j = i + 1; j < towers.Count; j++)
            {
                if (towers[i].TowerLevel > 0 && towers[i].TowerLevel == towers[j].TowerLevel && towers[i].TowerLevel < towers[i].TopLevel && gm.Stats.Merges == 0)
                {
                    return "Drag a tower onto one of the same level to merge them";
                }
            }
        }
        var built = towers.Exists(t => t.TowerLevel > 0);
        return built ? "Press Start wave when your towers are ready" : "Build a tower, then press Start wave";
    }
}
