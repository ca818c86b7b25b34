using System.Globalization;
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Shell;

/// <summary>
/// The menus' own component: shows the screen the shell is on (and the pause and speed buttons
/// while the game plays), answers their buttons and the shell's keys (Esc, F, 1/2/3, F11 or
/// Alt+Enter, M), and lays the settings and controls screens out in two columns in a wide window
/// and in one in a tall one.
/// </summary>
public sealed class ShellMenu : Component
{
    [NotCopied] public GameShell? Shell;

    public SceneObject? PlayBar;
    public SceneObject? MainMenu;
    public SceneObject? PauseMenu;
    public SceneObject? SettingsMenu;
    public SceneObject? ControlsMenu;
    public SceneObject? ConfirmMenu;
    public SceneObject? BtnContinue;
    public SceneObject? BtnRewind;
    public UiText? RestartLabel;
    public UiText? SpeedLabel;
    public UiText? ConfirmText;

    /// <summary>The screens' bodies, sized to the window: (body, its size in a wide window, in a tall one).</summary>
    public List<(UiRect Body, Vector2 Wide, Vector2 Tall)> Bodies = new();

    /// <summary>Rows laid out in columns: (row, index among its screen's rows, rows of that screen).</summary>
    public List<(UiRect Row, int Index, int Count)> Rows = new();

    public UiRect? PlayBarRect;

    /// <summary>Bodies that stand at the left of a wide window, leaving the field in view (the main menu).</summary>
    public List<UiRect> LeftInWide = new();

    [NotCopied] private Vector2 m_LaidOutFor;
    [NotCopied] private bool m_Wide;

    public bool Wide => m_Wide;

    /// <summary>Width over height from which the menus stand in two columns on the left.</summary>
    public const float WideAspect = 1.25f;

    protected override void OnUpdate()
    {
        if (Shell == null)
        {
            return;
        }
        Keys(Shell);
        Show(Shell);
        Layout();
        PlacePlayBar(Shell);
    }

    /// <summary>
    /// Under the game's top bar, at the right, where each of its layouts leaves room; the game's
    /// interface may be scaled otherwise than the menus', so the place follows its scale.
    /// </summary>
    private void PlacePlayBar(GameShell shell)
    {
        if (PlayBarRect == null || GetComponent<Canvas>() is not { } own)
        {
            return;
        }
        var game = shell.Session.World.FindComponent<Canvas>()?.ScaleFactor ?? own.ScaleFactor;
        var below = m_Wide ? 156 : 214;
        PlayBarRect.AnchoredPosition = new Vector2(-30, below * game / own.ScaleFactor);
    }

    private void Keys(GameShell shell)
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && input.GetKey(Key.Alt)))
        {
            shell.Take(Key.F11);
            shell.Take(Key.Enter);
            shell.ToggleFullscreen();
        }
        if (input.GetKeyDown(Key.M))
        {
            shell.Take(Key.M);
            shell.ToggleMute();
        }
        if (!shell.GameRunning)
        {
            if (input.GetKeyDown(Key.Escape))
            {
                shell.Back();
            }
            return;
        }
        // Esc while a tower is dragged is the game's: it puts the tower back.
        if (input.GetKeyDown(Key.Escape) && !shell.Session.Dragging)
        {
            shell.Take(Key.Escape);
            shell.Pause();
        }
        if (input.GetKeyDown(Key.F))
        {
            shell.Take(Key.F);
            shell.CycleSpeed();
        }
        foreach (var (key, speed) in SpeedKeys)
        {
            if (input.GetKeyDown(key))
            {
                shell.Take(key);
                shell.SetSpeed(speed);
            }
        }
    }

    private static readonly (Key Key, int Speed)[] SpeedKeys = [(Key.One, 1), (Key.Two, 2), (Key.Three, 3)];

    private void Show(GameShell shell)
    {
        var screens = shell.Screens;
        var top = shell.Screen;
        // Under a question the screen it was asked from stays in view.
        var under = top == ShellScreen.Confirm && screens.Count > 1 ? screens[^2] : top;
        PlayBar?.SetActive(top == null);
        MainMenu?.SetActive(under == ShellScreen.MainMenu);
        PauseMenu?.SetActive(under == ShellScreen.Pause);
        SettingsMenu?.SetActive(under == ShellScreen.Settings);
        ControlsMenu?.SetActive(under == ShellScreen.Controls);
        ConfirmMenu?.SetActive(top == ShellScreen.Confirm);
        BtnContinue?.SetActive(shell.HasSave);
        BtnRewind?.SetActive(under == ShellScreen.Pause && shell.Session.CanRewind);
        if (RestartLabel != null)
        {
            RestartLabel.Text = shell.Session.Options.Scene == Content.SessionScene.Game ? "Restart level" : "Start again";
        }
        if (SpeedLabel != null)
        {
            SpeedLabel.Text = ">> x" + shell.Speed.ToString(CultureInfo.InvariantCulture);
        }
        if (ConfirmText != null)
        {
            ConfirmText.Text = shell.ConfirmText;
        }
    }

    /// <summary>The screens are built: lay them out for the window as it is.</summary>
    public void OnBuilt() => Layout();

    /// <summary>Sizes the bodies to the window and puts the rows in columns; again whenever the canvas changes size.</summary>
    private void Layout()
    {
        if (GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }
        var logical = canvas.LogicalSize;
        if (logical == m_LaidOutFor)
        {
            return;
        }
        m_LaidOutFor = logical;
        var screen = World.Screen;
        m_Wide = screen.X >= screen.Y * WideAspect;
        foreach (var (body, wide, tall) in Bodies)
        {
            var want = m_Wide ? wide : tall;
            body.Size = new Vector2(MathF.Min(want.X, logical.X - 40), MathF.Min(want.Y, logical.Y - 40));
            if (LeftInWide.Contains(body))
            {
                body.AnchorMin = body.AnchorMax = new Vector2(m_Wide ? 0 : 0.5f, 0.5f);
                body.Pivot = new Vector2(m_Wide ? 0 : 0.5f, 0.5f);
                body.AnchoredPosition = new Vector2(m_Wide ? 90 : 0, 0);
            }
        }
        var columns = m_Wide ? 2 : 1;
        foreach (var (row, index, count) in Rows)
        {
            var perColumn = (count + columns - 1) / columns;
            var column = index / perColumn;
            var place = index % perColumn;
            var height = row.Size.Y;
            row.AnchorMin = new Vector2(column / (float)columns, 0);
            row.AnchorMax = new Vector2((column + 1) / (float)columns, 0);
            row.Pivot = new Vector2(0.5f, 0);
            row.AnchoredPosition = new Vector2(0, place * (height + RowGap));
            row.Size = new Vector2(columns > 1 ? -ColumnGap : 0, height);
        }
    }

    public const float RowGap = 12;
    public const float ColumnGap = 60;

    // ------------------------------------------------------------ buttons

    public void Btn_Pause() => Shell?.Pause();

    public void Btn_Speed() => Shell?.CycleSpeed();

    public void Btn_Continue() => Shell?.Continue();

    public void Btn_NewGame() => Shell?.NewGame();

    public void Btn_Sandbox() => Shell?.OpenSandbox();

    public void Btn_Settings() => Shell?.OpenSettings();

    public void Btn_Controls() => Shell?.OpenControls();

    public void Btn_Quit() => Shell?.Quit();

    public void Btn_Resume() => Shell?.Resume();

    public void Btn_Restart() => Shell?.RestartLevel();

    public void Btn_Rewind() => Shell?.RewindWave();

    public void Btn_MainMenu() => Shell?.ToMainMenu();

    public void Btn_Back() => Shell?.Back();

    public void Btn_Yes() => Shell?.ConfirmYes();

    public void Btn_No() => Shell?.ConfirmNo();
}

