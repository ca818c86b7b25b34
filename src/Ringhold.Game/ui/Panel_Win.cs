using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Shown when a level is won; its button returns to the game.</summary>
public class Panel_Win : Component
{
    public SceneObject? ScoleObj;

    // The panel comes again at every won level: a copy kept from the last one is made new. Its
    // scaled part is the copy's own and stays.
    protected override void ResetAsCopyOf(Component original)
    {
        if (((Panel_Win)original).ScoleObj == null)
        {
            ScoleObj = null;
        }
    }

    protected override void OnStart() => Open();

    public void Open() => ResultPanels.ScaleIn(World, ScoleObj);

    public void Btn_Win()
    {
        GameManager.Instance.ReMoveUI(SceneObject);
        ResultPanels.DealOffers();
    }
}
