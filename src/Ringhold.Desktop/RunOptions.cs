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

    public int ScreenshotFrame { get; init; }

    public bool Dev { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>Zombies kept on the field for measuring (needs --dev); 0 for none.</summary>
    public int DevZombies { get; init; }

    /// <summary>The window's size in pixels; null opens the portrait default that fits the monitor.</summary>
    public System.Numerics.Vector2? WindowSize { get; init; }

    public Ringhold.Game.Content.SessionScene Scene { get; init; }

    /// <summary>How the window draws the sun's shadows.</summary>
    public Window.ShadowMode Shadows { get; init; }

    public bool ReportToStdout => Report == "-";
}
