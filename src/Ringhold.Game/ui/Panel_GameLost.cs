using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Shown when the walls have fallen; its button restarts the level.</summary>
public class Panel_GameLost : Component
{
    public SceneObject? ScoleObj;

    protected override void OnStart() => Open();

    public void Open() => ResultPanels.ScaleIn(World, ScoleObj);

    /// <summary>Asks to go back to the start of the wave that was lost (the session replays the run up to it).</summary>
    public void Btn_Rewind() => GameManager.Instance.RewindRequested = true;

    public void Btn_GameReStart()
    {
        EventSystem.Instance.AddEvent(new Evevt(EventType.GameReStart, "GameReStart"));
        GameManager.Instance.ReMoveUI(SceneObject);
        ResultPanels.DealOffers();
    }
}
