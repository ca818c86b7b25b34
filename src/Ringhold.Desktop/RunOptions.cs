namespace Ringhold.Desktop;

/// <summary>What the command line asked for, checked and ready to run.</summary>
internal sealed record RunOptions
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many ticks; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public ulong Seed { get; init; } = 1;

    public string? DataDirectory { get; init; }

    /// <summary>Where the report goes: a file path, "-" for standard output, or null for none.</summary>
    public string? Report { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Where the mixed sound of the run is written as a WAV file; null for nowhere.</summary>
    public string? AudioOut { get; init; }

    public int ScreenshotFrame { get; init; }

    public bool Dev { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Start on the main menu (a window does anyway, unless the built-in player plays).</summary>
    public bool Menu { get; init; }

    /// <summary>Whether this run opens on the main menu.</summary>
    public bool StartsOnMenu => Menu || (!Headless && !Autoplay && Scene == Ringhold.Game.Content.SessionScene.Game);

    /// <summary>Zombies kept on the field for measuring (needs --dev); 0 for none.</summary>
    public int DevZombies { get; init; }

    /// <summary>The window's size in pixels; null opens the landscape default that fits the monitor.</summary>
    public System.Numerics.Vector2? WindowSize { get; init; }

    public Ringhold.Game.Content.SessionScene Scene { get; init; }

    /// <summary>How the window draws the sun's shadows.</summary>
    public Window.ShadowMode Shadows { get; init; }

    public bool ReportToStdout => Report == "-";
}
