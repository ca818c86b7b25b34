using System.Globalization;
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The steps of the guided first level, in order.</summary>
public enum GuideStep
{
    Build,
    StartWave,
    Porters,
    Merge,
    Offer,
    Done,
}

/// <summary>
/// The guided first level: a box of help that takes a new player through building a tower,
/// starting the wave, watching the porters carry ammunition, merging two towers and taking an
/// offer. Each step frames the thing to press (or to watch), waits until the player has done it,
/// and can be skipped; the whole guide can be ended. It only reads the game and never acts in it.
/// </summary>
public class GuidedLevel : Component
{
    public const int StepCount = 5;

    public UiText? StepLabel;
    public UiText? Text;
    public UiRect? Box;

    /// <summary>The four bars of the frame around the thing to press: top, bottom, left, right.</summary>
    public List<UiImage> Frame = new();

    /// <summary>Seconds the closing words stay up.</summary>
    public float DoneSeconds = 4;

    /// <summary>Reference pixels of the frame's bars, and its margin around what it frames.</summary>
    public float FrameWidth = 12;
    public float FrameMargin = 14;

    [NotCopied] private GuideStep m_Step = GuideStep.Build;
    [NotCopied] private (int Built, int Deliveries, int Merges, int Bought) m_AtStart;
    [NotCopied] private float m_DoneFor;
    [NotCopied] private bool? m_Wide;

    public GuideStep Step => m_Step;

    /// <summary>The guide has run its course (or was ended): the shell keeps that it need not show again.</summary>
    public bool Finished { get; private set; }

    /// <summary>What the frame is around now, in screen pixels; null when there is nothing to point at.</summary>
    public Rect? Target { get; private set; }

    protected override void OnCreate() => World.Services.Set(this);

    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>The step the guide opens at (a guide carried over to a rewound world goes on where it was).</summary>
    public GuideStep FirstStep = GuideStep.Build;

