using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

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
