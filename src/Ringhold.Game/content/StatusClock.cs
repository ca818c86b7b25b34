using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>Shows the game clock after a label, so one can see the world ticking (and fast-forwarding).</summary>
public sealed class StatusClock : Component
{
    private UiText? m_Text;
    private int m_ShownSecond = -1;

    public string Label { get; set; } = "";

    protected override void OnStart() => m_Text = GetComponent<UiText>();

    protected override void OnUpdate()
    {
        var second = (int)World.Time.Time;
        if (m_Text == null || second == m_ShownSecond)
        {
            return;
        }
        // Only a new second makes a new string, so the clock costs nothing between.
        m_ShownSecond = second;
        m_Text.Text = $"{Label}  {second / 60}:{second % 60:00}";
    }
}
