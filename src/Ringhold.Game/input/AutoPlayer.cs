using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The built-in player. It looks at the screen as a person would and acts only through the
/// scripted pointer: it clicks the buttons it sees (dismiss a result, start the war, build a
/// tower), pausing between actions like a person does. Its profile can hold it back to a lesser
/// player's moves, for measuring how the levels treat players of less skill.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>Ticks between two actions: a person's pace, not a machine's.</summary>
    public int ThinkTicks = 40;

    [NotCopied] public ScriptedInput? Script;

    /// <summary>Which of its moves the player makes (see <see cref="PlayProfile"/>).</summary>
    public PlayProfile Profile = PlayProfile.Full;

    /// <summary>Merges towers (also by building onto one), scraps, buys upgrades (offers and porters) and rewinds a lost wave.</summary>
    private bool Improves => Profile == PlayProfile.Full;

    private bool Builds => Profile != PlayProfile.Idle;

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
            Glance();
            WatchLogistics();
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
        if (gm.GetUI("Panel_GameLost") is { } lost)
        {
            // Once a level the player goes back to the start of the wave and tries it again.
            if (Improves && m_RewoundAt != gm.Playerdata.WavesTime && lost.FindChild("ScoleObj") is { } body && ClickButtonNamed(body, "BtnRewind"))
            {
                m_RewoundAt = gm.Playerdata.WavesTime;
                return "rewind";
            }
            if (lost.FindChild("ScoleObj") is { } lostBody && ClickButtonNamed(lostBody, "Btn"))
            {
                return "restart";
            }
        }
        if (gm.GetUI("Panel_win") is { } won && ClickButtonIn(won))
        {
            return "continue";
        }
        if (gm.GetUI("Panel_ScrapConfirm") is { } ask)
        {
            return ClickButtonNamed(ask.FindChild("ScoleObj") ?? ask, "BtnYes") ? "confirmScrap" : "wait";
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
        switch (Improves ? TakeOffer(panel) : false)
        {
            case true:
                return "offer";
            case null:
                return null;
        }
        if (Improves && TryMerge())
        {
            return "merge";
        }
        if (Builds && CanBuild(gm) && ClickButtonNamed(panel.SceneObject, "BtnBuild"))
        {
            return "build";
        }
        if (Improves && TryBuildMerge(gm, panel))
        {
            return "buildMerge";
        }
        if (Improves && gm.GameState == EGameState.Ready && m_ScrappedAt != gm.Playerdata.WavesTime && TryScrap(panel))
        {
            m_ScrappedAt = gm.Playerdata.WavesTime;
            return "scrap";
        }
        // Between levels, once a level, it looks at the porters' upgrades when it has coins to spare.
        if (Improves && gm.GameState == EGameState.Ready && gm.Playerdata.Coins >= PorterBudget && m_PortersVisitedAt != gm.Playerdata.WavesTime && TapKeep())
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

    /// <summary>
    /// Between actions the pointer rests on what the player is reading: the zombie nearest the
    /// keep in a war, the strongest tower otherwise (their cards show). Resting moves nothing queued.
    /// </summary>
    private void Glance()
    {
        if (Script == null || World.MainCamera is not { } cam || Base.Instance is not { } b || GameManager.Instance is not { } gm)
        {
            return;
        }
        SceneObject? subject = null;
        var height = 0.8f;
        if (gm.GameState == EGameState.War && World.FindOnce("UseEnemy") is { } inPlay)
        {
            var best = float.PositiveInfinity;
            foreach (var child in inPlay.Transform.Children)
            {
                var d = Vector3.Distance(child.Position, b.Transform.Position);
                if (d < best && child.Owner.GetComponent<Zombie>() is { Health: > 0 })
                {
                    best = d;
                    subject = child.Owner;
                }
            }
        }
        else
        {
            Tower? strongest = null;
            foreach (var t in b.AllTowers)
            {
                if (t.TowerLevel > (strongest?.TowerLevel ?? 0) && Settled(t))
                {
                    strongest = t;
                }
            }
            subject = strongest?.SceneObject;
            height = GrabHeight;
        }
        if (subject == null)
        {
            return;
        }
        var p = cam.WorldToScreenPoint(subject.Transform.Position + new Vector3(0, height, 0));
        if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= World.Screen.X && p.Y <= World.Screen.Y)
        {
            Script.SetPointerNow(new Vector2(p.X, p.Y));
        }
    }

    private int m_PortersVisitedAt = -1;
    private int m_ScrappedAt = -1;
    private int m_RewoundAt = -1;

    /// <summary>
    /// Told by the session after a rewind: the world it plays in now was played again up to the
    /// wave's start, so its memory is from before the loss; this level's rewind is spent.
    /// </summary>
    public void Rewound()
    {
        m_RewoundAt = GameManager.Instance?.Playerdata.WavesTime ?? -1;
        m_Wait = ThinkTicks;
    }

    /// <summary>
    /// In the wars of every other level the player keeps the logistics view on (its key, which
    /// queues nothing), and turns it off between wars.
    /// </summary>
    private void WatchLogistics()
    {
        if (Script == null || GameManager.Instance is not { } gm || World.FindComponent<LogisticsView>() is not { } view)
        {
            return;
        }
        var wanted = gm.GameState == EGameState.War && gm.Playerdata.WavesTime % 2 == 0;
        if (view.On != wanted && !m_LogisticsKeyTapped)
        {
            Script.TapKey(Key.L);
            m_LogisticsKeyTapped = true;
        }
        else
        {
            m_LogisticsKeyTapped = false;
        }
    }

    private bool m_LogisticsKeyTapped;

    /// <summary>With every slot taken, drags the build button onto a level-1 tower (a new tower merged in at once).</summary>
    private bool TryBuildMerge(GameManager gm, Panel_PanelNormal panel)
    {
        if (gm.Playerdata.Coins < gm.BaseData.BuildingTowerCoin || FreeSlot() || panel.SceneObject.FindChild("BtnBuild") is not { } build
            || build.GetComponent<UiRect>() is not { } rect || World.MainCamera is not { } cam)
        {
            return false;
        }
        var onto = Base.Instance.AllTowers.FirstOrDefault(t => t.TowerLevel == 1 && Settled(t));
        if (onto == null)
        {
            return false;
        }
        var end = cam.WorldToScreenPoint(onto.Transform.Position + new Vector3(0, GrabHeight, 0));
        if (end.Z <= 0)
        {
            return false;
        }
        Drag(rect.ScreenRect.Center, new Vector2(end.X, end.Y), DragTicks);
        return true;
    }

    /// <summary>
    /// When the board is stuck (every slot taken, no two towers alike, no level-1 tower to build
    /// onto), the weakest tower is scrapped for its refund, once a level, so the board moves again.
    /// </summary>
    private bool TryScrap(Panel_PanelNormal panel)
    {
        var towers = Base.Instance.AllTowers;
        if (FreeSlot() || towers.Any(t => !Settled(t) || t.TowerLevel == 1) || towers.Select(t => t.TowerLevel).Distinct().Count() < towers.Count)
        {
            return false;
        }
        if (panel.SceneObject.FindChild("ScrapZone")?.GetComponent<UiRect>() is not { } zone || World.MainCamera is not { } cam)
        {
            return false;
        }
        var weakest = towers.OrderBy(t => t.TowerLevel).First();
        var start = cam.WorldToScreenPoint(weakest.Transform.Position + new Vector3(0, GrabHeight, 0));
        if (start.Z <= 0)
        {
            return false;
        }
        Drag(new Vector2(start.X, start.Y), zone.ScreenRect.Center, DragTicks);
        return true;
    }

    private static bool FreeSlot() => Base.Instance.AllTowers.Any(t => t.isUnBuilding && t.TowerLevel == 0);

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
