/*
 * Builds the menus as a tree of interface elements under one canvas and wires them to a ShellMenu
 * component. Build makes the play bar and then five screens, each a veil with a body that small
 * helpers fill with buttons or rows. Along the way it hands ShellMenu the objects it must reach
 * later: the screens, some buttons and labels, and the lists Bodies and Rows. Menu buttons name a
 * ShellMenu method to call, while a setting's controls call their own ShellSlider or ShellToggle.
 * The Controls and SettingRows tables decide which rows exist and in what order.
 */
using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Shell;
using static Ringhold.Game.Content.Panels;

namespace Ringhold.Game.Content;

/// <summary>
/// The menus' world: the pause and speed buttons shown over the game, the main menu, the pause
/// menu, the settings and controls screens and the question asked before leaving a war, in
/// 1080 × 1920 reference pixels like the game's own panels.
/// </summary>
public static class ShellScene
{
    /// <summary>
    /// The last two hex digits are the opacity, and the three veils differ only there: 99 is 60%,
    /// B8 about 72% and 55 about 33%. The main menu takes the lightest, the settings and controls
    /// screens the deepest.
    /// </summary>
    public static readonly Color Veil = HexColor.Parse("#10141C99");
    public static readonly Color DeepVeil = HexColor.Parse("#10141CB8");
    public static readonly Color LightVeil = HexColor.Parse("#10141C55");
    public static readonly Color Track = HexColor.Parse("#00000088");
    public static readonly Color Key = HexColor.Parse("#F5C542");
    public static readonly Color Body = HexColor.Parse("#2E2622FF");

    /// <summary>Every key and button of the game, as the controls screen lists them.</summary>
    public static readonly (string Keys, string Does)[] Controls =
    [
        ("Left button", "Drag a tower: onto its level it merges, elsewhere it swaps"),
        ("Right button, Esc", "While dragging: put the tower back"),
        ("Right or middle drag", "Pan the camera"),
        ("Arrow keys", "Pan the camera"),
        ("Window edges", "Pan the camera (turn it on in Settings)"),
        ("Wheel", "Zoom toward the pointer"),
        ("Home", "Put the camera back"),
        ("Click on the keep", "The porters' upgrades"),
        ("Space", "Start the wave"),
        ("1, 2, 3", "Game speed x1, x2, x3"),
        ("F, >> button", "Next game speed"),
        ("Esc, II button", "Pause menu (Esc again resumes)"),
        ("F11, Alt+Enter", "Fullscreen on and off"),
        ("M", "Sound on and off"),
    ];

    /// <summary>The settings screen's rows, in order.</summary>
    public static readonly (ShellSetting Setting, string Label)[] SettingRows =
    [
        (ShellSetting.MasterVolume, "Master volume"),
        (ShellSetting.MusicVolume, "Music volume"),
        (ShellSetting.EffectsVolume, "Effects volume"),
        (ShellSetting.Mute, "Mute (M)"),
        (ShellSetting.Fullscreen, "Fullscreen (F11)"),
        (ShellSetting.WindowSize, "Window size"),
        (ShellSetting.UiScale, "Interface size"),
        (ShellSetting.GameSpeed, "Starting speed"),
        (ShellSetting.ShowHints, "Hints"),
        (ShellSetting.ShowDamageNumbers, "Damage numbers"),
        (ShellSetting.EdgePan, "Pan at the edges"),
        (ShellSetting.GuidedLevel, "Guided first level"),
    ];

