using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The coin pop-up over a killed zombie: shows the reward, rises, fades and goes.</summary>
public class Image_Coins : Component
{
    public UiText? coinsNum;

    /// <summary>Reference pixels the pop-up rises per unit of its 10-unit climb.</summary>
    public float UnitPixels = 8;

    // Filled and emptied at the start, so a pop-up shown again and again makes no lists.
    private readonly List<UiImage> m_Images = new();
    private readonly List<UiText> m_Texts = new();

    protected override void ResetAsCopyOf(Component original)
    {
        // The label is the copy's own, kept as it is; the template's settings come back.
        var o = (Image_Coins)original;
        if (o.coinsNum == null)
        {
            coinsNum = null;
        }
        UnitPixels = o.UnitPixels;
        m_Images.Clear();
        m_Texts.Clear();
    }

    public void Init(int coins)
    {
        if (coinsNum != null)
        {
            coinsNum.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnStart()
    {
        if (GetComponent<UiRect>() is { } rect)
        {
            World.Tweens.MoveYUnheld(rect, rect.AnchoredPosition.Y - 10 * UnitPixels, 0.5f);
        }
        // Its image fades, and so does the coin beside the number, so nothing snaps away at the end.
        // Nothing holds the tweens, so the tween system uses them again.
        m_Images.Clear();
        SceneObject.GetComponentsInChildren(m_Images);
        foreach (var image in m_Images)
        {
            World.Tweens.FadeUnheld(image, 0, 1f);
        }
        m_Images.Clear();
        m_Texts.Clear();
        SceneObject.GetComponentsInChildren(m_Texts);
        foreach (var text in m_Texts)
        {
            World.Tweens.FadeUnheld(text, 0, 0.7f);
        }
        m_Texts.Clear();
        Invoke(nameof(Dead), 1f);
    }

    public void Dead() => GameManager.Instance.ReMoveUI(SceneObject);
}
