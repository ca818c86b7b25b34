using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The coin pop-up over a killed zombie: shows the reward, rises, fades and goes.</summary>
public class Image_Coins : Component
{
    public UiText? coinsNum;

    /// <summary>Reference pixels the pop-up rises per unit of its 10-unit climb.</summary>
    public float UnitPixels = 8;

    protected override void ResetAsCopyOf(Component original)
    {
        // The label is the copy's own, kept as it is; the template's settings come back.
        var o = (Image_Coins)original;
        if (o.coinsNum == null)
        {
            coinsNum = null;
        }
        UnitPixels = o.UnitPixels;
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
            World.Tweens.MoveY(rect, rect.AnchoredPosition.Y - 10 * UnitPixels, 0.5f);
        }
        // Its image fades, and so does the coin beside the number, so nothing snaps away at the end.
        foreach (var image in SceneObject.GetComponentsInChildren<UiImage>())
        {
            World.Tweens.Fade(image, 0, 1f);
        }
        foreach (var text in SceneObject.GetComponentsInChildren<UiText>())
        {
            World.Tweens.Fade(text, 0, 0.7f);
        }
        Invoke(nameof(Dead), 1f);
    }

    public void Dead() => GameManager.Instance.ReMoveUI(SceneObject);
}
