using Ringhold.Game.Sandbox;

namespace Ringhold.Game.Content;

/// <summary>
/// The look, layout and pace of the path-finding sandbox, read from "Scene/Sandbox". Colours are
/// "#RRGGBB" or "#RRGGBBAA"; vectors are [x, y, z]; angles are degrees; interface sizes are
/// reference pixels of the 1080 × 1920 canvas.
/// </summary>
public sealed record SandboxSceneData
{
    public SandboxGridLook Grid { get; init; } = new();

    public SandboxGroundLook Ground { get; init; } = new();

    public SandboxCameraPlacement Camera { get; init; } = new();

    public SandboxSunLook Light { get; init; } = new();

    public SandboxUiLook Ui { get; init; } = new();

    public SandboxAutoPlay AutoPlay { get; init; } = new();
}

public sealed record SandboxGridLook
{
    /// <summary>Space left between neighbouring cubes (cells are one unit apart).</summary>
    public float Gap { get; init; }

    public float Height { get; init; }

    /// <summary>The physics layer of the cubes.</summary>
    public int Layer { get; init; }

    public string FreeColor { get; init; } = "";

    public string BarrierColor { get; init; } = "";

    public string EndColor { get; init; } = "";

    public string ExploredColor { get; init; } = "";

    public string PathColor { get; init; } = "";

    /// <summary>Seconds between two cubes of the display.</summary>
    public float StepSeconds { get; init; }

    public EChoiceState InitialMode { get; init; }
}

public sealed record SandboxGroundLook
{
    public string Color { get; init; } = "";

    /// <summary>How far the plate reaches beyond the outer cubes.</summary>
    public float Margin { get; init; }

    public float Thickness { get; init; }
}

public sealed record SandboxCameraPlacement
{
    /// <summary>Where the camera looks, from the grid's centre.</summary>
    public float[] TargetOffset { get; init; } = [];

    public float Pitch { get; init; }

    public float Distance { get; init; }

    public float FieldOfView { get; init; }

    public string Background { get; init; } = "";
}

public sealed record SandboxSunLook
{
    public float Pitch { get; init; }

    public float Yaw { get; init; }

    public string Color { get; init; } = "";

    public string Ambient { get; init; } = "";
}

public sealed record SandboxUiLook
{
    public float Margin { get; init; }

    public string PanelColor { get; init; } = "";

    public float Corner { get; init; }

    public float Padding { get; init; }

    public string Title { get; init; } = "";

    public float TitleHeight { get; init; }

    public float TitleSize { get; init; }

    public string TextColor { get; init; } = "";

    public string HintColor { get; init; } = "";

    public float ModeHeight { get; init; }

    public float ModeSpacing { get; init; }

    /// <summary>Share of a mode row taken by the mode's name; the hint has the rest.</summary>
    public float ModeNameShare { get; init; }

    public float ModeNameSize { get; init; }

    public float ModeHintSize { get; init; }

    public string ModeActiveColor { get; init; } = "";

    public string ModeIdleColor { get; init; } = "";

    public SandboxModeText[] Modes { get; init; } = [];

    public float KeyHeight { get; init; }

    public float KeySwatch { get; init; }

    public float KeySize { get; init; }

    public string[] KeyLabels { get; init; } = [];

    public float[] RunSize { get; init; } = [];

    /// <summary>Space between the panels stacked at the bottom.</summary>
    public float Spacing { get; init; }

    public string RunText { get; init; } = "";

    public float RunTextSize { get; init; }

    public string RunColor { get; init; } = "";

    public float StatusHeight { get; init; }

    public float StatusSize { get; init; }

    public string StatusText { get; init; } = "";
}

/// <summary>One row of the legend: the mode's name and what a click does in it.</summary>
public sealed record SandboxModeText
{
    public EChoiceState Mode { get; init; }

    public string Name { get; init; } = "";

    public string Hint { get; init; } = "";
}

public sealed record SandboxAutoPlay
{
    public int ThinkTicks { get; init; }

    public int BarrierClicks { get; init; }

    public int MinEndDistance { get; init; }

    public int Attempts { get; init; }

    /// <summary>Ticks the finished display is left on screen before the next round.</summary>
    public int LingerTicks { get; init; }
}
