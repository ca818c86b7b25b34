using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Shell;

/// <summary>The screens of the shell, over the game or on their own.</summary>
public enum ShellScreen
{
    MainMenu,
    Pause,
    Settings,
    Controls,
    Confirm,
}

/// <summary>What a shell starts from.</summary>
public sealed record ShellOptions
{
    /// <summary>The options every game (or sandbox) the shell starts is made from.</summary>
    public required SessionOptions Session { get; init; }

    /// <summary>Open on the main menu rather than in the game (or the sandbox) at once.</summary>
    public bool StartOnMenu { get; init; }

    /// <summary>The guided first level may start (the window does; headless runs never).</summary>
    public bool Guide { get; init; }

    /// <summary>The player's device (the window's mouse and keys); null for none.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Where the settings are kept; null takes the platform's (in memory without one).</summary>
    public ISettingsStore? Settings { get; init; }
}

/// <summary>
/// The front of the game in a window: the main menu, the pause menu, the settings and controls
/// screens and the questions before leaving a war, in a small world of their own drawn over the
/// game's; the game (or the sandbox) in play; the speed; the player's settings, applied at once.
/// Each <see cref="Tick"/> reads the device once, lets the menus answer first (their keys and
/// buttons), then ticks the game with what the menus left it, unless a menu stops it. A change of
/// game (a new one, the sandbox, a restart) happens between two ticks, never inside one.
/// </summary>
public sealed class GameShell
{
    public const string SceneName = "Shell";

    private readonly List<ShellScreen> _screens = new();
    private readonly InputFrame _raw = new();
    private readonly Relay _menuInput = new();
    private readonly Relay _gameInput = new();
    private readonly HashSet<Key> _taken = new();
    private readonly PlayPrefs _prefs = new();
    private readonly ISettingsStore _store;
    private readonly CueList _menuCues = new();
    private Action? _pending;
    private Action? _onYes;
    private bool _pointerTaken;
    private bool _anyHeld;
    private GuidedLevel? _guide;
    private MenuAutoPlayer? _menuPlayer;

    public GameShell(ShellOptions options)
    {
        Options = options;
        _store = options.Settings ?? options.Session.Platform?.Settings ?? new MemorySettingsStore();
        Settings = PlayerSettings.Load(_store);
        Speed = Settings.GameSpeed;
        Menu = new World(new WorldOptions
        {
            Seed = options.Session.Seed,
            DataDirectory = options.Session.DataDirectory,
            ResourceRoot = options.Session.ResourceRoot,
            Screen = options.Session.Screen,
            Platform = new MenuPlatform(options.Session.Platform, _menuCues),
        });
        Menu.LoadScene(SceneName, w => ShellScene.Build(w, this));
        Menu.Input.Source = _menuInput;
        HasSave = GameSession.HasProgress(DataDirectory);
        Session = Prepare(new GameSession(options.Session));
        if (options.StartOnMenu)
        {
            _screens.Add(ShellScreen.MainMenu);
            if (options.Session.Autoplay)
            {
                // The built-in player presses the menu's buttons through a pointer of its own.
                var script = new ScriptedInput();
                Menu.Input.Source = script;
                _menuPlayer = Menu.CreateObject("MenuAutoPlayer").AddComponent(new MenuAutoPlayer { Script = script, Shell = this });
            }
        }
        else
        {
            StartPlaying();
        }
        ApplySettings();
    }

    public ShellOptions Options { get; }

    /// <summary>The menus' world (drawn over the game's).</summary>
    public World Menu { get; }

    /// <summary>The game or the sandbox in play, or waiting behind the main menu.</summary>
    public GameSession Session
    {
        get => _session;
        private set
        {
            // The session left behind keeps no replay running for a rewind that cannot come.
            if (_session != value)
            {
                _session?.EndReplay();
            }
            _session = value;
        }
    }

    private GameSession _session = null!;

    public PlayerSettings Settings { get; private set; }

    /// <summary>Goes up by one at every change of the settings (the host applies the window's then).</summary>
    public int SettingsVersion { get; private set; }

    /// <summary>Game ticks for each tick of the clock: 1, 2 or 3.</summary>
    public int Speed { get; private set; }

    /// <summary>The screen on top, or null while the game plays.</summary>
    public ShellScreen? Screen => _screens.Count > 0 ? _screens[^1] : null;

    public IReadOnlyList<ShellScreen> Screens => _screens;

    /// <summary>The game ticks: no menu is open.</summary>
    public bool GameRunning => _screens.Count == 0;

    /// <summary>The game's own interface shows (it is hidden behind the main menu, where only the field is seen).</summary>
    public bool ShowGameInterface => !_screens.Contains(ShellScreen.MainMenu);

