using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringhold.Engine;
using Ringhold.Game.Content;
using RlColor = Raylib_cs.Color;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The desktop window: ticks the game at its fixed step from an accumulator, draws the scene and
/// the interface at the display rate, feeds the mouse and keyboard to the game, and owns the
/// pause and fast-forward controls. Drawing only reads the world.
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
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F, Key.F), (KeyboardKey.W, Key.W), (KeyboardKey.B, Key.B),
        (KeyboardKey.S, Key.S), (KeyboardKey.G, Key.G), (KeyboardKey.R, Key.R), (KeyboardKey.L, Key.L),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus),
        (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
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

    /// <summary>Runs the window until it closes; returns the session in play then (Tab may have switched scenes).</summary>
    public static GameSession Run(GameSession session, RunOptions options, TickMeter meter, FrameMeter frames, AudioOut audio)
    {
        CheckDisplay();
        OpenWindow(options, session.Options.Platform?.Settings);
        try
        {
            using var scene = new SceneRenderer();
            using var canvas = new CanvasRenderer();
            using var device = AudioDevice.Open();
            return Loop(session, options, meter, frames, scene, canvas, audio, device);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void OpenWindow(RunOptions options, ISettingsStore? settings)
    {
        var graphics = Antialiasing.Read(settings);
        try
        {
            RaylibLog.Install(options.Dev);
            // Measuring a crowd wants the frames as fast as they come, not held to the display.
            var flags = Antialiasing.Wanted(graphics) ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(options.DevZombies > 0 ? flags : flags | ConfigFlags.VSyncHint);
            var size = options.WindowSize ?? DefaultWindow;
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
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (options.WindowSize == null && monitorHeight > 0 && monitorWidth > 0
            && (DefaultWindow.Y > monitorHeight - MonitorMargin || DefaultWindow.X > monitorWidth - MonitorMargin))
        {
            // Keep the shape and shrink to what the monitor can show.
            var fit = MathF.Min((monitorHeight - MonitorMargin) / DefaultWindow.Y, (monitorWidth - MonitorMargin) / DefaultWindow.X);
            var height = Math.Max(240, (int)(DefaultWindow.Y * fit));
            var width = (int)(height * DefaultWindow.X / DefaultWindow.Y);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
        }
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(options.DevZombies > 0 ? 0 : refresh > 0 ? refresh : 60);
    }

    private static GameSession Loop(GameSession session, RunOptions options, TickMeter meter, FrameMeter frames, SceneRenderer scene, CanvasRenderer canvas, AudioOut audio, AudioDevice? device)
    {
        var world = session.World;
        var clock = new TickClock(world.Time.FixedStep);
        var platform = session.Options.Platform as DesktopPlatform ?? throw new InvalidOperationException("a window session needs the desktop platform");
        var input = platform.Device;
        // The built-in player brings its own scripted input; the device then only steers the host.
        var scripted = world.Input.Source;
        if (!session.Autoplay)
        {
            world.Input.Source = input;
        }
        var overlay = new HostOverlay(canvas);
        var cues = new List<Cue>();
        var silentClock = new SilentAudioClock();
        var shake = new CameraShake();
        var shotTaken = options.Screenshot == null;
        var pressedKeys = new List<Key>();
        var heldKeys = new List<Key>();

        var stop = false;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
        while (!stop && !Raylib.WindowShouldClose())
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.Screen = screen;
            var mouse = Raylib.GetMousePosition();
            overlay.Layout(screen);

            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                clock.Paused = !clock.Paused;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.M))
            {
                audio.ToggleMute();
            }
            // Tab leaves the game for the path-finding sandbox, and back.
            if (Raylib.IsKeyPressed(KeyboardKey.Tab))
            {
                world.Input.Source = scripted;
                session = session.SwitchScene();
                world = session.World;
                world.Screen = screen;
                scripted = world.Input.Source;
                if (!session.Autoplay)
                {
                    world.Input.Source = input;
                }
            }
            var overButton = overlay.SpeedButton.Contains(mouse);
            var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            if (Raylib.IsKeyPressed(KeyboardKey.F) || (pressed && overButton && !clock.Paused))
            {
                clock.CycleSpeed();
            }

            ReadKeys(pressedKeys, heldKeys);
            // A press that lands on the host's button is the host's, not the game's.
            overlay.TrackPress(pressed && overButton, Raylib.IsMouseButtonDown(MouseButton.Left));
            var held = Raylib.IsMouseButtonDown(MouseButton.Left) && !overlay.PressOwned;
            input.Feed(mouse, held, pressed && !overlay.PressOwned, Raylib.GetMouseWheelMove(), pressedKeys, heldKeys);
            if (clock.Paused)
            {
                input.Discard();
            }

            var frameSeconds = Raylib.GetFrameTime();
            var due = clock.Advance(frameSeconds);
            // On the way to a screenshot of a later moment, the ticks run ahead as fast as they can.
            var hurrying = !shotTaken && !clock.Paused && session.Frames < options.ScreenshotFrame - 1;
            if (hurrying)
            {
                due = Math.Max(due, (int)Math.Min(CatchUpTicks, options.ScreenshotFrame - 1 - session.Frames));
            }
            var finished = false;
            for (var i = 0; i < due; i++)
            {
                if (!shotTaken && session.Frames >= options.ScreenshotFrame)
                {
                    break;
                }
                if (options.Frames is { } limit && session.Frames >= limit)
                {
                    break;
                }
                meter.Run(session, 1);
            }
            if (options.Frames is { } last && session.Frames >= last)
            {
                finished = true;
            }
            // A rewind hands the session a world played again up to the wave's start.
            if (session.World != world)
            {
                world = session.World;
                world.Screen = screen;
            }

            platform.TakeCues(cues);
            shake.Play(cues, clock.Paused ? 0 : Raylib.GetFrameTime() * clock.Speed);
            audio.Mixer.Receive(cues);
            audio.Mixer.Paused = clock.Paused;
            if (device != null)
            {
                device.Feed(audio);
            }
            else
            {
                silentClock.Play(audio, Raylib.GetFrameTime());
            }
            var frame = world.CaptureFrame();
            // Frames spent hurrying say nothing of how the game plays.
            if (!hurrying)
            {
                frames.Add(frameSeconds, scene.DrawCalls);
            }
            Raylib.BeginDrawing();
            scene.Draw(frame, shake.Offset(frame, (float)Raylib.GetTime()));
            canvas.Draw(frame);
            overlay.Draw(clock, mouse);
            if (!shotTaken && session.Frames >= options.ScreenshotFrame)
            {
                SaveScreenshot(options.Screenshot!);
                shotTaken = true;
            }
            Raylib.EndDrawing();

            if (finished && shotTaken)
            {
                break;
            }
        }
        world.Input.Source = scripted;
        return session;
    }

    private static void ReadKeys(List<Key> pressed, List<Key> held)
    {
        pressed.Clear();
        held.Clear();
        foreach (var (device, game) in KeyMap)
        {
            if (Raylib.IsKeyPressed(device))
            {
                pressed.Add(game);
            }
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
