/*
 * Keeps the stock of rounds and turns a shortfall into porter missions at the base. OnUpdate
 * drives the once-a-second snapshot in m_LastAmmo, which each mission carries beside the current
 * stock.
 */
namespace Ringhold.Game;

// The stock of ammunition and the delivery missions it asks for.
public partial class Tower
{
    public void UpdataLateAmmo()
    {
        _Lasttime += World.Time.DeltaTime;
        if (_Lasttime > 1.0f)
        {
            _Lasttime = 0;
            m_LastAmmo = m_AmmunitionQuantity;
        }
    }

    public void AddAmmu(int i) => m_AmmunitionQuantity = Math.Min(m_MaxAmmunitionQuantity, m_AmmunitionQuantity + i);

    public void PulishAmmoMission(int buttles)
    {
        if (!GameManager.Instance.isAmmouDeplete)
        {
            m_AmmunitionQuantity = m_MaxAmmunitionQuantity;
            return;
        }
        if (m_TowerLevel < 1)
        {
            return;
        }
        // A shot passes 1 to replace a single round; zero asks for everything missing up to the
        // maximum.
        var n = buttles != 0 ? buttles : m_MaxAmmunitionQuantity - m_AmmunitionQuantity;
        var v = (int)Base.Instance.PorterVolume;
        if (v <= 0)
        {
            // A porter that carries nothing can serve no mission.
            return;
        }
        // Rounds up so a part load still gets a porter: 7 rounds at 3 a trip give 2 + 1 = 3
        // missions.
        var count = n / v + (n % v > 0 ? 1 : 0);
        if (count < 1)
        {
            return;
        }
        for (var k = 0; k < count; k++)
        {
            Base.Instance.AddMission(new STowerMission(this, m_AmmunitionQuantity, m_LastAmmo));
        }
    }
}
