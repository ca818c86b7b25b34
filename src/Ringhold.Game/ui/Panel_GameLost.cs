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

    public void Btn_GameReStart()
    {
        EventSystem.Instance.AddEvent(new Evevt(EventType.GameReStart, "GameReStart"));
        GameManager.Instance.ReMoveUI(SceneObject);
        ResultPanels.DealOffers();
    }
}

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

internal static class ResultPanels
{
    public static void ScaleIn(World world, SceneObject? body)
    {
        if (body == null)
        {
            return;
        }
        body.Transform.LocalScale = new Vector3(0.5f);
        world.Tweens.Scale(body.Transform, 1, 1f, Ease.InOutQuint);
    }

    /// <summary>From the wave set in the scene on, dismissing a result deals two upgrade offers.</summary>
    public static void DealOffers()
    {
        var gm = GameManager.Instance;
        if (gm.Playerdata.WavesTime >= gm.UpGradeBtnShowWave)
        {
            gm.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>()?.BtnShow();
        }
    }
}
