using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>On the porter's model: passes the model's animation events to the porter.</summary>
public class PorterCharacter : Component
{
    public void OnAnimationStart() => SceneObject.GetComponentInParent<Porter>()?.OnAnimationStart();

    public void OnAnimationEnd() => SceneObject.GetComponentInParent<Porter>()?.OnAnimationEnd();
}
