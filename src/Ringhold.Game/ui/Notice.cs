using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A short message over the battlefield ("Progress could not be saved" and the reason in a few
/// words): it stands for <see cref="ShowSeconds"/>, fades out over <see cref="FadeSeconds"/> and
/// goes. It never takes a click. Shown through <see cref="GameManager.ShowNotice"/>.
/// </summary>
public class Notice : Component
{
    public UiText? Title;
    public UiText? Detail;
    public List<UiImage> Images = new();

    public float ShowSeconds = 4f;
    public float FadeSeconds = 1f;

    /// <summary>Widest text in reference pixels, and how wide a character is for its size (to shrink a long line to fit).</summary>
    public float TextWidth = 880;
    private const float CharWidth = 0.55f;

    private readonly Dictionary<object, float> m_Alpha = new();
    private float m_Age;

    /// <summary>Whether the notice is on the screen (standing or fading).</summary>
    public bool Showing => SceneObject.ActiveSelf && !IsDestroyed;

    /// <summary>The title and the detail shown.</summary>
    public string Text => (Title?.Text ?? "") + (Detail is { Text.Length: > 0 } d ? ": " + d.Text : "");

    public void Show(string title, string detail)
    {
        Remember();
        if (Title != null)
        {
            Title.Text = title;
            Title.FontSize = Fit(title, m_Sizes[Title]);
        }
        if (Detail != null)
        {
            Detail.Text = detail;
            Detail.FontSize = Fit(detail, m_Sizes[Detail]);
        }
        m_Age = 0;
        Fade(1);
        SceneObject.SetActive(true);
    }

    private readonly Dictionary<UiText, float> m_Sizes = new();

    private void Remember()
    {
        foreach (var text in new[] { Title, Detail })
        {
            if (text != null && !m_Sizes.ContainsKey(text))
            {
                m_Sizes[text] = text.FontSize;
                m_Alpha[text] = text.Color.A;
            }
        }
        foreach (var image in Images)
        {
            m_Alpha.TryAdd(image, image.Color.A);
        }
    }

    private float Fit(string text, float size) => text.Length == 0 ? size : MathF.Max(24, MathF.Min(size, TextWidth / (CharWidth * text.Length)));

    protected override void OnUpdate()
    {
        // Panels opened after it (the win panel, the level banner) would cover it.
        Transform.SetAsLastSibling();
        m_Age += World.Time.UnscaledDeltaTime;
        if (m_Age >= ShowSeconds + FadeSeconds)
        {
            SceneObject.SetActive(false);
            return;
        }
        Fade(m_Age <= ShowSeconds ? 1 : 1 - (m_Age - ShowSeconds) / FadeSeconds);
    }

    private void Fade(float k)
    {
        foreach (var text in new[] { Title, Detail })
        {
            if (text != null && m_Alpha.TryGetValue(text, out var a))
            {
                text.Color = text.Color.WithAlpha(a * k);
            }
        }
        foreach (var image in Images)
        {
            if (m_Alpha.TryGetValue(image, out var a))
            {
                image.Color = image.Color.WithAlpha(a * k);
            }
        }
    }
}