    /// <summary>The player asked to leave the program.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ticks run so far (of the game while it plays, of the menus while they stop it).</summary>
    public long Ticks { get; private set; }

    /// <summary>A saved game waits in the data folder (the main menu then offers Continue).</summary>
    public bool HasSave { get; private set; }

    /// <summary>The question of the confirmation screen.</summary>
    public string ConfirmText { get; private set; } = "";

    /// <summary>The guided first level in play, if any.</summary>
    public GuidedLevel? Guide => _guide;

    public string DataDirectory => Options.Session.DataDirectory ?? DataFolder.Default;

    /// <summary>The window's size in pixels, for both worlds.</summary>
    public Vector2 ScreenSize
    {
        get => Menu.Screen;
        set
        {
            Menu.Screen = value;
            Session.World.Screen = value;
        }
    }

    /// <summary>
    /// Moves the menus' cues (their buttons' sounds) into <paramref name="into"/>. They are kept
    /// apart from the game's: under a menu the game's sound is paused, and the host drops them
    /// rather than let them wait for the game to go on.
    /// </summary>
    public void TakeMenuCues(List<Cue> into)
    {
        into.Clear();
        into.AddRange(_menuCues.Waiting);
        _menuCues.Waiting.Clear();
    }

    /// <summary>One step: the device read once, the menus' tick, then the game's (unless a menu stops it).</summary>
    public void Tick()
    {
        _raw.Clear();
        Options.Input?.Poll(_raw);
        // A press that begins on the menus' buttons (the pause and speed buttons over the game) is theirs until let go.
        var held = _raw.PrimaryHeld || _raw.SecondaryHeld || _raw.MiddleHeld;
        if (held && !_anyHeld)
        {
            _pointerTaken = Menu.Ui.TopmostAt(_raw.PointerPosition) != null;
        }
        else if (!held)
        {
            _pointerTaken = false;
        }
        _anyHeld = held;

        _taken.Clear();
        _menuInput.Take(_raw, taken: null, pointerTaken: false, wheelTaken: false);
        Menu.Tick();
        RunPending();
        if (_menuPlayer is { Finished: true })
        {
            Menu.Input.Source = _menuInput;
            Menu.Destroy(_menuPlayer.SceneObject);
            _menuPlayer = null;
        }
        if (GameRunning)
        {
            _gameInput.Take(_raw, _taken, _pointerTaken, wheelTaken: Menu.Ui.TopmostAt(_raw.PointerPosition) != null);
            Session.Tick();
            KeepGuideOnRewind();
            if (_guide is { Finished: true })
            {
                _guide = null;
                Change(s => s with { GuidedLevelDone = true });
                SaveSettings();
            }
        }
        Ticks++;
    }

    /// <summary>Saves the game as the window closes, and the settings.</summary>
    public void Close()
    {
        Session.Close();
        SaveSettings();
    }

    // ------------------------------------------------------------ what the menus ask for

    /// <summary>A key the menus answered: the game does not see it.</summary>
    public void Take(Key key) => _taken.Add(key);

    public void Continue()
    {
        if (Screen != ShellScreen.MainMenu)
        {
            return;
        }
        if (Session.Frames > 0 || Session.Options.Scene != SessionScene.Game)
        {
            _pending = () => Replace(SessionScene.Game);
        }
        _pending += StartPlaying;
    }

    public void NewGame()
    {
        if (Screen != ShellScreen.MainMenu)
        {
            return;
        }
        void Start()
        {
            _pending = () =>
            {
                GameSession.DeleteProgress(DataDirectory);
                HasSave = false;
                Replace(SessionScene.Game);
                StartPlaying();
            };
        }
        if (HasSave)
        {
            Ask("Start a new game? Your saved progress (coins, upgrades, towers and the level you reached) will be deleted.", Start);
        }
        else
        {
            Start();
        }
    }

    public void OpenSandbox()
    {
        if (Screen == ShellScreen.MainMenu)
        {
            _pending = () =>
            {
                Replace(SessionScene.Sandbox);
                StartPlaying();
            };
        }
    }

    public void OpenSettings() => Push(ShellScreen.Settings);

    public void OpenControls() => Push(ShellScreen.Controls);

    /// <summary>Esc in a menu: back one screen (the pause menu resumes, the main menu stays).</summary>
    public void Back()
    {
        switch (Screen)
        {
            case ShellScreen.MainMenu or null:
                return;
            case ShellScreen.Pause:
                Resume();
                return;
            case ShellScreen.Confirm:
                ConfirmNo();
                return;
            case ShellScreen.Settings:
                SaveSettings();
                break;
        }
        _screens.RemoveAt(_screens.Count - 1);
    }

    public void Pause()
    {
        if (GameRunning)
        {
            _screens.Add(ShellScreen.Pause);
        }
    }

