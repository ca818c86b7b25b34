using System.Collections;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The level banner: a bar that fills as levels are passed, with one marker per level boundary.</summary>
public class Panel_LevelNum : Component
{
    public UiImage? SliderImage;
    [NotCopied] public float PicFull;
    public Sprite? PassLevelSprite;
    public Sprite? UnPassLevelSprite;
    [NotCopied] public List<SceneObject> Passlevel = new();
    public SceneObject? PassLevelPrefabs;
    [NotCopied] public float TheWeight;

    protected override void OnStart()
    {
        var n = LevelManager.Instance.ALevelNum;
        var area = Transform.ChildCount > 0 ? Transform.GetChild(0).Owner : null;
        var rect = area?.GetComponent<UiRect>();
        TheWeight = rect?.LogicalRect.Width ?? 0;
        if (n < 2 || area == null || PassLevelPrefabs == null)
        {
            return;
        }
        var origin = PassLevelPrefabs.GetComponent<UiRect>()?.AnchoredPosition ?? System.Numerics.Vector2.Zero;
        for (var i = 1; i <= n - 1; i++)
        {
            var marker = World.Instantiate(PassLevelPrefabs, area.Transform);
            if (marker.GetComponent<UiRect>() is { } m)
            {
                // Anchored at its share of the bar, so that the markers spread again when the window is resized.
                var at = new System.Numerics.Vector2(i / (float)(n - 1), m.AnchorMin.Y);
                m.AnchorMin = at;
                m.AnchorMax = at;
                m.AnchoredPosition = origin;
            }
            Passlevel.Add(marker);
        }
        Reset();
    }

    public void SliderImageChange()
    {
        var n = LevelManager.Instance.ALevelNum;
        PicFull = n < 2 ? 0 : Math.Clamp(LevelsPassed / (float)(n - 1), 0, 1);
        StartRoutine(nameof(ISliderImage));
    }

    /// <summary>
    /// Levels passed as the banner shows them: the levels of the list before the current one. (The
    /// scene's fixed level number never changes, so a banner that read it would never move.)
    /// </summary>
    public int LevelsPassed => LevelManager.Instance.CurrentIndex;

    private int m_Shown = -1;

    protected override void OnUpdate()
    {
        // A won level moves the banner on; starting the list again empties it first.
        var passed = LevelsPassed;
        if (passed == m_Shown || Passlevel.Count == 0)
        {
            return;
        }
        if (passed < m_Shown)
        {
            Reset();
        }
        m_Shown = passed;
        SliderImageChange();
    }

    public IEnumerator ISliderImage()
    {
        // Every marker up to the level just passed; none at 0, and never one past the last.
        for (var index = 0; index < LevelsPassed && index < Passlevel.Count; index++)
        {
            if (Passlevel[index].GetComponent<UiImage>() is { } marker)
            {
                marker.Sprite = PassLevelSprite;
                marker.Color = PassLevelSprite?.Tint ?? marker.Color;
            }
        }
        if (SliderImage == null)
        {
            yield break;
        }
        while (MathF.Abs(SliderImage.FillAmount - PicFull) > 0.01f)
        {
            SliderImage.FillAmount += SliderImage.FillAmount > PicFull ? -0.003f : 0.003f;
            yield return Wait.Seconds(0.0001f);
        }
        yield return null;
    }

    public void Reset()
    {
        foreach (var marker in Passlevel)
        {
            if (marker.GetComponent<UiImage>() is { } image)
            {
                image.Sprite = UnPassLevelSprite;
                image.Color = UnPassLevelSprite?.Tint ?? image.Color;
            }
        }
        if (SliderImage != null)
        {
            SliderImage.FillAmount = 0;
        }
        PicFull = 0;
    }
}
