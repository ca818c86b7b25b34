using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>The short confirmation after a purchase: grows in, then goes after 1.5 s.</summary>
public class Image_UpGrade : Component
{
    public UiText? Word;

    protected override void OnStart()
    {
        Open();
        Invoke(nameof(Dead), 1.5f);
    }

    public void Open()
    {
        Transform.LocalScale = new Vector3(0.2f);
        World.Tweens.Scale(Transform, 1, 1f, Ease.InOutQuint);
    }

    public void Dead() => GameManager.Instance.ReMoveUI(SceneObject);

    public void Init(string str)
    {
    }
}
