using Ringhold.Engine;

namespace Ringhold.Game.Shell;

/// <summary>
/// The built-in player at the main menu: after a moment's reading it presses Continue when a saved
/// game waits, else New game (and Yes, if asked), through its own scripted pointer, as a person
/// would; it is done once the game plays.
/// </summary>
public sealed class MenuAutoPlayer : Component
{
    [NotCopied] public ScriptedInput? Script;
    [NotCopied] public GameShell? Shell;

    /// <summary>Ticks spent looking at a screen before pressing.</summary>
    public int ReadTicks = 45;

    private int m_Looked;

    public bool Finished { get; private set; }

    protected override void OnUpdate()
    {
        if (Script == null || Shell == null || Finished)
        {
            return;
        }
        if (Shell.GameRunning)
        {
            Finished = true;
            return;
        }
        if (Script.Busy || ++m_Looked < ReadTicks)
        {
            return;
        }
        m_Looked = 0;
        var menu = World.FindComponent<ShellMenu>();
        var target = Shell.Screen switch
        {
            ShellScreen.Confirm => menu?.ConfirmMenu?.FindChild("BtnYes"),
            ShellScreen.MainMenu => menu?.BtnContinue is { ActiveInHierarchy: true } resume ? resume : menu?.MainMenu?.FindChild("BtnNewGame"),
            _ => null,
        };
        if (target?.GetComponent<UiRect>() is { } rect && target.ActiveInHierarchy)
        {
            var at = rect.ScreenRect.Center;
            Script.MoveTo(at);
            Script.Click(at);
        }
    }
}
