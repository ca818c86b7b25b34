using System.Numerics;

namespace Ringhold.Game.Content;

/// <summary>Which scene a session plays.</summary>
public enum SessionScene
{
    Game,
    Sandbox,
}

/// <summary>What a run of the game starts from: the seed, the player's data folder and the screen.</summary>
public sealed record SessionOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>The player's data folder; null means the user's default data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder of the resource files; null means "Resources" beside the program.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>The screen in pixels; the host updates the world's screen as its window changes.</summary>
    public Vector2 Screen { get; init; }

    /// <summary>Whether the development keys reach the game.</summary>
    public bool DevKeys { get; init; }

    /// <summary>The built-in player plays through the scripted input.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Which of its moves the built-in player makes.</summary>
    public Ringhold.Game.PlayProfile Profile { get; init; }

    public SessionScene Scene { get; init; } = SessionScene.Game;

    /// <summary>
    /// Test aid, not for players: the game saves its progress on every tick, so that a test can
    /// kill it in the middle of a save (scripts/kill-mid-save.sh). The desktop host turns it on
    /// when the environment variable <see cref="SaveLoopVariable"/> is "1"; no command-line option does.
    /// </summary>
    public bool SaveEveryTick { get; init; }

    public const string SaveLoopVariable = "RINGHOLD_TEST_SAVE_LOOP";

    /// <summary>Test aid: what the towers' searches remember is checked against fresh reads (see <see cref="Ringhold.Engine.WorldOptions.CheckRememberedReads"/>).</summary>
    public bool CheckRememberedReads { get; init; }

    /// <summary>With the development switch: zombies kept on the field for measuring (0 for none).</summary>
    public int DevZombies { get; init; }

    /// <summary>
    /// A replay of the run follows it on a thread of its own, standing at the frame a rewind would
    /// go back to, so that a rewind is a hand-over rather than a wait (the window turns it on;
    /// headless runs replay when asked, on their one thread, as they always did).
    /// </summary>
    public bool ReplayAhead { get; init; }

    /// <summary>The machine's side (input, cues, settings); null for the in-memory headless one.</summary>
    public Ringhold.Engine.IPlatform? Platform { get; init; }

    /// <summary>
    /// The host could not open the log file in the data folder (a read-only folder, a full disk):
    /// the log is on standard error only, and saving the progress is likely to fail too, so the
    /// game should tell the player once.
    /// </summary>
    public bool LogUnavailable { get; init; }
}
