using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On a zombie's model: passes the model's animation events up to the zombie.</summary>
public class ZombieCharacter : Component
{
    public void OnAnimationStart() => SceneObject.GetComponentInParent<Zombie>()?.OnAnimationStart();

    public void OnAnimationEnd() => SceneObject.GetComponentInParent<Zombie>()?.OnAnimationEnd();

    public void OnAnimationAttack() => SceneObject.GetComponentInParent<Zombie>()?.OnAnimationAttack();
}
