using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>Keys of play: Space presses the start-wave button while it shows, just as a click would.</summary>
public class PlayKeys : Component
{
    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(Key.Space))
        {
            return;
        }
        var start = GameManager.Instance?.GetUI("Panel_Normal")?.GetComponent<Panel_PanelNormal>()?.BtnStartWar;
        if (start is { ActiveInHierarchy: true } && start.GetComponent<UiButton>() is { } button)
        {
            button.Click();
        }
    }
}
