using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On the animated part of a tower model: holds the muzzle and passes the model's animation events to the tower.</summary>
public class TowerHead : Component
{
    public SceneObject? ButtlePos;
    private readonly List<ParticleEffect> m_Flashes = new();

    protected override void ResetAsCopyOf(Component original)
    {
        // The muzzle is the copy's own child, which the world set back with the rest.
        if (((TowerHead)original).ButtlePos == null)
        {
            ButtlePos = null;
        }
        m_Flashes.Clear();
    }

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
