/*
 * Plays through the menus as a user would, with clicks and key presses sent to a shell built by
 * ShellFixture, and checks which screen is open and what became of the game behind it. The shell
 * holds a Session, the running game, which advances only while no menu is open. Leaving,
 * restarting, rewinding or quitting during a war goes through the Confirm screen, where No returns
 * to the menu before it. Tests start on the main menu unless onMenu is false, which puts them
 * straight into a game. Settings are read back from the in-memory store to show when they are
 * written.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;

namespace Ringhold.Game.Tests.Shell;

public sealed class MenuFlowTests
{
    [Fact]
    public void A_first_start_offers_no_Continue_and_New_game_starts_at_once()
    {
        var shell = ShellFixture.Start();
        Assert.Equal(ShellScreen.MainMenu, shell.Shell.Screen);
        // ActiveSelf is the button's own switch, so this shows that the button itself is turned
        // off, not merely hidden by a parent.
        Assert.False(shell.Menu.BtnContinue!.ActiveSelf);
        Assert.False(shell.Shell.ShowGameInterface);
        // A game session already exists behind the main menu but has not run a single tick.
        Assert.Equal(0, shell.Shell.Session.Frames);

        shell.Click(shell.Button("BtnNewGame"));

        Assert.True(shell.Shell.GameRunning);
        Assert.True(shell.Shell.Session.Frames > 0);
        // A new game begins with 300 coins; saves in these tests use 777, so the figure shows
        // which of the two is being played.
        Assert.Equal(300, shell.Game.Playerdata.Coins);
    }

    [Fact]
    public void Continue_plays_the_saved_game()
    {
        var shell = ShellFixture.Start(folder: ShellFixture.FolderWithASave(coins: 777));
        Assert.True(shell.Menu.BtnContinue!.ActiveInHierarchy);

        shell.Click(shell.Button("BtnContinue"));

        Assert.True(shell.Shell.GameRunning);
        Assert.Equal(777, shell.Game.Playerdata.Coins);
    }

    [Fact]
    public void New_game_over_a_save_asks_first_and_No_keeps_the_save()
    {
        var folder = ShellFixture.FolderWithASave(coins: 777);
        var shell = ShellFixture.Start(folder: folder);

        shell.Click(shell.Button("BtnNewGame"));
        Assert.Equal(ShellScreen.Confirm, shell.Shell.Screen);
        Assert.True(shell.Menu.MainMenu!.ActiveSelf, "the main menu stays in view under the question");
        shell.Click(shell.Button("BtnNo"));
        Assert.Equal(ShellScreen.MainMenu, shell.Shell.Screen);
        // Answering No must leave the files alone, so the save is checked on disk and not just on
        // screen.
        Assert.True(GameSession.HasProgress(folder));

        shell.Click(shell.Button("BtnNewGame"));
        shell.Click(shell.Button("BtnYes"));
        Assert.True(shell.Shell.GameRunning);
        Assert.Equal(300, shell.Game.Playerdata.Coins);
        // Yes removes the old progress straight away, and the new game has not yet saved any of
        // its own.
        Assert.False(GameSession.HasProgress(folder));
    }

    [Fact]
    public void Esc_pauses_the_game_underneath_and_Esc_or_Resume_goes_on()
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Tick(10);
        // Taken before Esc is pressed, so a tick that slipped through on the frame of the key
        // press would be counted as well.
        var frames = shell.Shell.Session.Frames;

        shell.Press(Key.Escape);
        Assert.Equal(ShellScreen.Pause, shell.Shell.Screen);
        shell.Tick(30);
        // Esc is answered before the game's tick: not one more tick ran.
        Assert.Equal(frames, shell.Shell.Session.Frames);

        shell.Press(Key.Escape);
        Assert.True(shell.Shell.GameRunning);
        // Pausing by button gets its own check, as the click takes another route than the key.
        shell.Click(shell.Button("BtnPause"));
        Assert.Equal(ShellScreen.Pause, shell.Shell.Screen);
        shell.Click(shell.Button("BtnResume"));
        Assert.True(shell.Shell.GameRunning);
    }

    [Fact]
    public void A_press_on_the_pause_button_never_reaches_the_game()
    {
        var shell = ShellFixture.Start(onMenu: false);
        var at = shell.Button("BtnPause").GetComponent<UiRect>()!.ScreenRect.Center;
        // The game sees the press from its own side: the pointer, not the button.
        var game = shell.Shell.Session.World;
        shell.Input.Press(at);
        shell.Tick();
        // Checked while the pointer is still down: the shell has the press, but the game's own
        // input must not see it as held.
        Assert.False(game.Input.PrimaryHeld);
        shell.Input.Release();
        // The button acts on release, and the pause menu must be open within these ticks.
        shell.Tick(2);
        Assert.Equal(ShellScreen.Pause, shell.Shell.Screen);
    }

    [Fact]
    public void Settings_from_the_pause_menu_change_at_once_and_are_kept_when_left()
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Press(Key.Escape);
        shell.Click(shell.Button("BtnSettings"));
        Assert.Equal(ShellScreen.Settings, shell.Shell.Screen);
        var music = shell.Menu.SettingsMenu!.FindChild("Row_MusicVolume")!;

        shell.Click(music.FindChild("BtnUp")!);
        shell.Click(music.FindChild("BtnUp")!);
        // Compared to three decimals, because repeated steps on a float need not land exactly on
        // 0.55.
        Assert.Equal(0.55f, shell.Shell.Settings.MusicVolume, 3);
        Assert.Equal("55 %", music.FindChild("Value")!.GetComponent<UiText>()!.Text);
        // The new volume is already in use but not yet stored; writing waits until the settings
        // screen is left.
        Assert.Null(shell.Store.Read(PlayerSettings.SettingName));

        shell.Click(shell.Menu.SettingsMenu.FindChild("Row_ShowHints")!.FindChild("BtnToggle")!);
        // Read from the running game's own services, which shows that the change reaches the
        // paused world without a restart.
        Assert.False(shell.Shell.Session.World.Services.Find<PlayPrefs>()!.ShowHints);

        shell.Click(shell.Button("BtnBack"));
        // Back returns to the screen that settings were opened from, here the pause menu and not
        // the main menu.
        Assert.Equal(ShellScreen.Pause, shell.Shell.Screen);
        var kept = PlayerSettings.FromJson(shell.Store.Read(PlayerSettings.SettingName)!);
        Assert.Equal((0.55f, false), (kept.MusicVolume, kept.ShowHints));
    }

    [Fact]
    public void Dragging_a_slider_track_sets_the_value_under_the_pointer()
    {
        var shell = ShellFixture.Start();
        shell.Click(shell.Button("BtnSettings"));
        var track = shell.Menu.SettingsMenu!.FindChild("Row_UiScale")!.FindChild("Track")!.GetComponent<UiRect>()!.ScreenRect;
        // Pressing a fifth of the way along and then moving to the right end makes the drag, not
        // the first press, decide the final value.
        shell.Input.Press(new Vector2(track.X + track.Width * 0.2f, track.Center.Y));
        shell.Input.MoveTo(new Vector2(track.X + track.Width, track.Center.Y));
        shell.Tick(3);
        // The interface does not grow under the pointer while it drags: the scale is taken on release.
        var value = shell.Menu.SettingsMenu.FindChild("Row_UiScale")!.FindChild("Value")!.GetComponent<UiText>()!;
        // During the drag the label already reads 150 % while the setting is still 100. Applying
        // it at once would resize the track under the pointer.
        Assert.Equal(("150 %", 100), (value.Text, shell.Shell.Settings.UiScale));
        shell.Input.Release();
        shell.Tick(2);
        Assert.Equal(PlayerSettings.MaxUiScale, shell.Shell.Settings.UiScale);
        // The setting is a percentage and the canvas takes a factor, so 150 becomes 1.5.
        Assert.Equal(1.5f, shell.Shell.Menu.FindComponent<Canvas>()!.UserScale);
    }

    [Fact]
    public void The_controls_screen_lists_every_key_and_Esc_goes_back()
    {
        var shell = ShellFixture.Start();
        shell.Click(shell.Button("BtnControls"));
        // Gathers the texts of the whole controls screen, so the test does not depend on how the
        // rows are nested.
        var listed = shell.Menu.ControlsMenu!.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
        foreach (var key in new[] { "Space", "Home", "Arrow keys", "Wheel", "F11, Alt+Enter", "M", "1, 2, 3", "Right button, Esc" })
        {
            Assert.Contains(key, listed);
        }
        shell.Press(Key.Escape);
        Assert.Equal(ShellScreen.MainMenu, shell.Shell.Screen);
    }

    /// <summary>
    /// Each of the four ways out would lose or change a war in progress, so each has to ask. The
    /// button name is passed as the assertion message to show which case failed.
    /// </summary>
    [Theory]
    [InlineData("BtnMainMenu")]
    [InlineData("BtnQuit")]
    [InlineData("BtnRestart")]
    [InlineData("BtnRewind")]
    public void Leaving_a_war_asks_first_and_No_stays_in_it(string how)
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Press(Key.Space);
        Assert.Equal(EGameState.War, shell.Game.GameState);
        shell.Press(Key.Escape);

        shell.Click(shell.Button(how));
        Assert.True(shell.Shell.Screen == ShellScreen.Confirm, how);
        // The question is laid over the pause menu, which stays active so that No can return to
        // it.
        Assert.True(shell.Menu.PauseMenu!.ActiveSelf, how);
        shell.Click(shell.Button("BtnNo"));

        Assert.True(shell.Shell.Screen == ShellScreen.Pause, how);
        Assert.False(shell.Shell.QuitRequested);
        Assert.Equal(EGameState.War, shell.Game.GameState);
    }

    [Fact]
    public void Leaving_a_war_for_the_main_menu_saves_the_game_as_it_stands()
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Press(Key.Space);
        // An unmistakable amount set during the war, so finding it later proves that the save was
        // made on leaving.
        shell.Game.Playerdata.Coins = 4321;
        shell.Press(Key.Escape);
        shell.Click(shell.Button("BtnMainMenu"));
        shell.Click(shell.Button("BtnYes"));

        Assert.Equal(ShellScreen.MainMenu, shell.Shell.Screen);
        Assert.True(shell.Menu.BtnContinue!.ActiveInHierarchy);
        shell.Click(shell.Button("BtnContinue"));
        Assert.Equal(4321, shell.Game.Playerdata.Coins);
        // The coins survive but the war does not: the continued game stands at Ready, before the
        // next war.
        Assert.Equal(EGameState.Ready, shell.Game.GameState);
    }

    /// <summary>
    /// Runs with and without replayAhead, since both must give the same visible result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rewind_in_the_pause_menu_goes_back_to_the_start_of_the_wave(bool replayAhead)
    {
        var shell = ShellFixture.Start(onMenu: false, guide: true, replayAhead: replayAhead);
        shell.Press(Key.Space);
        // The ticks must carry the game well past the start of the wave, or the range check on the
        // rewind target could not hold.
        shell.Tick(400);
        var session = shell.Shell.Session;
        var step = shell.Shell.Guide!.Step;
        var target = session.RewindTarget;
        // The target has to be at least 300 ticks back, which shows that it is the start of the
        // wave and not merely a recent moment. Both figures are read before the rewind changes
        // them.
        Assert.InRange(target, 0, session.Frames - 300);

        shell.Press(Key.Escape);
        shell.Click(shell.Button("BtnRewind"));
        shell.Click(shell.Button("BtnYes"));

        Assert.True(shell.Shell.GameRunning);
        Assert.Equal(1, session.Rewinds);
        // The game plays on from there for the few ticks the click takes.
        Assert.InRange(session.Frames, target, target + 8);
        Assert.Equal(EGameState.War, shell.Game.GameState);
        // Reads World from the session again after the rewind, because the guide must be attached
        // to the world in use now.
        Assert.Equal(0, session.World.ExceptionCount);
        // The guide goes with the game into the rewound world, at the step it was on.
        Assert.Same(session.World, shell.Shell.Guide!.World);
        Assert.Equal(step, shell.Shell.Guide.Step);
        shell.Shell.Close();
    }

    [Fact]
    public void Restarting_a_level_during_a_war_goes_back_to_how_it_stood_when_the_war_began()
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Click(shell.Game.GetUI("Panel_Normal")!.FindChild("BtnBuild")!);
        // Building takes time, so the test waits until some tower has a level, for at most 600
        // ticks.
        for (var i = 0; i < 600 && Base.Instance.AllTowers.All(t => t.TowerLevel == 0); i++)
        {
            shell.Tick();
        }
        // Noted after building and just before the war, which is the state a restart has to bring
        // back.
        var coins = shell.Game.Playerdata.Coins;
        shell.Press(Key.Space);
        shell.Tick(3);
        // A change made during the war, which the restart must undo; leaving for the main menu
        // would have kept it.
        shell.Game.Playerdata.Coins = coins + 999;

        shell.Press(Key.Escape);
        shell.Click(shell.Button("BtnRestart"));
        shell.Click(shell.Button("BtnYes"));

        Assert.True(shell.Shell.GameRunning);
        Assert.Equal((EGameState.Ready, coins), (shell.Game.GameState, shell.Game.Playerdata.Coins));
        // The tower built before the war must still stand, so the restart goes back to the war's
        // beginning and not to an empty level. Base.Instance is read again here, after the
        // restart.
        Assert.Equal(1, Base.Instance.AllTowers.Count(t => t.TowerLevel > 0));
    }

    /// <summary>
    /// With no war going on the question is left out, so one click is enough from either menu.
    /// </summary>
    [Fact]
    public void Quit_from_the_main_menu_or_between_wars_asks_nothing()
    {
        var menu = ShellFixture.Start();
        menu.Click(menu.Button("BtnQuit"));
        Assert.True(menu.Shell.QuitRequested);

        var paused = ShellFixture.Start(onMenu: false);
        paused.Press(Key.Escape);
        paused.Click(paused.Button("BtnQuit"));
        Assert.True(paused.Shell.QuitRequested);
    }

    [Fact]
    public void Esc_while_dragging_a_tower_puts_it_back_and_does_not_pause()
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Game.Playerdata.Coins = 300;
        var tower = Base.Instance.AllTowers[0];
        // Gives the first tower a level directly, which spares the test the wait for building.
        tower.LoadData(new TowerDetailData { level = 1, Health = 100, Ammu = 5 });
        tower.isUnBuilding = false;
        var cam = shell.Shell.Session.World.MainCamera!;
        // Aims 5 units above the tower's position, so that the press lands on its body and not at
        // its foot.
        var p = cam.WorldToScreenPoint(tower.Transform.Position + new Vector3(0, 5, 0));
        var from = new Vector2(p.X, p.Y);
        shell.Input.Press(from);
        // The pointer has to move while held for the press to become a drag; the next check
        // confirms that it did before Esc is tried.
        shell.Input.MoveTo(from + new Vector2(40, 30));
        shell.Tick(4);
        Assert.True(shell.Shell.Session.Dragging);

        shell.Press(Key.Escape);

        // Esc serves the drag first, so the pause menu stays closed on this press.
        Assert.True(shell.Shell.GameRunning);
        Assert.False(shell.Shell.Session.Dragging);
        // TowerPos is the tower's home place, so equality means that it went back there and was
        // not dropped under the pointer.
        Assert.Equal(tower.TowerPos, tower.Transform.Position);
        // The button was still held when Esc ended the drag, so it is let go before the test
        // finishes.
        shell.Input.Release();
        shell.Tick(2);
    }

    /// <summary>
    /// F moves one step on from the speed the game starts at, so a single press gives 2.
    /// </summary>
    [Theory]
    [InlineData(Key.Two, 2)]
    [InlineData(Key.Three, 3)]
    [InlineData(Key.F, 2)]
    public void Number_keys_set_the_speed_and_F_steps_it(Key key, int speed)
    {
        var shell = ShellFixture.Start(onMenu: false);
        shell.Press(key);
        Assert.Equal(speed, shell.Shell.Speed);
        // Takes the label's last character as a digit, '3' - '0' = 3, which works while speeds
        // have one figure.
        Assert.Equal(speed, shell.Menu.SpeedLabel!.Text[^1] - '0');
    }

    [Fact]
    public void A_game_starts_at_the_speed_the_settings_name()
    {
        // The store is filled before the shell starts, since that is when the shell can read its
        // settings.
        var store = new MemorySettingsStore();
        (PlayerSettings.Default with { GameSpeed = 3 }).Save(store);
        var shell = ShellFixture.Start(store: store);
        shell.Click(shell.Button("BtnNewGame"));
        Assert.Equal(3, shell.Shell.Speed);
    }

    [Theory]
    [InlineData(Key.F11, false)]
    [InlineData(Key.Enter, true)]
    public void F11_and_Alt_Enter_toggle_fullscreen_and_keep_it(Key key, bool alt)
    {
        var shell = ShellFixture.Start();
        if (alt)
        {
            // Alt stays held for the rest of the test, so both presses of Enter count as
            // Alt+Enter.
            shell.Input.HoldKey(Key.Alt);
        }
        var version = shell.Shell.SettingsVersion;
        shell.Press(key);
        Assert.True(shell.Shell.Settings.Fullscreen);
        // The version number must grow with the change, so that code watching it can tell that the
        // settings differ.
        Assert.True(shell.Shell.SettingsVersion > version);
        // The shortcut writes to the store at once, unlike the settings screen, which writes when
        // it is left.
        Assert.True(PlayerSettings.FromJson(shell.Store.Read(PlayerSettings.SettingName)!).Fullscreen);
        shell.Press(key);
        Assert.False(shell.Shell.Settings.Fullscreen);
    }

    /// <summary>
    /// Enter alone must do nothing to the window, as it would otherwise toggle fullscreen whenever
    /// it was pressed for another reason.
    /// </summary>
    [Fact]
    public void Enter_without_Alt_is_not_fullscreen_and_M_mutes()
    {
        var shell = ShellFixture.Start();
        shell.Press(Key.Enter);
        Assert.False(shell.Shell.Settings.Fullscreen);
        shell.Press(Key.M);
        Assert.True(shell.Shell.Settings.Mute);
    }

    [Fact]
    public void The_sandbox_opens_from_the_main_menu_and_the_main_menu_comes_back_from_its_pause_menu()
    {
        var shell = ShellFixture.Start();
        shell.Click(shell.Button("BtnSandbox"));
        // Session is read from the shell after the click, because opening the sandbox changes
        // which scene it runs.
        Assert.Equal((SessionScene.Sandbox, true), (shell.Shell.Session.Options.Scene, shell.Shell.GameRunning));

        shell.Press(Key.Escape);
        Assert.Equal("Start again", shell.Menu.RestartLabel!.Text);
        // No question is asked here, since the sandbox has no war to lose, and one click leads
        // back to the main menu.
        shell.Click(shell.Button("BtnMainMenu"));
        // The sandbox session gives way to one for the game again, so that Continue and New game
        // have the right scene behind them.
        Assert.Equal((SessionScene.Game, ShellScreen.MainMenu), (shell.Shell.Session.Options.Scene, shell.Shell.Screen));
    }

    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 777)]
    public void The_built_in_player_presses_New_game_or_Continue(bool saved, int coins)
    {
        var folder = saved ? ShellFixture.FolderWithASave(coins: 777) : null;
        var shell = ShellFixture.Start(folder: folder, autoplay: true);
        // Leaves the automatic player time to press its button and play a little, which is why the
        // coins are checked as a range.
        shell.Tick(150);
        Assert.True(shell.Shell.GameRunning);
        // Allows up to 250 coins to have been spent: 50 to 300 for a new game and 527 to 777 for
        // the saved one. The ranges do not overlap, so the amount tells which button was pressed.
        Assert.True(shell.Game.Playerdata.Coins <= coins && shell.Game.Playerdata.Coins >= coins - 250, $"coins {shell.Game.Playerdata.Coins}");
        // The menu's automatic player must be gone once the game runs, or it could go on pressing
        // menu buttons.
        Assert.Null(shell.Shell.Menu.Find("MenuAutoPlayer"));
        // Continue must keep the save, and a new game this young must not have recorded progress
        // yet.
        Assert.Equal(saved, GameSession.HasProgress(shell.Folder));
    }
}
