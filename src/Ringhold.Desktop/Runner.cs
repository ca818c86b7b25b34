using System.Numerics;
using Ringhold.Desktop.Window;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Desktop;

/// <summary>Starts a run: the data folder and its log, the game session, the window or the headless loop, the report.</summary>
internal static class Runner
{
    /// <summary>Logical size of the portrait window, and of the virtual screen of a headless run.</summary>
    public static readonly Vector2 DefaultScreen = new(540, 960);

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        var quietConsole = Log.ToConsole;
        // A report on standard output must be the only thing there; the log goes to stderr and the file.
        if (options.ReportToStdout)
        {
            Log.ToConsole = false;
        }
        try
        {
            if (!options.Headless)
            {
                WindowHost.CheckDisplay();
            }
            var dataDir = Path.GetFullPath(options.DataDirectory ?? DataFolder.Default);
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "ringhold.log"));
            Log.Info($"ringhold: seed {options.Seed}, {(options.Headless ? "headless" : "window")}, data in {dataDir}");

            var session = new GameSession(new SessionOptions
            {
                Seed = options.Seed,
                DataDirectory = dataDir,
                Screen = DefaultScreen,
                DevKeys = options.Dev,
                Autoplay = options.Autoplay,
                Scene = options.Scene,
                Platform = options.Headless ? null : new Window.DesktopPlatform(new DeviceInputBuffer(options.Dev), dataDir),
            });
            var meter = new TickMeter();
            if (options.Headless)
            {
                meter.Run(session, options.Frames!.Value);
            }
            else
            {
                session = WindowHost.Run(session, options, meter);
                session.Close();
            }

            if (options.Report != null)
            {
                WriteReport(options.Report, session, meter, stdout);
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
            return 1;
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
        }
    }

    private static void WriteReport(string target, GameSession session, TickMeter meter, TextWriter stdout)
    {
        var report = new RunReport();
        session.AddReportFields(report);
        meter.AddTo(report);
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
