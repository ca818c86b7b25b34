using System.Globalization;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The scrap zone: shown while a tower is dragged; a tower let go over it is taken down for a
/// refund of half the building price times its level. Above <see cref="AskAbove"/> the player is
/// asked first, and the tower goes home until the answer.
/// </summary>
public class ScrapZone : Component
{
    public SceneObject? Look;
    public UiText? Label;

    /// <summary>Towers above this level are scrapped only after a yes.</summary>
    public int AskAbove = 3;

    public const string ConfirmPath = "Prefabs/UIs/Panel_ScrapConfirm";

    [NotCopied] private int m_ShownLevel = -1;

    protected override void OnUpdate()
    {
        var dragged = Operation.Instance?.ChoiceTower?.GetComponent<Tower>();
        var show = dragged != null;
        if (Look != null && Look.ActiveSelf != show)
        {
            Look.SetActive(show);
        }
        if (dragged != null && Label != null && m_ShownLevel != dragged.TowerLevel)
        {
            m_ShownLevel = dragged.TowerLevel;
            Label.Text = "Scrap: +" + Refund(dragged).ToString(CultureInfo.InvariantCulture) + " coins";
        }
    }

    /// <summary>Whether a release at this screen point lands in the zone (only while it shows).</summary>
    public bool Takes(System.Numerics.Vector2 point) =>
        Look is { ActiveSelf: true } && GetComponent<UiRect>() is { } rect && rect.ScreenRect.Contains(point);

    public static int Refund(Tower tower) => (int)(GameManager.Instance.BaseData.BuildingTowerCoin / 2 * tower.TowerLevel);

    /// <summary>A tower let go over the zone: scrapped now, or sent home while the player is asked.</summary>
    public void Offer(Tower tower)
    {
        if (tower.MergeTower?.GetComponent<Tower>() is { } partner)
        {
            partner.MergeTower = null;
        }
        tower.MergeTower = null;
        if (tower.TowerLevel <= AskAbove)
        {
            Scrap(tower);
            return;
        }
        tower.BackOldPos();
        tower.ActionMachine.ChangeAction(EActionType.Standard);
        var gm = GameManager.Instance;
        if (gm.addUI(ConfirmPath, false) && gm.GetTopUI()?.GetComponent<Panel_ScrapConfirm>() is { } ask)
        {
            ask.Ask(tower);
        }
    }

    /// <summary>Takes the tower down and pays its refund.</summary>
    public static void Scrap(Tower tower)
    {
        if (tower.TowerLevel < 1)
        {
            return;
        }
        var gm = GameManager.Instance;
        var refund = Refund(tower);
        gm.Playerdata.Coins += refund;
        tower.BackToZero();
        gm.Stats.Scrapped++;
        LevelLog.Instance.Refunded(refund);
    }
}

/// <summary>Asks before a tower above level 3 is scrapped; either button closes it.</summary>
public class Panel_ScrapConfirm : Component
{
    public UiText? Question;
    public SceneObject? ScoleObj;

    [NotCopied] private Tower? m_Tower;
    [NotCopied] private int m_Level;

    public Tower? Target => m_Tower;

    protected override void OnStart() => ResultPanels.ScaleIn(World, ScoleObj);

    public void Ask(Tower tower)
    {
        m_Tower = tower;
        m_Level = tower.TowerLevel;
        if (Question != null)
        {
            Question.Text = $"Scrap the level-{m_Level.ToString(CultureInfo.InvariantCulture)} tower for {ScrapZone.Refund(tower).ToString(CultureInfo.InvariantCulture)} coins?";
        }
    }

    public void Btn_Yes()
    {
        // A tower that changed while the question stood (merged, moved) is not the one asked about.
        if (m_Tower != null && m_Tower.TowerLevel == m_Level && m_Tower.StateName is "TowerIdle" or "TowerAttack")
        {
            ScrapZone.Scrap(m_Tower);
        }
        GameManager.Instance.ReMoveUI(SceneObject);
    }

    public void Btn_No() => GameManager.Instance.ReMoveUI(SceneObject);
}
