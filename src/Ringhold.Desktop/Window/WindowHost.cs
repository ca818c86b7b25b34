using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The desktop window: ticks the shell (its menus, and the game at its speed) at the fixed step
/// from an accumulator, draws the game's scene and interface and the menus over them at the
/// display rate, feeds the mouse and keyboard in, and keeps the window as the settings want it
/// (fullscreen, its size and place). Drawing only reads the worlds.
/// </summary>
internal static class WindowHost
{
    private const string Title = "Ringhold";

    /// <summary>The window a desktop player gets unless asked otherwise: landscape, shrunk to fit the monitor.</summary>
    public static readonly Vector2 DefaultWindow = new(1280, 720);

    /// <summary>Room left on the monitor for the title bar and a task bar.</summary>
    private const int MonitorMargin = 100;

    /// <summary>Ticks run in one drawn frame while hurrying to a screenshot.</summary>
    private const int CatchUpTicks = 600;

    private static readonly (KeyboardKey Device, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F, Key.F), (KeyboardKey.W, Key.W), (KeyboardKey.B, Key.B),
        (KeyboardKey.S, Key.S), (KeyboardKey.G, Key.G), (KeyboardKey.R, Key.R), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11), (KeyboardKey.L, Key.L),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.One, Key.One), (KeyboardKey.Two, Key.Two), (KeyboardKey.Three, Key.Three),
        (KeyboardKey.Kp1, Key.One), (KeyboardKey.Kp2, Key.Two), (KeyboardKey.Kp3, Key.Three),
    ];

    /// <summary>Fails early, before raylib is touched, where there is plainly no display to open a window on.</summary>
    public static void CheckDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new StartupException("no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run");
        }
    }

    /// <summary>Runs the window until it closes or the player quits from a menu.</summary>
    public static void Run(GameShell shell, RunOptions options, TickMeter meter, FrameMeter frames, AudioOut audio)
    {
        CheckDisplay();
        OpenWindow(options, shell, shell.Session.Options.Platform?.Settings);
        try
        {
            using var scene = new SceneRenderer(ShadowsFor(options.Shadows, Antialiasing.RendererName()));
            using var canvas = new CanvasRenderer();
            using var device = AudioDevice.Open();
            Loop(shell, options, meter, frames, scene, canvas, audio, device);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The shadows to draw: as asked, or for Auto a shadow map on a graphics card and patches on a
    /// software renderer, where the map's second pass over every shape costs a third of the frame.
    /// </summary>
    internal static ShadowMode ShadowsFor(ShadowMode asked, string? renderer) =>
        asked != ShadowMode.Auto ? asked : Antialiasing.IsSoftware(renderer) ? ShadowMode.Blobs : ShadowMode.Map;

    private static void OpenWindow(RunOptions options, GameShell shell, ISettingsStore? settings)
    {
        var graphics = Antialiasing.Read(settings);
        var kept = shell.Settings;
        try
        {
            RaylibLog.Install(options.Dev);
            // Measuring a crowd wants the frames as fast as they come, not held to the display.
            var flags = Antialiasing.Wanted(graphics) ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(options.DevZombies > 0 ? flags : flags | ConfigFlags.VSyncHint);
            var size = options.WindowSize ?? (kept.HasWindowSize ? new Vector2(kept.WindowWidth, kept.WindowHeight) : DefaultWindow);
            Raylib.InitWindow((int)size.X, (int)size.Y, Title);
        }
        catch (DllNotFoundException ex)
        {
            throw new StartupException($"the raylib library could not be loaded: {ex.Message}", ex);
        }
        if (!Raylib.IsWindowReady())
        {
            throw new StartupException("could not open a window (no usable display or OpenGL 3.3 driver)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Antialiasing.Apply(graphics, settings);

        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(options.DevZombies > 0 ? 0 : refresh > 0 ? refresh : 60);
        if (options.WindowSize == null)
        {
            var wanted = kept.HasWindowSize ? new Vector2(kept.WindowWidth, kept.WindowHeight) : DefaultWindow;
            PlaceWindow(wanted, kept.HasWindowSize ? (kept.WindowX, kept.WindowY) : (null, null));
            if (kept.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                LogFullscreen(true);
            }
        }
    }

    /// <summary>
    /// Sizes the window as wanted but never larger than the monitor shows (keeping the shape), and
    /// puts it where it was, if that is still on the monitor, else in the middle.
    /// </summary>
    private static void PlaceWindow(Vector2 wanted, (int? X, int? Y) at)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var width = (int)wanted.X;
        var height = (int)wanted.Y;
        if (monitorWidth > 0 && monitorHeight > 0 && (height > monitorHeight - MonitorMargin || width > monitorWidth - MonitorMargin))
        {
            var fit = MathF.Min((monitorHeight - MonitorMargin) / wanted.Y, (monitorWidth - MonitorMargin) / wanted.X);
            height = Math.Max(240, (int)(wanted.Y * fit));
            width = (int)(height * wanted.X / wanted.Y);
        }
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(width, height);
        }
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }
        var x = at.X ?? (monitorWidth - width) / 2;
        var y = at.Y ?? (monitorHeight - height) / 2;
        if (x < 0 || y < 0 || x + width > monitorWidth || y + height > monitorHeight)
        {
            x = Math.Max(0, (monitorWidth - width) / 2);
            y = Math.Max(0, (monitorHeight - height) / 2);
        }
        Raylib.SetWindowPosition(x, y);
    }

    private static void Loop(GameShell shell, RunOptions options, TickMeter meter, FrameMeter frames, SceneRenderer scene, CanvasRenderer canvas, AudioOut audio, AudioDevice? device)
    {
        var silentClock = new SilentAudioClock();
        audio.Apply(shell.Settings);
        var clock = new TickClock(shell.Session.World.Time.FixedStep);
        var platform = shell.Session.Options.Platform as DesktopPlatform ?? throw new InvalidOperationException("a window session needs the desktop platform");
        var input = platform.Device;
        var overlay = new HostOverlay(canvas);
        var shake = new CameraShake();
        var pressedKeys = new List<Key>();
        var heldKeys = new List<Key>();
        var settingsSeen = shell.SettingsVersion;
        var work = new NextFrame(shell, options, meter, platform)
        {
            // A size asked for on the command line is this run's only; it is not kept for the next.
            KeepGeometry = options.WindowSize == null,
            ShotTaken = options.Screenshot == null,
        };
        // The first frame is laid out here; from then on the ticks and the layout of the next
        // frame run on a thread of their own while this one draws the last, so a frame costs the
        // longer of the two instead of their sum (the picture is one frame behind the ticks).
        shell.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        work.Capture(scene.Shadows == ShadowMode.Map);
        work.Swap();
        using var worker = new FrameWorker(work.Run, "ticks");
        var shotTaken = work.ShotTaken;

        var stop = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        while (!stop && !Raylib.WindowShouldClose() && !work.Shown.QuitRequested)
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The frame's phases are counted from here; what came before (the last frame's end) is its present.
            frames.Begin();
            var frameSeconds = Raylib.GetFrameTime();

            // What the next ticks need of the window, read while no tick runs.
            ReadKeys(pressedKeys, heldKeys);
            input.Feed(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.GetMouseWheelMove(), pressedKeys, heldKeys,
                new DeviceInputBuffer.OtherButtons(
                    Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonPressed(MouseButton.Right),
                    Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.IsMouseButtonPressed(MouseButton.Middle),
                    !Raylib.IsCursorOnScreen()));
            // Menus tick at the clock's own pace; the game at its speed.
            clock.Speed = work.Shown.GameRunning ? work.Shown.Speed : 1;
            var due = clock.Advance(frameSeconds);
            // On the way to a screenshot of a later moment, the ticks run ahead as fast as they can.
            var hurrying = !shotTaken && work.Shown.Ticks < options.ScreenshotFrame - 1;
            if (hurrying)
            {
                due = Math.Max(due, (int)Math.Min(CatchUpTicks, options.ScreenshotFrame - 1 - work.Shown.Ticks));
            }
            work.Due = due;
            work.Screen = screen;
            work.ShotTaken = shotTaken;
            work.Window = ReadWindow();
            work.CollectShadowCasters = scene.Shadows == ShadowMode.Map;
            var drawn = work.Shown;
            worker.Begin();

            Raylib.BeginDrawing();
            scene.Draw(drawn.Game, shake.Offset(drawn.Game, (float)Raylib.GetTime()));
            // The scene goes to the driver before the interface is laid on it, so its pixels start early.
            GraphicsFlush.Submit();
            frames.Mark(FramePhase.Scene);
            if (drawn.ShowGameInterface)
            {
                // Under a menu the game's tooltip would speak of a button that cannot be pressed.
                canvas.Draw(drawn.Game, tooltip: drawn.GameRunning);
            }
            canvas.Draw(drawn.Menus);
            overlay.Draw(screen);
            if (!shotTaken && drawn.Ticks >= options.ScreenshotFrame)
            {
                SaveScreenshot(options.Screenshot!);
                shotTaken = true;
            }
            frames.Mark(FramePhase.Interface);
            Raylib.EndDrawing();
            frames.Mark(FramePhase.Present);
            worker.Wait();
            frames.Mark(FramePhase.Waiting);
            frames.Count(FramePhase.Ticks, work.TickTime);
            frames.Count(FramePhase.Capture, work.CaptureTime);
            work.Swap();
            var latest = work.Shown;

            if (shell.SettingsVersion != settingsSeen)
            {
                settingsSeen = shell.SettingsVersion;
                ApplyWindowSettings(shell.Settings);
                audio.Apply(shell.Settings);
            }
            shake.Play(work.Cues, latest.GameRunning ? frameSeconds * latest.Speed : 0);
            audio.Mixer.Receive(work.Cues);
            // Under a menu the game's sound stops with it, and the menus' own clicks are not kept for later.
            if (latest.GameRunning)
            {
                audio.Mixer.Receive(work.MenuCues);
            }
            audio.Mixer.Paused = !latest.GameRunning;
            if (device != null)
            {
                device.Feed(audio);
            }
            else
            {
                silentClock.Play(audio, frameSeconds);
            }
            // Frames spent hurrying say nothing of how the game plays.
            if (!hurrying)
            {
                frames.Add(frameSeconds, scene.DrawCalls);
            }

            // The last frame is shown before the run ends, so a screenshot of it can still be taken.
            if (drawn.Finished && shotTaken)
            {
                break;
            }
        }
    }

    /// <summary>The window's size, place and fullscreen state as the frame began.</summary>
    private readonly record struct WindowState(bool Fullscreen, int Width, int Height, int X, int Y);

    private static WindowState ReadWindow()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowState(Fullscreen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
    }

    /// <summary>A laid-out frame of the game and the menus, and what the shell said as it was laid out.</summary>
    private sealed class Captured
    {
        public readonly FrameOutput Game = new();
        public readonly FrameOutput Menus = new();
        public long Ticks;
        public bool Finished;
        public bool GameRunning;
        public int Speed = 1;
        public bool QuitRequested;
        public bool ShowGameInterface;
    }

    /// <summary>
    /// The work of a frame beside the drawing: the shell's ticks, what the window keeps of them
    /// (its size and place for the settings, the cues), and the layout of the next frame into the
    /// buffer not being drawn. Only this touches the shell while it runs.
    /// </summary>
    private sealed class NextFrame(GameShell shell, RunOptions options, TickMeter meter, DesktopPlatform platform)
    {
        private Captured _shown = new();
        private Captured _next = new();

        // Set by the window before each run.
        public int Due;
        public Vector2 Screen;
        public bool ShotTaken;
        public bool KeepGeometry;
        public bool CollectShadowCasters;
        public WindowState Window;

        // Read by the window after each run.
        public readonly List<Cue> Cues = new();
        public readonly List<Cue> MenuCues = new();
        public long TickTime;
        public long CaptureTime;

        /// <summary>The frame to draw now.</summary>
        public Captured Shown => _shown;

        public void Run()
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            shell.ScreenSize = Screen;
            var settings = shell.SettingsVersion;
            for (var i = 0; i < Due && !shell.QuitRequested; i++)
            {
                if (!ShotTaken && shell.Ticks >= options.ScreenshotFrame)
                {
                    break;
                }
                if (options.Frames is { } limit && shell.Ticks >= limit)
                {
                    break;
                }
                meter.Run(shell, 1);
            }
            // Settings changed by these ticks reach the window after them: until then its state is the old one.
            if (shell.SettingsVersion == settings)
            {
                KeepWindow(shell, KeepGeometry, Window);
            }
            platform.TakeCues(Cues);
            shell.TakeMenuCues(MenuCues);
            var captureStart = System.Diagnostics.Stopwatch.GetTimestamp();
            TickTime = captureStart - start;
            Capture(CollectShadowCasters);
            CaptureTime = System.Diagnostics.Stopwatch.GetTimestamp() - captureStart;
        }

        public void Capture(bool shadowCasters)
        {
            _next.Game.CollectsShadowCasters = shadowCasters;
            shell.Session.World.CaptureFrame(_next.Game);
            shell.Menu.CaptureFrame(_next.Menus);
            _next.Ticks = shell.Ticks;
            _next.Finished = options.Frames is { } last && shell.Ticks >= last;
            _next.GameRunning = shell.GameRunning;
            _next.Speed = shell.Speed;
            _next.QuitRequested = shell.QuitRequested;
            _next.ShowGameInterface = shell.ShowGameInterface;
        }

        /// <summary>The frame just laid out becomes the one to draw.</summary>
        public void Swap() => (_shown, _next) = (_next, _shown);
    }

    private static void LogFullscreen(bool on)
    {
        var monitor = Raylib.GetCurrentMonitor();
        Log.Info(on
            ? $"fullscreen on a {Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)} monitor (F11 or Alt+Enter leaves it)"
            : $"windowed, {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}");
    }

    private static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The settings that belong to the window: fullscreen, and the size chosen on the settings screen.</summary>
    private static void ApplyWindowSettings(PlayerSettings settings)
    {
        if (settings.Fullscreen != Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            LogFullscreen(settings.Fullscreen);
        }
        if (!settings.Fullscreen && settings.HasWindowSize
            && (settings.WindowWidth != Raylib.GetScreenWidth() || settings.WindowHeight != Raylib.GetScreenHeight()))
        {
            PlaceWindow(new Vector2(settings.WindowWidth, settings.WindowHeight), (null, null));
        }
    }

    /// <summary>The window's size and place as the player leaves them, kept for the next start (not while fullscreen).</summary>
    private static void KeepWindow(GameShell shell, bool geometry, WindowState window)
    {
        if (window.Fullscreen != shell.Settings.Fullscreen)
        {
            shell.KeepFullscreen(window.Fullscreen);
        }
        if (!geometry || window.Fullscreen)
        {
            return;
        }
        var s = shell.Settings;
        if (window.Width != s.WindowWidth || window.Height != s.WindowHeight || window.X != s.WindowX || window.Y != s.WindowY)
        {
            shell.KeepWindow(window.Width, window.Height, window.X, window.Y);
        }
    }

    /// <summary>
    /// The keys pressed since the last frame come from raylib's queue of presses, which also holds
    /// a key pressed and let go again between two frames (a quick tap that the key's state misses).
    /// </summary>
    private static void ReadKeys(List<Key> pressed, List<Key> held)
    {
        pressed.Clear();
        held.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (device, game) in KeyMap)
            {
                if ((int)device == code && !pressed.Contains(game))
                {
                    pressed.Add(game);
                }
            }
        }
        foreach (var (device, game) in KeyMap)
        {
            if (Raylib.IsKeyDown(device))
            {
                held.Add(game);
            }
        }
    }

    /// <summary>
    /// raylib's own screenshot keeps only the file name and writes into the working folder, so the
    /// frame is read back and exported to the full path instead.
    /// </summary>
    private static void SaveScreenshot(string target)
    {
        Rlgl.DrawRenderBatchActive();
        var path = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(path);
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                throw new StartupException($"could not write the screenshot to {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"screenshot saved to {path}");
    }

    /// <summary>Without a device the mixer still runs (for --audio-out and the report), by the time the frames take.</summary>
    private sealed class SilentAudioClock
    {
        private double _owed;

        public void Play(AudioOut audio, float seconds)
        {
            // A long stall does not turn into minutes of catching up.
            _owed += Math.Clamp(seconds, 0, 0.25f) * Ringhold.Audio.Mixer.SampleRate;
            var frames = (int)_owed;
            if (frames > 0)
            {
                audio.Render(frames);
                _owed -= frames;
            }
        }
    }
}
