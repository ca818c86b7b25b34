using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Tells the host which music fits the game: calm while the player gets ready, war while waves
/// are sent, building up as the level's big waves go out and the field fills with enemies. Only
/// a change is sent (in steps, so a crowd coming and going does not flood the cues).
/// </summary>
public class Soundtrack : Component
{
    /// <summary>Steps of the war's build-up between none and full.</summary>
    public int Steps = 8;

    /// <summary>Enemies in play at which the crowd alone counts as half the build-up.</summary>
    public int CrowdForHalf = 120;

    private string? m_Sent;
    private int m_SentStep = -1;
    private SceneObject? m_InPlay;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed)
        {
            return;
        }
        var war = gm.GameState == EGameState.War;
        var state = war ? Sounds.MusicWar : Sounds.MusicCalm;
        var step = war ? (int)MathF.Round(Intensity() * Steps) : 0;
        if (state == m_Sent && step == m_SentStep)
        {
            return;
        }
        m_Sent = state;
        m_SentStep = step;
        World.Cues.Music(state, (float)step / Steps);
    }

    /// <summary>How far the war has built up, 0 to 1: the share of big waves sent, and the crowd.</summary>
    public float Intensity()
    {
        var waves = 0f;
        if (LevelManager.Instance.CurLevel is { } level && level.m_Waves.Count > 0)
        {
            waves = Math.Clamp((float)level.NoWWave / level.m_Waves.Count, 0f, 1f);
        }
        if (m_InPlay == null || m_InPlay.IsDestroyed)
        {
            m_InPlay = World.Find("UseEnemy");
        }
        var crowd = m_InPlay?.Transform.ChildCount ?? 0;
        var crowdShare = crowd / (float)(crowd + Math.Max(1, CrowdForHalf));
        return Math.Clamp(0.2f + 0.6f * waves + 0.4f * crowdShare, 0f, 1f);
    }
}
