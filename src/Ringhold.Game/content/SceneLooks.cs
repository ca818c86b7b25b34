namespace Ringhold.Game.Content;

// The looks of the battlefield's pieces, read as parts of "Scene/Game".

public sealed record GroundLook
{
    public float Size { get; init; }

    public float Thickness { get; init; }

    public string Color { get; init; } = "";

    /// <summary>Side of one grass patch; patches alternate between the two colours.</summary>
    public float PatchSize { get; init; }

    public string PatchColor { get; init; } = "";

    /// <summary>How far from the base the patches reach (the rest is plain ground).</summary>
    public float PatchRadius { get; init; }

    /// <summary>How far the patches float over the ground, just enough to win the depth test.</summary>
    public float PatchHeight { get; init; }
}

public sealed record KeepLook
{
    public float[] BodySize { get; init; } = [];

    public string Color { get; init; } = "";

    public float[] PlinthSize { get; init; } = [];

    public string PlinthColor { get; init; } = "";

    public float MerlonSize { get; init; }

    public int MerlonsPerSide { get; init; }

    public string DoorColor { get; init; } = "";

    public float[] DoorSize { get; init; } = [];

    public float PoleHeight { get; init; }

    public float PoleDiameter { get; init; }

    public string PoleColor { get; init; } = "";

    public float[] FlagSize { get; init; } = [];

    public string FlagColor { get; init; } = "";

    /// <summary>How far the flag swings either way, and how many swings a second.</summary>
    public float FlagSwayDegrees { get; init; }

    public float FlagSwayPerSecond { get; init; }
}

public sealed record WallRingLook
{
    public int Count { get; init; }

    /// <summary>Distance from the base to the middle of each wall piece.</summary>
    public float Apothem { get; init; }

    public float Height { get; init; }

    public float Thickness { get; init; }

    public string Color { get; init; } = "";

    public float MerlonSize { get; init; }

    public float MerlonSpacing { get; init; }

    public float PostDiameter { get; init; }

    public float PostHeight { get; init; }

    public string PostColor { get; init; } = "";
}

public sealed record SlotRingLook
{
    public int Count { get; init; }

    public float Radius { get; init; }

    public float AngleOffset { get; init; }

    /// <summary>Radius of a tower's trigger, which tells a dragged tower which one it is over.</summary>
    public float TriggerRadius { get; init; }
}

public sealed record SunLook
{
    public float Pitch { get; init; }

    public float Yaw { get; init; }

    public string Color { get; init; } = "";

    public string Ambient { get; init; } = "";
}

public sealed record CameraPlacement
{
    public float[] Target { get; init; } = [];

    /// <summary>Angle below the horizon; the camera stands to the south of the target.</summary>
    public float Pitch { get; init; }

    public float Distance { get; init; }

    public float FieldOfView { get; init; }

    /// <summary>When above 0, the angle across the screen's short side, whatever the window's shape.</summary>
    public float ShortSideFieldOfView { get; init; }

    public string Background { get; init; } = "";
}

/// <summary>
/// The soft shadow patches under figures, for a window that draws no shadow map: radii in world
/// units, a zombie's and a porter's times its model's scale.
/// </summary>
public sealed record ShadowPatchLook
{
    public float Zombie { get; init; }

    public float Porter { get; init; }

    public float Tower { get; init; }

    public float Keep { get; init; }
}