    /// <summary>
    /// The ShellMenu component has to exist first, since the helpers below bind buttons to it and
    /// add to its lists. Methods are passed with nameof, so renaming one without its button fails
    /// to compile instead of leaving a dead button.
    /// </summary>
    public static void Build(World world, GameShell shell)
    {
        var root = world.CreateObject("ShellRoot");
        // The settings screen in two columns needs about this much; a larger interface stops there.
        root.AddComponent(new Canvas { RoomNeeded = new Vector2(1100, 1040) });
        var menu = root.AddComponent(new ShellMenu { Shell = shell });

        PlayBar(root, menu);
        // The same size is given for wide and tall windows, so this body keeps its shape in both.
        // It is also the one body added to LeftInWide.
        menu.MainMenu = Screen(root, menu, "MainMenu", "Ringhold", LightVeil, new Vector2(760, 980), new Vector2(760, 980), out var main);
        menu.LeftInWide.Add(main.GetComponent<UiRect>()!);
        Subtitle(main, "Hold the keep inside its ring of walls");
        // Starts under the subtitle, which ends at 170 + 56 = 226. In a body 980 high this leaves
        // 980 - 240 - 40 = 700 for six buttons.
        var mainButtons = ButtonColumn(main, 240);
        menu.BtnContinue = MenuButton(mainButtons, "BtnContinue", "Continue", Go, menu, nameof(ShellMenu.Btn_Continue));
        MenuButton(mainButtons, "BtnNewGame", "New game", BuildBlue, menu, nameof(ShellMenu.Btn_NewGame));
        MenuButton(mainButtons, "BtnSandbox", "Sandbox", OfferColor, menu, nameof(ShellMenu.Btn_Sandbox), "The path-finding sandbox");
        MenuButton(mainButtons, "BtnSettings", "Settings", OfferColor, menu, nameof(ShellMenu.Btn_Settings));
        MenuButton(mainButtons, "BtnControls", "Controls", OfferColor, menu, nameof(ShellMenu.Btn_Controls));
        MenuButton(mainButtons, "BtnQuit", "Quit", Danger, menu, nameof(ShellMenu.Btn_Quit));

        // This body is 150 higher than the main menu's because it holds a seventh button: the
        // column gets 1130 - 280 = 850. A button added here or there needs the height raised
        // likewise.
        menu.PauseMenu = Screen(root, menu, "PauseMenu", "Paused", Veil, new Vector2(760, 1130), new Vector2(760, 1130), out var pause);
        Subtitle(pause, "The game waits; Esc resumes");
        var pauseButtons = ButtonColumn(pause, 240);
        MenuButton(pauseButtons, "BtnResume", "Resume", Go, menu, nameof(ShellMenu.Btn_Resume));
        menu.BtnRewind = MenuButton(pauseButtons, "BtnRewind", "Rewind the wave", OfferColor, menu, nameof(ShellMenu.Btn_Rewind), "Go back to the start of this wave and play it again");
        // Only the label is kept, not the button, so that ShellMenu can reach its wording.
        menu.RestartLabel = MenuButton(pauseButtons, "BtnRestart", "Restart level", OfferColor, menu, nameof(ShellMenu.Btn_Restart)).GetComponentInChildren<UiText>(true);
        MenuButton(pauseButtons, "BtnSettings", "Settings", OfferColor, menu, nameof(ShellMenu.Btn_Settings));
        MenuButton(pauseButtons, "BtnControls", "Controls", OfferColor, menu, nameof(ShellMenu.Btn_Controls));
        MenuButton(pauseButtons, "BtnMainMenu", "Main menu", BuildBlue, menu, nameof(ShellMenu.Btn_MainMenu), "Your progress is saved");
        MenuButton(pauseButtons, "BtnQuit", "Quit to desktop", Danger, menu, nameof(ShellMenu.Btn_Quit), "Your progress is saved");

        // The rows get the body's height less 370: 630 in the wide shape and 1290 in the tall one.
        // Twelve rows of 88 need 1056, which fits the tall body in one column but the wide one
        // only in two, at 528 each.
        menu.SettingsMenu = Screen(root, menu, "SettingsMenu", "Settings", DeepVeil, new Vector2(1780, 1000), new Vector2(1000, 1660), out var settings);
        var settingRows = RowArea(settings);
        for (var i = 0; i < SettingRows.Length; i++)
        {
            var (setting, label) = SettingRows[i];
            SettingRow(settingRows, menu, shell, setting, label, i);
        }
        BackButton(settings, menu);

        // Fourteen rows of 76 need 1064 in one column or 532 in each of two, so the sizes of the
        // settings screen serve here too. More entries in Controls eat into that room.
        menu.ControlsMenu = Screen(root, menu, "ControlsMenu", "Controls", DeepVeil, new Vector2(1780, 1000), new Vector2(1000, 1660), out var controls);
        var controlRows = RowArea(controls);
        for (var i = 0; i < Controls.Length; i++)
        {
            ControlRow(controlRows, menu, Controls[i].Keys, Controls[i].Does, i);
        }
        BackButton(controls, menu);

        // The empty title makes Screen leave out its heading, and the question takes that place.
        // It runs from 50 to 320, and the buttons start at 520 - 110 - 60 = 350, so a longer
        // question has little room to grow.
        menu.ConfirmMenu = Screen(root, menu, "ConfirmMenu", "", Veil, new Vector2(940, 520), new Vector2(940, 520), out var confirm);
        var question = Element(confirm, "Question", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(-100, 270));
        menu.ConfirmText = question.AddComponent(new UiText { FontSize = 50, Color = Ink, Wrap = true });
        Button(confirm, "BtnYes", "Yes", Danger, menu, nameof(ShellMenu.Btn_Yes), new Vector2(0.5f, 1), new Vector2(-200, -110), new Vector2(340, 120));
        Button(confirm, "BtnNo", "No", BuildBlue, menu, nameof(ShellMenu.Btn_No), new Vector2(0.5f, 1), new Vector2(200, -110), new Vector2(340, 120));

        // Has to stay last: by now the screens, labels, bodies and rows are all handed over.
        menu.OnBuilt();
    }