    public void Resume()
    {
        if (Screen == ShellScreen.Pause)
        {
            StartPlaying();
        }
    }

    /// <summary>Goes back to the start of the wave being played, once the player has said yes (the pause menu's button).</summary>
    public void RewindWave()
    {
        if (Screen != ShellScreen.Pause || !Session.CanRewind)
        {
            return;
        }
        Ask("Go back to the start of this wave? What happened since is lost.", () => _pending = () =>
        {
            Session.Rewind();
            KeepGuideOnRewind();
            StartPlaying();
        });
    }

    public void RestartLevel()
    {
        if (Screen != ShellScreen.Pause)
        {
            return;
        }
        void Restart() => _pending = () =>
        {
            Session = Prepare(Session.RestartLevel());
            HasSave = GameSession.HasProgress(DataDirectory);
            StartPlaying();
        };
        if (Session.InWar)
        {
            Ask("Restart this level? The war so far is lost: the level starts again as it stood before the war.", Restart);
        }
        else
        {
            Restart();
        }
    }

    public void ToMainMenu()
    {
        if (Screen != ShellScreen.Pause)
        {
            return;
        }
        void Leave() => _pending = () =>
        {
            Session.Close();
            HasSave = GameSession.HasProgress(DataDirectory);
            Replace(SessionScene.Game);
            _screens.Clear();
            _screens.Add(ShellScreen.MainMenu);
        };
        if (Session.InWar)
        {
            Ask("Leave the war for the main menu? Your progress is saved as it stands now.", Leave);
        }
        else
        {
            Leave();
        }
    }

    public void Quit()
    {
        if (Screen == ShellScreen.Pause && Session.InWar)
        {
            Ask("Leave the war and quit? Your progress is saved as it stands now.", () => QuitRequested = true);
            return;
        }
        QuitRequested = true;
    }

    public void ConfirmYes()
    {
        if (Screen != ShellScreen.Confirm)
        {
            return;
        }
        var yes = _onYes;
        _onYes = null;
        _screens.RemoveAt(_screens.Count - 1);
        yes?.Invoke();
    }

    public void ConfirmNo()
    {
        if (Screen != ShellScreen.Confirm)
        {
            return;
        }
        _onYes = null;
        _screens.RemoveAt(_screens.Count - 1);
    }

    public void CycleSpeed() => SetSpeed(Speed % 3 + 1);

    public void SetSpeed(int speed)
    {
        Speed = Math.Clamp(speed, 1, 3);
        _prefs.Speed = Speed;
    }

    public void ToggleFullscreen()
    {
        Change(s => s with { Fullscreen = !s.Fullscreen });
        SaveSettings();
    }

    public void ToggleMute()
    {
        Change(s => s with { Mute = !s.Mute });
        SaveSettings();
        Log.Info(Settings.Mute ? "sound muted (M turns it on again)" : "sound on");
    }

