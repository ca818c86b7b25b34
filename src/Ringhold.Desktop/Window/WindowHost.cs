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

    /// <summary>Room left on the monitor for the title bar and a task bar.</summary>
    private const int MonitorMargin = 100;

    /// <summary>Ticks run in one drawn frame while hurrying to a screenshot.</summary>
    private const int CatchUpTicks = 600;

    private static readonly (KeyboardKey Device, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F, Key.F), (KeyboardKey.W, Key.W), (KeyboardKey.B, Key.B),
        (KeyboardKey.S, Key.S), (KeyboardKey.G, Key.G), (KeyboardKey.R, Key.R),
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
    public static GameSession Run(GameSession session, RunOptions options, TickMeter meter, FrameMeter frames)
    {
        CheckDisplay();
        OpenWindow(options);
        try
        {
            using var scene = new SceneRenderer(ShadowsFor(options.Shadows, RaylibLog.Renderer));
            using var canvas = new CanvasRenderer();
            return Loop(session, options, meter, frames, scene, canvas);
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
    internal static ShadowMode ShadowsFor(ShadowMode asked, string renderer) =>
        asked != ShadowMode.Auto ? asked : RaylibLog.IsSoftware(renderer) ? ShadowMode.Blobs : ShadowMode.Map;

    private static void OpenWindow(RunOptions options)
    {
        try
        {
            RaylibLog.Install(options.Dev);
            // Measuring a crowd wants the frames as fast as they come, not held to the display.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(options.DevZombies > 0 ? flags : flags | ConfigFlags.VSyncHint);
            var size = options.WindowSize ?? Runner.DefaultScreen;
            Raylib.InitWindow((int)size.X, (int)size.Y, Title);
            RaylibLog.WindowOpened();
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

        var monitor = Raylib.GetCurrentMonitor();
        var monitorWidth = Raylib.GetMonitorWidth(monitor);
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var height = (int)Runner.DefaultScreen.Y;
        if (options.WindowSize == null && monitorHeight > 0 && height > monitorHeight - MonitorMargin)
        {
            // Keep the portrait shape and shrink to what the monitor can show.
            height = Math.Max(240, monitorHeight - MonitorMargin);
            var width = (int)(height * Runner.DefaultScreen.X / Runner.DefaultScreen.Y);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - width) / 2), Math.Max(0, (monitorHeight - height) / 2));
        }
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        Raylib.SetTargetFPS(options.DevZombies > 0 ? 0 : refresh > 0 ? refresh : 60);
    }

    private static GameSession Loop(GameSession session, RunOptions options, TickMeter meter, FrameMeter frames, SceneRenderer scene, CanvasRenderer canvas)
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

            platform.TakeCues(cues);
            shake.Play(cues, clock.Paused ? 0 : Raylib.GetFrameTime() * clock.Speed);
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
}
