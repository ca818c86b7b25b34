using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// A world playing a run again from its first tick, on the data files the run began with and with
/// its recorded input. What only looks is switched off while it replays, and on again when it is
/// woken to be played.
/// </summary>
public sealed class RunReplay
{
    private readonly InputLog m_Log;
    private readonly List<Component> m_Resting;

    internal RunReplay(World world, RelayPlatform platform, string folder, InputLog log, List<Component> resting)
    {
        World = world;
        Platform = platform;
        Folder = folder;
        m_Log = log;
        m_Resting = resting;
    }

    public World World { get; }

    /// <summary>The replay's platform: muted until the world is handed to the player.</summary>
    public RelayPlatform Platform { get; }

    /// <summary>The scratch copy of the data folder the replay plays on.</summary>
    public string Folder { get; }

    public long Frame => World.Time.FrameCount;

    /// <summary>Plays one more recorded tick, at the screen size it had.</summary>
    public void Step()
    {
        World.Screen = m_Log.ScreenAt((int)World.Time.FrameCount);
        World.Tick();
    }

    public void RunTo(long target)
    {
        while (Frame < target)
        {
            Step();
        }
    }

    /// <summary>Switches on again what was resting during the replay: the world is about to be seen.</summary>
    public void Wake()
    {
        foreach (var c in m_Resting)
        {
            c.Enabled = true;
        }
        m_Resting.Clear();
    }

    /// <summary>Removes the scratch data folder (once the world has been handed over or dropped).</summary>
    public void DeleteFolder()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"left the rewind folder {Folder}: {ex.Message}");
        }
    }
}