    /// <summary>Changes the settings and applies them at once (the window's own the host applies on <see cref="SettingsVersion"/>).</summary>
    public void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        var next = change(Settings).Clamped();
        if (next == Settings)
        {
            return;
        }
        Settings = next;
        SettingsVersion++;
        ApplySettings();
    }

    /// <summary>The window's size and place as the player left them (kept, not a change to apply).</summary>
    public void KeepWindow(int width, int height, int x, int y)
    {
        Settings = (Settings with { WindowWidth = width, WindowHeight = height, WindowX = x, WindowY = y }).Clamped();
    }

    /// <summary>Keeps the fullscreen flag as the window really is (the window manager may have changed it).</summary>
    public void KeepFullscreen(bool fullscreen) => Settings = Settings with { Fullscreen = fullscreen };

    public void SaveSettings() => Settings.Save(_store);

    // ------------------------------------------------------------ inside

    private void Ask(string question, Action yes)
    {
        ConfirmText = question;
        _onYes = yes;
        _screens.Add(ShellScreen.Confirm);
    }

    private void Push(ShellScreen screen)
    {
        if (Screen is ShellScreen.MainMenu or ShellScreen.Pause && Screen != screen)
        {
            _screens.Add(screen);
        }
    }

    private void RunPending()
    {
        var pending = _pending;
        _pending = null;
        pending?.Invoke();
    }

    private void StartPlaying()
    {
        _screens.Clear();
        AttachGuide();
    }

    private void Replace(SessionScene scene)
    {
        Session = Prepare(new GameSession(Options.Session with { Scene = scene, Screen = Menu.Screen }));
        SetSpeed(Settings.GameSpeed);
    }

    /// <summary>A new game or sandbox takes the player's input, choices and scale.</summary>
    private GameSession Prepare(GameSession session)
    {
        _guide = null;
        var world = session.World;
        world.MakeCurrent();
        world.Screen = Menu.Screen;
        if (!session.Autoplay)
        {
            world.Input.Source = _gameInput;
        }
        PrepareWorld(world, session.Options.Scene);
        // A rewind plays the run again in a new world, which is given the same additions.
        session.Prepare = replayed => PrepareWorld(replayed, session.Options.Scene);
        return session;
    }

    private void PrepareWorld(World world, SessionScene scene)
    {
        world.Services.Set(_prefs);
        if (scene == SessionScene.Game)
        {
            world.CreateObject("DamageNumbers").AddComponent<DamageNumbers>();
        }
        ApplyScale(world);
    }

    /// <summary>A rewind hands over another world: the guide goes with it, at the step it was on.</summary>
    private void KeepGuideOnRewind()
    {
        if (_guide == null || _guide.IsDestroyed || _guide.Finished || _guide.World == Session.World)
        {
            return;
        }
        var step = _guide.Step;
        Session.World.MakeCurrent();
        _guide = GuidePanel.Add(Session.World);
        _guide.FirstStep = step;
        ApplyScale(Session.World);
    }

    private void AttachGuide()
    {
        if (!Options.Guide || Settings.GuidedLevelDone || _guide != null || Session.Options.Scene != SessionScene.Game)
        {
            return;
        }
        Session.World.MakeCurrent();
        _guide = GuidePanel.Add(Session.World);
        ApplyScale(Session.World);
    }

    private void ApplySettings()
    {
        _prefs.ShowHints = Settings.ShowHints;
        _prefs.ShowDamageNumbers = Settings.ShowDamageNumbers;
        _prefs.EdgePan = Settings.EdgePan;
        _prefs.Speed = Speed;
        ApplyScale(Menu);
        ApplyScale(Session.World);
        if (Settings.GuidedLevelDone && _guide != null)
        {
            _guide.Stop();
            _guide = null;
        }
    }

    private void ApplyScale(World world)
    {
        // Its own list: a rewind's replay is prepared on a thread of its own.
        var canvases = new List<Canvas>();
        world.GetAll(canvases);
        foreach (var canvas in canvases)
        {
            canvas.UserScale = Settings.UiScale / 100f;
        }
    }

    /// <summary>Hands a world the device's reading of this step, less what the menus took.</summary>
    private sealed class Relay : IInputSource
    {
        private readonly InputFrame _frame = new();

        public void Take(InputFrame raw, HashSet<Key>? taken, bool pointerTaken, bool wheelTaken)
        {
            _frame.Clear();
            _frame.PointerPosition = raw.PointerPosition;
            _frame.PointerInWindow = raw.PointerInWindow;
            _frame.PrimaryHeld = raw.PrimaryHeld && !pointerTaken;
            _frame.SecondaryHeld = raw.SecondaryHeld && !pointerTaken;
            _frame.MiddleHeld = raw.MiddleHeld && !pointerTaken;
            _frame.Wheel = wheelTaken ? 0 : raw.Wheel;
            foreach (var key in raw.KeysDown)
            {
                if (taken == null || !taken.Contains(key))
                {
                    _frame.KeysDown.Add(key);
                }
            }
            _frame.KeysHeld.Clear();
            _frame.KeysHeld.UnionWith(raw.KeysHeld);
            _frame.Touches.AddRange(raw.Touches);
        }

        public void Poll(InputFrame frame)
        {
            frame.PointerPosition = _frame.PointerPosition;
            frame.PointerInWindow = _frame.PointerInWindow;
            frame.PrimaryHeld = _frame.PrimaryHeld;
            frame.SecondaryHeld = _frame.SecondaryHeld;
            frame.MiddleHeld = _frame.MiddleHeld;
            frame.Wheel = _frame.Wheel;
            frame.KeysDown.UnionWith(_frame.KeysDown);
            frame.KeysHeld.Clear();
            frame.KeysHeld.UnionWith(_frame.KeysHeld);
            frame.Touches.AddRange(_frame.Touches);
        }
    }

    /// <summary>Keeps a world's cues until the host takes them.</summary>
    private sealed class CueList : ICueSink
    {
        public readonly List<Cue> Waiting = new();

        public void Receive(IReadOnlyList<Cue> cues)
        {
            for (var i = 0; i < cues.Count; i++)
            {
                Waiting.Add(cues[i]);
            }
        }
    }

    /// <summary>The menus' side of the machine: the game's platform but for where the cues go.</summary>
    private sealed class MenuPlatform(IPlatform? game, CueList cues) : IPlatform
    {
        private readonly ISettingsStore _settings = game?.Settings ?? new MemorySettingsStore();

        public IInputSource? Input => null;

        public ICueSink Cues => cues;

        public ISettingsStore Settings => _settings;
    }
}
