using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Shown when a level is won; its button returns to the game.</summary>
public class Panel_Win : Component
{
    public SceneObject? ScoleObj;

    protected override void OnStart() => Open();

    public void Open() => ResultPanels.ScaleIn(World, ScoleObj);

    public void Btn_Win()
    {
        GameManager.Instance.ReMoveUI(SceneObject);
        ResultPanels.DealOffers();
    }
}
