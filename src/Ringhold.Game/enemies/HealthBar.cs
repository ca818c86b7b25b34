using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// Keeps the bar over a zombie's head at its health. The health changes only when the zombie is
/// hurt or made new, and the zombie wakes its bars then; in between the bar sleeps, so a crowd's
/// bars cost the tick nothing. Woken, it fills the bar at its own update, as one that updated
/// every tick would: a blow that lands after it in a tick shows from the next.
/// </summary>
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
        if (m_Zombie != null && m_Bar != null)
        {
            m_Bar.Fill = m_Zombie.MaxHealth > 0 ? Math.Clamp(m_Zombie.Health / m_Zombie.MaxHealth, 0, 1) : 0;
        }
        SleepUntilWoken();
    }
}
