using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Keeps the bar over a zombie's head at its health.</summary>
public class HealthBar : Component
{
    private Zombie? m_Zombie;
    private WorldBar? m_Bar;

    protected override void OnStart()
    {
        m_Zombie = GetComponent<Zombie>();
        m_Bar = GetComponent<WorldBar>();
    }

    protected override void OnUpdate()
    {
        if (m_Zombie == null || m_Bar == null)
        {
            return;
        }
        m_Bar.Fill = m_Zombie.MaxHealth > 0 ? Math.Clamp(m_Zombie.Health / m_Zombie.MaxHealth, 0, 1) : 0;
    }
}