    /// <summary>The pause and speed buttons over the game, at the right under its top bar.</summary>
    private static void PlayBar(SceneObject root, ShellMenu menu)
    {
        // The width is the sum of its contents: 100 for pause, a gap of 20 and 210 for speed.
        // Unlike the screens, the bar is not switched off here.
        var bar = Element(root, "PlayBar", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 214), new Vector2(330, 100));
        Button(bar, "BtnPause", "II", OfferColor, menu, nameof(ShellMenu.Btn_Pause), new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(100, 100), "Pause (Esc)");
        var speed = Button(bar, "BtnSpeed", ">> x1", OfferColor, menu, nameof(ShellMenu.Btn_Speed), new Vector2(1, 0.5f), new Vector2(-105, 0), new Vector2(210, 100), "Game speed (F, or 1, 2, 3)");
        foreach (var label in bar.GetComponentsInChildren<UiText>())
        {
            label.FontSize = 48;
        }
        menu.PlayBar = bar;
        menu.PlayBarRect = bar.GetComponent<UiRect>();
        // The text ">> x1" is only a start; the label is kept so that ShellMenu can reach it when
        // the speed changes.
        menu.SpeedLabel = speed.GetComponentInChildren<UiText>(true);
    }

    /// <summary>A full-screen veil with a body in the middle and its title; returns the veil, hands out the body.</summary>
    private static SceneObject Screen(SceneObject root, ShellMenu menu, string name, string title, Color veil, Vector2 wide, Vector2 tall, out SceneObject body)
    {
        var screen = Fill(root, name);
        Image(screen, veil);
        // The body starts in its tall size. Both sizes go into menu.Bodies below with its
        // rectangle, so the menu has what it needs to change the shape with the window.
        body = Element(screen, "Body", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, tall);
        Image(body, Body, 56);
        var stripe = Element(body, "Stripe", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-140, 14));
        // The stripe is decoration, so it is told not to block the pointer.
        Image(stripe, Key, 7, blocks: false);
        if (title.Length > 0)
        {
            var heading = Element(body, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(0, 120));
            heading.AddComponent(new UiText { Text = title, FontSize = 100, Color = Ink });
        }
        menu.Bodies.Add((body.GetComponent<UiRect>()!, wide, tall));
        // Screens start hidden, and callers go on filling the body while its screen is off.
        // Showing one is left to ShellMenu.
        screen.SetActive(false);
        return screen;
    }

    private static void Subtitle(SceneObject body, string text)
    {
        var line = Element(body, "Subtitle", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(-80, 56));
        line.AddComponent(new UiText { Text = text, FontSize = 40, Color = Key, Wrap = true });
    }

    /// <summary>A column that spreads its buttons evenly from <paramref name="top"/> to the body's foot.</summary>
    private static SceneObject ButtonColumn(SceneObject body, float top)
    {
        // Stretched over the body and held at its foot: 40 free below, 40 at each side and top
        // above. The height follows the body's, so a taller body gives the buttons more room.
        var column = Element(body, "Buttons", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, -top - 40));
        column.AddComponent(new UiRowLayout { Vertical = true, Spacing = 16 });
        return column;
    }

    /// <summary>
    /// The position and size passed on are only a start, as the column's layout arranges its
    /// children. The button is returned for callers that keep it or its label.
    /// </summary>
    private static SceneObject MenuButton(SceneObject column, string name, string label, Color color, ShellMenu menu, string method, string tip = "")
    {
        var button = Button(column, name, label, color, menu, method, new Vector2(0.5f), Vector2.Zero, new Vector2(580, 100), tip);
        button.GetComponentInChildren<UiText>(true)!.FontSize = 52;
        return button;
    }

    /// <summary>The part of a body under its title and above its back button, where the rows go.</summary>
    private static SceneObject RowArea(SceneObject body) =>
        Element(body, "Rows", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(-100, -190 - 180));

    /// <summary>
    /// Covers 40 to 150 above the body's foot. RowArea stops 180 above it, which leaves a gap of
    /// 30; change the two together.
    /// </summary>
    private static void BackButton(SceneObject body, ShellMenu menu) =>
        Button(body, "BtnBack", "Back", BuildBlue, menu, nameof(ShellMenu.Btn_Back), new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(420, 110), "Esc");

    /// <summary>
    /// Makes a name on the left 36% and a control on the right 63%. SettingsEditor.IsSlider picks
    /// the control: a slider with minus and plus buttons, or a single button for the rest, so a new
    /// entry in SettingRows needs no code here.
    /// </summary>
    private static void SettingRow(SceneObject area, ShellMenu menu, GameShell shell, ShellSetting setting, string label, int index)
    {
        var row = Element(area, "Row_" + setting, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 88));
        Image(row, HexColor.Parse("#FFFFFF10"), 24, blocks: false);
        // Each row is created at the same spot, at the top of the area. Its index, from 0, and the
        // row total go to the menu for spreading the rows out, so the total must be the length of
        // the table the index comes from.
        menu.Rows.Add((row.GetComponent<UiRect>()!, index, SettingRows.Length));
        var name = Element(row, "Label", new Vector2(0, 0), new Vector2(0.36f, 1), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(-24, 0));
        name.AddComponent(new UiText { Text = label, FontSize = 42, Color = Ink, Align = TextAlign.Left, Wrap = true });
        var control = Element(row, "Control", new Vector2(0.37f, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-10, 0), new Vector2(-20, -14));
        if (SettingsEditor.IsSlider(setting))
        {
            // Added before its buttons, because they take the component as the target of their
            // calls. The toggle further down follows the same order.
            var slider = control.AddComponent(new ShellSlider { Setting = setting, Shell = shell });
            Small(Button(control, "BtnDown", "-", OfferColor, slider, nameof(ShellSlider.Btn_Down), new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(68, 68)));
            // The track fills what the fixed parts leave. On the left, minus ends at 68 and the
            // track starts at 82; on the right it stops 216 short, plus covers 200 to 132 from the
            // edge and the value the last 120. Widening one part means moving its neighbours.
            var track = Element(control, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(-82 - 216, 30));
            Image(track, Track, 15);
            // The track is itself a button so that it can be pressed, and the fill drawn over it
            // must not block the pointer or it would take those presses.
            slider.Track = track.AddComponent(new UiButton());
            var fill = Fill(track, "Fill");
            slider.Fill = Image(fill, Key, 15, blocks: false);
            Small(Button(control, "BtnUp", "+", OfferColor, slider, nameof(ShellSlider.Btn_Up), new Vector2(1, 0.5f), new Vector2(-166, 0), new Vector2(68, 68)));
            var value = Element(control, "Value", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 0));
            // Left without text here, as is the toggle's label below; both are handed to their
            // component, which also has the setting and the shell.
            slider.Value = value.AddComponent(new UiText { FontSize = 40, Color = Ink, Align = TextAlign.Right });
            return;
        }
        var toggle = control.AddComponent(new ShellToggle { Setting = setting, Shell = shell, OnColor = Go, OffColor = OfferColor });
        // Shifted by half its width, so its right edge meets the control's. It starts in the off
        // colour whatever the setting holds.
        var button = Button(control, "BtnToggle", "", OfferColor, toggle, nameof(ShellToggle.Btn_Press), new Vector2(1, 0.5f), new Vector2(-170, 0), new Vector2(340, 78));
        toggle.Back = button.GetComponent<UiImage>();
        toggle.Label = button.GetComponentInChildren<UiText>(true);
        toggle.Label!.FontSize = 40;
        toggle.Label.Wrap = true;
    }

    /// <summary>
    /// Enlarges the single sign on the slider's minus and plus buttons; it expects the button to
    /// have a label.
    /// </summary>
    private static void Small(SceneObject button) => button.GetComponentInChildren<UiText>(true)!.FontSize = 56;

    /// <summary>
    /// Uses the same 36% split as a setting's row, but holds two texts and nothing to press. Rows
    /// are lower and the type smaller, as there are more of them and the descriptions are long
    /// enough to wrap.
    /// </summary>
    private static void ControlRow(SceneObject area, ShellMenu menu, string keys, string does, int index)
    {
        var row = Element(area, "Row_" + index, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 76));
        Image(row, HexColor.Parse("#FFFFFF10"), 20, blocks: false);
        menu.Rows.Add((row.GetComponent<UiRect>()!, index, Controls.Length));
        var key = Element(row, "Keys", new Vector2(0, 0), new Vector2(0.36f, 1), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(-20, -8));
        key.AddComponent(new UiText { Text = keys, FontSize = 34, Color = Key, Align = TextAlign.Left, Wrap = true });
        var what = Element(row, "Does", new Vector2(0.37f, 0), new Vector2(1, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-20, -8));
        what.AddComponent(new UiText { Text = does, FontSize = 34, Color = Ink, Align = TextAlign.Left, Wrap = true });
    }
}
