using System.Numerics;
using Ringhold.Desktop.Window;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;

namespace Ringhold.Desktop;

/// <summary>Starts a run: the data folder and its log, the game session, the window or the headless loop, the report.</summary>
internal static class Runner
{
    public const string LogFileName = "ringhold.log";

    /// <summary>The virtual screen of a headless run (portrait, as the built-in player was tuned on), and the window's first one until it reports its own.</summary>
    public static readonly Vector2 DefaultScreen = new(540, 960);

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        var quietConsole = Log.ToConsole;
        var showDebug = Log.ShowDebug;
        // A report on standard output must be the only thing there; the log goes to stderr and the file.
        if (options.ReportToStdout)
        {
            Log.ToConsole = false;
        }
        Log.ShowDebug = options.Dev;
        Log.ConsoleWriter = stderr;
        try
        {
            // Files the run will write are tried first, so that a folder without write access is not found only at the end.
            if (options.Report != null && !options.ReportToStdout)
            {
                PathChecks.ProbeOutputFile("--report", options.Report);
            }
            if (options.Screenshot != null)
            {
                PathChecks.ProbeOutputFile("--screenshot", options.Screenshot);
            }
            if (options.AudioOut != null)
            {
                PathChecks.ProbeOutputFile("--audio-out", options.AudioOut);
            }
            if (!options.Headless)
            {
                WindowHost.CheckDisplay();
            }
            var dataDir = Path.GetFullPath(options.DataDirectory ?? DataFolder.Default);
            OpenLog(dataDir);
            Log.Info($"ringhold: seed {options.Seed}, {(options.Headless ? "headless" : "window")}, data in {dataDir}");

            using var audio = new AudioOut(options.Seed, options.AudioOut);
            IPlatform platform = options.Headless
                ? new HeadlessPlatform(audio.Mixer)
                : new Window.DesktopPlatform(new DeviceInputBuffer(options.Dev), dataDir);
            var sessionOptions = new SessionOptions
            {
                Seed = options.Seed,
                DataDirectory = dataDir,
                Screen = DefaultScreen,
                DevKeys = options.Dev,
                Autoplay = options.Autoplay,
                Scene = options.Scene,
                DevZombies = options.DevZombies,
                Platform = platform,
                // Also true when the file opened but its first line could not be written (a full disk).
                LogUnavailable = Log.FileSinkLost,
                ReplayAhead = !options.Headless,
                SaveEveryTick = Environment.GetEnvironmentVariable(SessionOptions.SaveLoopVariable) == "1",
            };
            var meter = new TickMeter();
            var frames = new FrameMeter();
            GameSession session;
            if (options.Headless && !options.Menu)
            {
                // A headless run is the game alone, tick for tick as it always was, and a tick of sound
                // after each tick of the game: the file follows game time exactly.
                session = new GameSession(sessionOptions);
                audio.Apply(PlayerSettings.Default);
                // A rewind takes the world back some frames: the run goes on until it stands at the frame asked for.
                while (session.Frames < options.Frames!.Value)
                {
                    meter.Run(session, 1);
                    audio.RenderTick();
                }
            }
            else
            {
                var shell = new GameShell(new ShellOptions
                {
                    Session = sessionOptions,
                    StartOnMenu = options.StartsOnMenu,
                    // The guide is for a person at the window: never headless, nor for the built-in player unless it starts at the menu.
                    Guide = !options.Headless && (!options.Autoplay || options.Menu),
                    Input = options.Headless ? null : platform.Input,
                });
                audio.Apply(shell.Settings);
                if (options.Headless)
                {
                    var menuCues = new List<Cue>();
                    for (var i = 0; i < options.Frames!.Value; i++)
                    {
                        meter.Run(shell, 1);
                        shell.TakeMenuCues(menuCues);
                        if (shell.GameRunning)
                        {
                            audio.Mixer.Receive(menuCues);
                        }
                        audio.Mixer.Paused = !shell.GameRunning;
                        audio.RenderTick();
                    }
                }
                else
                {
                    WindowHost.Run(shell, options, meter, frames, audio);
                    shell.Close();
                }
                session = shell.Session;
            }

            if (options.Report != null)
            {
                WriteReport(options.Report, session, meter, frames, audio, stdout);
            }
            return 0;
        }
        catch (DataAssetException ex)
        {
            // The game's own files are broken: one line naming the file and the key.
            stderr.WriteLine($"{Cli.Name}: {ex.Message}");
            return 1;
        }
        catch (StartupException ex)
        {
            stderr.WriteLine($"{Cli.Name}: {ex.Message}");
            return ex.ExitCode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Cli.Name}: {ex.Message}");
            return 1;
        }
        catch (Exception ex)
        {
            Log.ToConsole = false;
            Log.Error($"run failed: {ex}");
            stderr.WriteLine($"{Cli.Name}: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = quietConsole;
            Log.ShowDebug = showDebug;
            Log.ConsoleWriter = null;
        }
    }

    /// <summary>
    /// Opens the log file in the data folder. When it cannot be opened (a read-only folder, a full
    /// disk) the game still starts: the log stays on standard error, and one warning says so.
    /// </summary>
    private static void OpenLog(string dataDir)
    {
        if (Log.OpenFile(Path.Combine(dataDir, LogFileName)))
        {
            return;
        }
        Log.ToConsole = true;
        Log.Warning($"the log cannot be kept in {dataDir} ({Log.FileSinkProblem}); it goes to standard error only, and progress may not be saved");
    }

    private static void WriteReport(string target, GameSession session, TickMeter meter, FrameMeter frames, AudioOut audio, TextWriter stdout)
    {
        var report = new RunReport();
        session.AddReportFields(report);
        audio.AddTo(report);
        meter.AddTo(report);
        frames.AddTo(report);
        if (target == "-")
        {
            stdout.WriteLine(report.ToJson());
            stdout.Flush();
            return;
        }
        var path = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        report.WriteJson(file);
    }
}
