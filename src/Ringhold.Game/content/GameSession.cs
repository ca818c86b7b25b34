using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// One run of the game as the host sees it: a world built from the options with the game's scene
/// in it, a fixed-step tick, and the game's fields of the run report. The host draws and feeds
/// input; it never reaches into the scene itself.
/// </summary>
public sealed class GameSession
{
    public GameSession(SessionOptions options)
    {
        Options = options;
        World = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataDirectory = options.DataDirectory,
            ResourceRoot = options.ResourceRoot,
            Screen = options.Screen,
        });
        World.LoadScene(PlaceholderScene.SceneName, PlaceholderScene.Build);
    }

    public SessionOptions Options { get; }

    public World World { get; }

    /// <summary>Ticks run so far.</summary>
    public long Frames => World.Time.FrameCount;

    public void Tick() => World.Tick();

    /// <summary>Adds the game's fields to the run report: the run's facts first, then the game's own.</summary>
    public void AddReportFields(RunReport report)
    {
        report.Set("seed", Options.Seed);
        report.Set("frames", Frames);
        report.Set("simSeconds", World.Time.Time);
        report.Set("exceptions", World.ExceptionCount);
        report.Set("scene", World.SceneName);
    }
}
