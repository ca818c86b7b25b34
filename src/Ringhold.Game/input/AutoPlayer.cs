using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The built-in player. It looks at the screen as a person would and acts only through the
/// scripted pointer: it clicks the buttons it sees (dismiss a result, start the war, build a
/// tower), pausing between actions like a person does.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>Ticks between two actions: a person's pace, not a machine's.</summary>
    public int ThinkTicks = 40;

    [NotCopied] public ScriptedInput? Script;

    private int m_Wait;
    private SceneObject? m_LastTop;

    /// <summary>Ticks spent reading a panel that has just opened.</summary>
    public int ReadTicks = 90;

    protected override void OnUpdate()
    {
        if (Script == null || Script.Busy)
        {
            return;
        }
        // A panel that has just opened is read before it is answered.
        var top = GameManager.Instance?.GetTopUI();
        if (top != m_LastTop)
        {
            m_LastTop = top;
            if (top != null && !top.Name.StartsWith("Image_", StringComparison.Ordinal))
            {
                m_Wait = Math.Max(m_Wait, ReadTicks);
            }
        }
        if (m_Wait > 0)
        {
            m_Wait--;
            return;
        }
        if (Decide() != null)
        {
            m_Wait = ThinkTicks;
        }
    }

    /// <summary>Takes at most one action; returns its name, or null when there is nothing to do.</summary>
    protected virtual string? Decide()
    {
        var gm = GameManager.Instance;
        if (gm == null)
        {
            return null;
        }
        if (gm.GetUI("Panel_GameLost") is { } lost && ClickButtonIn(lost))
        {
            return "restart";
        }
        if (gm.GetUI("Panel_win") is { } won && ClickButtonIn(won))
        {
            return "continue";
        }
        if (gm.GetUI("Panel_TowerUpGrade") is { } porters)
        {
            return PorterUpgrade(porters);
        }
        var panel = gm.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>();
        if (panel == null)
        {
            return null;
        }
        switch (TakeOffer(panel))
        {
            case true:
                return "offer";
            case null:
                return null;
        }
        if (TryMerge())
        {
            return "merge";
        }
        if (CanBuild(gm) && ClickButtonNamed(panel.SceneObject, "BtnBuild"))
        {
            return "build";
        }
        // Between levels, once a level, it looks at the porters' upgrades when it has coins to spare.
        if (gm.GameState == EGameState.Ready && gm.Playerdata.Coins >= PorterBudget && m_PortersVisitedAt != gm.Playerdata.WavesTime && TapKeep())
        {
            m_PortersVisitedAt = gm.Playerdata.WavesTime;
            return "openPorters";
        }
        if (gm.GameState == EGameState.Ready && panel.BtnStartWar is { } start && start.ActiveInHierarchy && Click(start))
        {
            return "startWar";
        }
        return null;
    }

    private int m_PortersVisitedAt = -1;

    /// <summary>Coins the player keeps in hand before it spends on porters between levels.</summary>
    public int PorterBudget = 900;

    /// <summary>
    /// Buys the offer in the drawer it can pay for, once the drawer has slid up: true when it
    /// clicked one, null while the drawer is still sliding (wait for it), false otherwise.
    /// </summary>
    private bool? TakeOffer(Panel_PanelNormal panel)
    {
        if (!panel.DrawerOpen || panel.ChoiceBtn?.GetComponent<UiRect>() is not { } drawer)
        {
            return false;
        }
        var y = drawer.AnchoredPosition.Y;
        if (y > 1 && y < UiFormat.Down(-1550) - 1)
        {
            return null;
        }
        if (y > 1)
        {
            return false;
        }
        var coins = GameManager.Instance.Playerdata.Coins;
        foreach (var child in panel.ChoiceBtn.Transform.Children)
        {
            if (child.Owner.GetComponent<Btn_UpGrade>() is { } offer && offer.ComputeNeedNum() <= coins)
            {
                return Click(child.Owner);
            }
        }
        return false;
    }

    private bool TapKeep()
    {
        if (World.MainCamera is not { } cam)
        {
            return false;
        }
        var p = cam.WorldToScreenPoint(Base.Instance.Transform.Position + new Vector3(0, 6, 0));
        if (p.Z <= 0)
        {
            return false;
        }
        Script!.MoveTo(new Vector2(p.X, p.Y));
        Script.Click(new Vector2(p.X, p.Y));
        return true;
    }

    /// <summary>In the porters' panel: buys one upgrade it can pay for, then closes it.</summary>
    private string PorterUpgrade(SceneObject porters)
    {
        if (!m_BoughtPorter)
        {
            m_BoughtPorter = true;
            foreach (var row in porters.GetComponentsInChildren<Btn_BaseUpGrade>())
            {
                if (row.GetComponent<UiButton>() is { Interactable: true } && Click(row.SceneObject))
                {
                    return "porterUpgrade";
                }
            }
        }
        m_BoughtPorter = false;
        return ClickButtonNamed(porters, "BtnExit") ? "closePorters" : "wait";
    }

    private bool m_BoughtPorter;

    /// <summary>Drags one of two equal built towers onto the other (the lowest such level first).</summary>
    private bool TryMerge()
    {
        Tower? from = null;
        Tower? onto = null;
        var towers = Base.Instance.AllTowers;
        for (var i = 0; i < towers.Count && from == null; i++)
        {
            for (var j = i + 1; j < towers.Count; j++)
            {
                var a = towers[i];
                var b = towers[j];
                if (a.TowerLevel == b.TowerLevel && a.TowerLevel > 0 && a.TowerLevel < a.TopLevel && Settled(a) && Settled(b)
                    && (from == null || a.TowerLevel < from.TowerLevel))
                {
                    (from, onto) = (a, b);
                    break;
                }
            }
        }
        if (from == null || onto == null || World.MainCamera is not { } cam)
        {
            return false;
        }
        var start = cam.WorldToScreenPoint(from.Transform.Position + new Vector3(0, GrabHeight, 0));
        var end = cam.WorldToScreenPoint(onto.Transform.Position);
        var screen = World.Screen;
        if (start.Z <= 0 || end.Z <= 0 || start.X < 0 || start.Y < 0 || start.X > screen.X || start.Y > screen.Y)
        {
            return false;
        }
        Drag(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), DragTicks);
        return true;
    }

    /// <summary>How high up a tower the player grabs it (its head shows over the keep).</summary>
    public float GrabHeight = 5;

    /// <summary>Ticks a drag takes from one tower to the other.</summary>
    public int DragTicks = 18;

    private static bool Settled(Tower t) => t.StateName is "TowerIdle" or "TowerAttack";

    private static bool CanBuild(GameManager gm)
    {
        if (gm.Playerdata.Coins < gm.BaseData.BuildingTowerCoin)
        {
            return false;
        }
        foreach (var tower in Base.Instance.AllTowers)
        {
            if (tower.isUnBuilding && tower.TowerLevel == 0)
            {
                return true;
            }
        }
        return false;
    }

    protected bool ClickButtonIn(SceneObject panel)
    {
        var button = panel.GetComponentInChildren<UiButton>();
        return button != null && Click(button.SceneObject);
    }

    protected bool ClickButtonNamed(SceneObject panel, string name) => panel.FindChild(name) is { } obj && Click(obj);

    /// <summary>Clicks the middle of an element as it stands on the screen now.</summary>
    protected bool Click(SceneObject element)
    {
        if (Script == null || element.GetComponent<UiRect>() is not { } rect || !element.ActiveInHierarchy)
        {
            return false;
        }
        var r = rect.ScreenRect;
        var screen = World.Screen;
        var centre = r.Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y)
        {
            return false;
        }
        Script.MoveTo(centre);
        Script.Click(centre);
        return true;
    }

    /// <summary>Presses at one screen point, moves in steps to another and lets go there (a drag).</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps)
    {
        if (Script == null)
        {
            return;
        }
        Script.MoveTo(from);
        Script.Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Script.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        // Rest a moment over the target, so the towers touch before the finger lifts.
        Script.Idle(3);
        Script.Release();
    }
}
