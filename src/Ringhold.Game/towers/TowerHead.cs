using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On the animated part of a tower model: holds the muzzle and passes the model's animation events to the tower.</summary>
public class TowerHead : Component
{
    public SceneObject? ButtlePos;

    private Tower? Tower => SceneObject.GetComponentInParent<Tower>();

    public void OnAnimationStart() => Tower?.OnAnimationStart();

    public void OnAnimationAttack()
    {
        Tower?.OnAnimationAttack();
        foreach (var flash in SceneObject.GetComponentsInChildren<ParticleEffect>())
        {
            flash.Play();
        }
    }

    public void OnAnimationEnd() => Tower?.OnAnimationEnd();
}
