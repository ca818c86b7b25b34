using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The in-game panel: coins, wave and wall health; the start-war and build buttons; the drawer of
/// two upgrade offers dealt after a result, of which one may be bought per opening.
/// </summary>
public class Panel_PanelNormal : Component
{
    public SceneObject? BtnStartWar;
    public UiText? CoinsNum;
    public UiText? LevelNum;
    public UiImage? WallImage;
    public Animator? CoinAnim;
    public UiText? WallHealth;
    public List<SceneObject> Btns = new();
    public SceneObject? ChoiceBtn;
    [NotCopied] public bool isBTnWork = true;

    protected override void OnStart() => Refesh();

    protected override void OnUpdate() => CoinNum();

    public void Open()
    {
    }

    private (int Coins, int Waves, float Now, float Max) m_Shown = (int.MinValue, 0, 0, 0);

    public void CoinNum()
    {
        var gm = GameManager.Instance;
        var max = gm.FullWallHealth;
        var now = Base.Instance.WallHealth;
        if (WallImage != null)
        {
            WallImage.FillAmount = max == 0 ? 0 : now / max;
        }
        // The texts are the same as long as the numbers are: they are written again only when one changes.
        var shown = (gm.Playerdata.Coins, gm.Playerdata.WavesTime, now, max);
        if (shown == m_Shown)
        {
            return;
        }
        m_Shown = shown;
        // Written on the stack into the labels, which make a string only when read (one read before,
        // as the coins go up and down, is taken again).
        Span<char> line = stackalloc char[64];
        var coins = gm.Playerdata.Coins;
        if (CoinsNum != null)
        {
            Show(CoinsNum, line[..UiFormat.Thousands(line, coins)]);
            if (CoinsNum.SceneObject.Transform.Parent?.Owner.GetComponent<UiButton>() is { } counter)
            {
                counter.TooltipStrings = m_Made;
                counter.SetTooltip(line[..Write(line, coins, " coins")]);
            }
        }
        if (LevelNum != null)
        {
            var n = Write(line, "Wave:", gm.Playerdata.WavesTime);
            Show(LevelNum, line[..n]);
        }
        if (WallHealth != null)
        {
            var n = UiFormat.Short(line, now < 0 ? 0 : now);
            line[n++] = '/';
            n += UiFormat.Short(line[n..], max);
            Show(WallHealth, line[..n]);
        }
    }

    [NotCopied] private readonly TextCache m_Made = new();

    private void Show(UiText text, ReadOnlySpan<char> line)
    {
        text.Strings = m_Made;
        text.SetText(line);
    }

    private static int Write(Span<char> into, int number, string after)
    {
        number.TryFormat(into, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        after.AsSpan().CopyTo(into[n..]);
        return n + after.Length;
    }

    private static int Write(Span<char> into, string before, int number)
    {
        before.AsSpan().CopyTo(into);
        number.TryFormat(into[before.Length..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        return before.Length + n;
    }

    public void Btn_StartWar()
    {
        GameManager.Instance.GameState = EGameState.War;
        BtnStartWar?.SetActive(false);
        BtnDown();
        EventSystem.Instance.AddEvent(new Evevt(EventType.SaveBackData, "SaveBackData"));
    }

    public void BuildingTower()
    {
        Tower? free = null;
        foreach (var tower in Base.Instance.AllTowers)
        {
            if (tower.isUnBuilding && tower.TowerLevel == 0)
            {
                free = tower;
                break;
            }
        }
        if (free == null || !PayForTower())
        {
            return;
        }
        free.isUnBuilding = false;
        free.ActionMachine.ChangeAction(EActionType.Building);
        World.Haptics.MediumImpact();
    }

    /// <summary>Charges the building price; when the coins fall short, shakes the counter and charges nothing.</summary>
    private bool PayForTower()
    {
        var gm = GameManager.Instance;
        if (gm.BaseData.BuildingTowerCoin > gm.Playerdata.Coins)
        {
            ShakeMoney();
            return false;
        }
        gm.Playerdata.Coins -= (int)gm.BaseData.BuildingTowerCoin;
        return true;
    }

    /// <summary>Buys a tower straight into a merge with a level-1 tower, for the building price.</summary>
    public void BuildOnto(Tower tower)
    {
        if (tower.TowerLevel != 1 || tower.StateName is not ("TowerIdle" or "TowerAttack"))
        {
            return;
        }
        if (!PayForTower())
        {
            return;
        }
        // As a merge with a new tower that brings no stock of its own.
        tower.ActionMachine.ChangeAction(EActionType.Synthesis);
        Base.Instance.RemoveMission(tower);
        tower.PulishAmmoMission(0);
        World.Haptics.MediumImpact();
        GameManager.Instance.Stats.BuildMerges++;
    }

    public void Btn_WallUp() => Offer(Base.Instance.AddWallHealth);

    public void Btn_WorkerUp() => Offer(Base.Instance.AddPorterVolume);

    public void Btn_WorkerSpeedUp() => Offer(Base.Instance.AddPorterSpeed);

    public void Btn_WorkerNum() => Offer(Base.Instance.AddPorter);

    public void Btn_TowerHit() => Offer(Base.Instance.AddTower);

    private void Offer(Func<bool> purchase)
    {
        if (!isBTnWork)
        {
            return;
        }
        isBTnWork = false;
        if (purchase())
        {
            GameManager.Instance.Stats.UpgradesBought++;
            Sounds.Play(World, Sounds.Upgrade);
            GameManager.Instance.addUI("Prefabs/UIs/Image_UpGrade", false);
        }
        else
        {
            ShakeMoney();
        }
        Refesh();
        Invoke(nameof(BtnDown), 0.1f);
    }

    public void ShakeMoney()
    {
        Sounds.Play(World, Sounds.NoCoins);
        CoinAnim?.SetBool("Shake", true);
        Invoke(nameof(Back), 0.7f);
    }

    public void Back() => CoinAnim?.SetBool("Shake", false);

    public void BtnShow()
    {
        if (ChoiceBtn == null || Btns.Count < 5)
        {
            return;
        }
        for (var k = 0; k < 2 && ChoiceBtn.Transform.ChildCount > 0; k++)
        {
            ChoiceBtn.Transform.GetChild(0).SetParent(Transform);
        }
        var a = World.Random.Range(0, 5);
        var b = World.Random.Range(0, 5);
        if (a == b)
        {
            b = a == 4 ? 0 : a + 1;
        }
        Btns[a].Transform.SetParent(ChoiceBtn.Transform);
        Btns[b].Transform.SetParent(ChoiceBtn.Transform);
        BtnsUp();
    }

    public void BtnsUp()
    {
        isBTnWork = true;
        Refesh();
        if (ChoiceBtn?.GetComponent<UiRect>() is { } rect)
        {
            World.Tweens.MoveY(rect, UiFormat.Down(0), 0.7f);
        }
    }

    public void BtnDown()
    {
        isBTnWork = false;
        if (ChoiceBtn?.GetComponent<UiRect>() is { } rect)
        {
            World.Tweens.MoveY(rect, UiFormat.Down(-1550), 1f);
        }
    }

    public void Refesh()
    {
        foreach (var btn in Btns)
        {
            btn.GetComponent<Btn_UpGrade>()?.Refesh();
        }
    }

    /// <summary>The drawer is up and an offer can be taken (the autoplayer looks).</summary>
    public bool DrawerOpen => isBTnWork;
}