/// <summary>
/// A slider of the settings screen: pressing on its track and moving sets the value under the
/// pointer; − and + step it; the fill and the number show it.
/// </summary>
public sealed class ShellSlider : Component
{
    public ShellSetting Setting;
    public UiButton? Track;
    public UiImage? Fill;
    public UiText? Value;
    [NotCopied] public GameShell? Shell;

    [NotCopied] private PlayerSettings? m_Dragged;

    protected override void OnUpdate()
    {
        if (Shell == null)
        {
            return;
        }
        var shown = Shell.Settings;
        if (Track is { Pressed: true } && World.Input.PrimaryHeld && Track.GetComponent<UiRect>() is { } rect)
        {
            var r = rect.ScreenRect;
            var fraction = r.Width > 0 ? (World.Input.PointerPosition.X - r.X) / r.Width : 0;
            if (Setting == ShellSetting.UiScale)
            {
                // The interface would grow under the pointer as it drags: the new size is taken on release.
                m_Dragged = SettingsEditor.WithFraction(m_Dragged ?? shown, Setting, fraction);
                shown = m_Dragged;
            }
            else
            {
                Shell.Change(s => SettingsEditor.WithFraction(s, Setting, fraction));
                shown = Shell.Settings;
            }
        }
        else if (m_Dragged is { } dragged)
        {
            m_Dragged = null;
            Shell.Change(s => s with { UiScale = dragged.UiScale });
            shown = Shell.Settings;
        }
        if (Fill != null)
        {
            Fill.FillAmount = SettingsEditor.Fraction(shown, Setting);
        }
        if (Value != null)
        {
            Value.Text = SettingsEditor.Describe(shown, Setting);
        }
    }

    public void Btn_Down() => Shell?.Change(s => SettingsEditor.Step(s, Setting, -1));

    public void Btn_Up() => Shell?.Change(s => SettingsEditor.Step(s, Setting, +1));
}

/// <summary>A switch or a value that goes round, on the settings screen: its button shows the value.</summary>
public sealed class ShellToggle : Component
{
    public ShellSetting Setting;
    public UiText? Label;
    public UiImage? Back;
    public Color OnColor;
    public Color OffColor;
    [NotCopied] public GameShell? Shell;

    protected override void OnUpdate()
    {
        if (Shell == null)
        {
            return;
        }
        if (Label != null)
        {
            Label.Text = SettingsEditor.Describe(Shell.Settings, Setting);
        }
        if (Back != null)
        {
            Back.Color = SettingsEditor.IsOn(Shell.Settings, Setting) ? OnColor : OffColor;
        }
    }

    public void Btn_Press() => Shell?.Change(s => SettingsEditor.Press(s, Setting));
}