    protected override void OnStart() => Begin(FirstStep);

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null)
        {
            return;
        }
        Place();
        if (m_Step == GuideStep.Done)
        {
            m_DoneFor += World.Time.DeltaTime;
            if (m_DoneFor >= DoneSeconds)
            {
                Stop();
            }
            return;
        }
        if (StepDone(gm))
        {
            Begin(m_Step + 1);
        }
        Show(gm);
    }

    /// <summary>Leaves this step for the next one.</summary>
    public void Btn_Skip() => Begin(m_Step + 1);

    /// <summary>Ends the guide at once.</summary>
    public void Btn_End()
    {
        Finished = true;
        Stop();
    }

    /// <summary>Takes the guide off the screen (it is done, or the player turned it off).</summary>
    public void Stop()
    {
        if (!IsDestroyed)
        {
            World.Destroy(SceneObject);
        }
    }

    private void Begin(GuideStep step)
    {
        var gm = GameManager.Instance;
        m_Step = step;
        m_AtStart = (BuiltTowers(), gm.Stats.Deliveries, gm.Stats.Merges, gm.Stats.UpgradesBought);
        if (step == GuideStep.Done)
        {
            Finished = true;
            m_DoneFor = 0;
            Target = null;
            SetText("Well done: the keep is yours to hold. Settings can play this guide again.");
            HideFrame();
            foreach (var button in SceneObject.GetComponentsInChildren<UiButton>())
            {
                button.SceneObject.SetActive(false);
            }
        }
    }

    private bool StepDone(GameManager gm) => m_Step switch
    {
        GuideStep.Build => BuiltTowers() > m_AtStart.Built,
        GuideStep.StartWave => gm.GameState == EGameState.War,
        GuideStep.Porters => gm.Stats.Deliveries > m_AtStart.Deliveries,
        GuideStep.Merge => gm.Stats.Merges > m_AtStart.Merges,
        GuideStep.Offer => gm.Stats.UpgradesBought > m_AtStart.Bought,
        _ => false,
    };

    /// <summary>The step's words and the frame around its target, as the field stands now.</summary>
    private void Show(GameManager gm)
    {
        var panel = gm.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>();
        var build = panel?.SceneObject.FindChild("BtnBuild");
        var cost = gm.BaseData.BuildingTowerCoin.ToString("0", CultureInfo.InvariantCulture);
        switch (m_Step)
        {
            case GuideStep.Build:
                SetText($"Press Build tower: a tower rises on a free slot around the keep ({cost} coins).");
                Point(build);
                break;
            case GuideStep.StartWave:
                SetText("Press Start wave (or Space) when you are ready: the zombies come from all four sides.");
                Point(panel?.BtnStartWar);
                break;
            case GuideStep.Porters:
                SetText("Every shot costs ammunition. Watch a porter carry a crate from the keep to a tower.");
                PointAt(WorkingPorter());
                break;
            case GuideStep.Merge:
                if (EqualPair() is { } tower)
                {
                    SetText("Drag this tower onto another of the same level: the two merge into a stronger one.");
                    PointAt(tower.SceneObject, 3);
                }
                else
                {
                    SetText("Build a second tower; then drag one onto the other of the same level to merge them.");
                    Point(build);
                }
                break;
            case GuideStep.Offer:
                if (OpenOffer(panel) is { } offer)
                {
                    SetText("Take one of the offers: each lasts for the rest of the game.");
                    Point(offer);
                }
                else
                {
                    SetText("Hold the walls until the level is cleared: then two offers slide up. Take one.");
                    Point(null);
                }
                break;
        }
        if (StepLabel != null)
        {
            StepLabel.Text = $"Guide: step {(int)m_Step + 1} of {StepCount}";
        }
    }

    private void SetText(string text)
    {
        if (Text != null && Text.Text != text)
        {
            Text.Text = text;
        }
    }

    private int BuiltTowers()
    {
        var n = 0;
        foreach (var tower in Base.Instance.AllTowers)
        {
            if (!tower.isUnBuilding || tower.TowerLevel > 0)
            {
                n++;
            }
        }
        return n;
    }

    private static Porter? WorkingPorter()
    {
        foreach (var porter in Base.Instance.AllPorters)
        {
            if (porter.Target != null && porter.SceneObject.ActiveInHierarchy)
            {
                return porter;
            }
        }
        return null;
    }

    private void PointAt(Porter? porter) => PointAt(porter?.SceneObject, 1);

    /// <summary>The first of two settled towers of one level that can still merge.</summary>
    private static Tower? EqualPair()
    {
        var towers = Base.Instance.AllTowers;
        for (var i = 0; i < towers.Count; i++)
        {
            for (var j = i + 1; j < towers.Count; j++)
            {
                var (a, b) = (towers[i], towers[j]);
                if (a.TowerLevel > 0 && a.TowerLevel == b.TowerLevel && a.TowerLevel < a.TopLevel && Settled(a) && Settled(b))
                {
                    return a;
                }
            }
        }
        return null;
    }

    private static bool Settled(Tower t) => t.StateName is "TowerIdle" or "TowerAttack";

    private static SceneObject? OpenOffer(Panel_PanelNormal? panel)
    {
        if (panel is not { DrawerOpen: true, ChoiceBtn: { } drawer } || drawer.GetComponent<UiRect>() is not { } rect || rect.AnchoredPosition.Y > 1)
        {
            return null;
        }
        return drawer.Transform.ChildCount > 0 ? drawer.Transform.GetChild(0).Owner : null;
    }

    /// <summary>Frames an interface element as it stands on the screen.</summary>
    private void Point(SceneObject? element)
    {
        Target = element is { ActiveInHierarchy: true } && element.GetComponent<UiRect>() is { } rect ? rect.ScreenRect : null;
        DrawFrame();
    }

    /// <summary>Frames an object of the field: a box of its height around it, as the camera sees it.</summary>
    private void PointAt(SceneObject? obj, float height)
    {
        Target = null;
        if (obj != null && World.MainCamera is { } cam)
        {
            var foot = cam.WorldToScreenPoint(obj.Transform.Position);
            var head = cam.WorldToScreenPoint(obj.Transform.Position + new Vector3(0, height * 2.2f, 0));
            if (foot.Z > 0 && head.Z > 0)
            {
                var tall = MathF.Max(24, foot.Y - head.Y);
                var wide = MathF.Max(24, tall * 0.8f);
                Target = new Rect(foot.X - wide / 2, head.Y, wide, tall);
            }
        }
        DrawFrame();
    }

    private void DrawFrame()
    {
        if (Target is not { } t || Frame.Count < 4 || World.FindComponent<Canvas>() is not { } canvas)
        {
            HideFrame();
            return;
        }
        var k = canvas.ScaleFactor;
        var m = FrameMargin;
        var w = FrameWidth;
        var r = new Rect(t.X / k - m, t.Y / k - m, t.Width / k + 2 * m, t.Height / k + 2 * m);
        Bar(0, r.X - w, r.Y - w, r.Width + 2 * w, w);
        Bar(1, r.X - w, r.Y + r.Height, r.Width + 2 * w, w);
        Bar(2, r.X - w, r.Y, w, r.Height);
        Bar(3, r.X + r.Width, r.Y, w, r.Height);
        // A slow pulse draws the eye without flashing.
        var alpha = 0.8f + 0.2f * MathF.Sin(World.Time.Time * 5f);
        foreach (var bar in Frame)
        {
            bar.Color = bar.Color with { A = alpha };
        }
    }

    private void Bar(int index, float x, float y, float width, float height)
    {
        var bar = Frame[index];
        bar.SceneObject.SetActive(true);
        if (bar.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(x, y);
            rect.Size = new Vector2(width, height);
        }
    }

    private void HideFrame()
    {
        foreach (var bar in Frame)
        {
            bar.SceneObject.SetActive(false);
        }
    }

    /// <summary>The box sits on the left of a wide window and under the top bar of a tall one, clear of the buttons and the field.</summary>
    private void Place()
    {
        var screen = World.Screen;
        var wide = screen.X >= screen.Y * HudLayout.WideAspect;
        if (Box == null || wide == m_Wide)
        {
            return;
        }
        m_Wide = wide;
        if (wide)
        {
            Box.AnchorMin = Box.AnchorMax = new Vector2(0, 0.5f);
            Box.Pivot = new Vector2(0, 0.5f);
            Box.AnchoredPosition = new Vector2(30, -40);
            Box.Size = new Vector2(560, 360);
        }
        else
        {
            Box.AnchorMin = new Vector2(0, 0);
            Box.AnchorMax = new Vector2(1, 0);
            Box.Pivot = new Vector2(0.5f, 0);
            Box.AnchoredPosition = new Vector2(0, 330);
            Box.Size = new Vector2(-60, 300);
        }
    }
}
