using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On the animated part of a tower model: holds the muzzle and passes the model's animation events to the tower.</summary>
public class TowerHead : Component
{
    public SceneObject? ButtlePos;
    private readonly List<ParticleEffect> m_Flashes = new();

    private Tower? Tower => SceneObject.GetComponentInParent<Tower>();

    public void OnAnimationStart() => Tower?.OnAnimationStart();

    public void OnAnimationAttack()
    {
        Tower?.OnAnimationAttack();
        m_Flashes.Clear();
        SceneObject.GetComponentsInChildren(m_Flashes);
        foreach (var flash in m_Flashes)
        {
            flash.Play();
        }
        m_Flashes.Clear();
    }

    public void OnAnimationEnd() => Tower?.OnAnimationEnd();
}
