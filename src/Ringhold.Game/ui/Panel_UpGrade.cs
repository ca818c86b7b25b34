/*
 * Slides an upgrade drawer between two resting heights and runs its purchase buttons. Starting
 * refreshes the buttons and opens the drawer; the exit button then toggles it by reading where it
 * stands, as no open flag is kept. The buy buttons hand a purchase to one shared routine, which
 * counts a success.
 */
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>A drawer of offers (tower strength, wall health, porter load) that slides between two heights.</summary>
public class Panel_UpGrade : Component
{
    public List<SceneObject> Btns = new();
    public SceneObject? Scole;

    protected override void OnStart()
    {
        Refesh();
        Open();
    }

    public void Refesh()
    {
        foreach (var b in Btns)
        {
            b.GetComponent<Btn_UpGrade>()?.Refesh();
        }
    }

    private UiRect? Drawer => Scole?.GetComponent<UiRect>();

    /// <summary>The drawer's height, measured upwards as the layout designer gives it.</summary>
    private float Height => Drawer == null ? 0 : -Drawer.AnchoredPosition.Y;

    public void Open()
    {
        if (Drawer is { } d)
        {
            World.Tweens.MoveY(d, UiFormat.Down(885), 0.7f, Ease.OutSine);
        }
    }

    public void Close()
    {
        if (Drawer is { } d)
        {
            World.Tweens.MoveY(d, UiFormat.Down(477), 0.7f, Ease.OutSine);
        }
    }

    public void Btn_Exit()
    {
        // Slides end at heights 477 and 885, so each test leaves one unit of slack. A press at
        // 600, mid-slide, matches neither and does nothing.
        if (Height <= 478)
        {
            Open();
        }
        else if (Height > 884)
        {
            Close();
        }
    }

    public void Btn_Archer() => Buy(Base.Instance.AddTower);

    public void Btn_WallHp() => Buy(Base.Instance.AddWallHealth);

    public void Btn_Worker() => Buy(Base.Instance.AddPorterVolume);

    /// <summary>
    /// The purchase itself reports whether it went through; the buttons are refreshed either way.
    /// </summary>
    private void Buy(Func<bool> purchase)
    {
        if (purchase())
        {
            GameManager.Instance.Stats.UpgradesBought++;
            Sounds.Play(World, Sounds.Upgrade);
        }
        Refesh();
    }
}
