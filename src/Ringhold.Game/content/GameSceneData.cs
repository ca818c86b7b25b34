namespace Ringhold.Game.Content;

/// <summary>
/// The layout, looks and scene-set values of the game scene, read from "Scene/Game".
/// Colours are "#RRGGBB" or "#RRGGBBAA"; vectors are [x, y, z]; angles are degrees.
/// </summary>
public sealed record GameSceneData
{
    public GroundLook Ground { get; init; } = new();

    public PropsLook Props { get; init; } = new();

    public KeepLook Keep { get; init; } = new();

    public WallRingLook Walls { get; init; } = new();

    public CheckRing Checks { get; init; } = new();

    public SlotRingLook Slots { get; init; } = new();

    public SunLook Light { get; init; } = new();

    public ShadowPatchLook ShadowPatches { get; init; } = new();

    public EffectLooks Effects { get; init; } = new();

    public CameraPlacement Camera { get; init; } = new();

    public LayerNumbers Layers { get; init; } = new();

    public ManagerSettings Manager { get; init; } = new();

    public SpawnArea Spawn { get; init; } = new();

    public PorterPlacement Porters { get; init; } = new();

    public OperationSettings Operation { get; init; } = new();
}

/// <summary>The input controller's zoom: speed and the nearest and farthest camera distance.</summary>
public sealed record OperationSettings
{
    public float scaleSpeed { get; init; }

    public float CameraSpeed { get; init; }

    public float min { get; init; }

    public float max { get; init; }

    public float WheelStep { get; init; }

    /// <summary>Units a second the camera pans with the arrow keys or at the window's edges.</summary>
    public float PanSpeed { get; init; }

    /// <summary>How far the middle of the view may leave the keep, in units (the walls stay in view).</summary>
    public float PanLimit { get; init; }

    /// <summary>The band along the window's edges that pans the camera, as a share of its short side.</summary>
    public float EdgeBand { get; init; }
}

/// <summary>The wall check points: a ring just outside the walls.</summary>
public sealed record CheckRing
{
    public int Count { get; init; }

    public float Radius { get; init; }
}

public sealed record LayerNumbers
{
    public int Ground { get; init; }

    public int Enemy { get; init; }

    public int Wall { get; init; }

    public int Tower { get; init; }

    public int Base { get; init; }

    public int Bullet { get; init; }
}

/// <summary>The game manager's scene-set values.</summary>
public sealed record ManagerSettings
{
    public int BeforeEnemySwitchNum { get; init; }

    public int LevelTotalCount { get; init; }

    public int LevelNum { get; init; }

    public int MinLevel { get; init; }

    public int UpGradeBtnShowWave { get; init; }

    public bool isAmmouDeplete { get; init; }

    public float TowerHeight { get; init; }

    public float CharacterScolemultiple { get; init; }
}

/// <summary>Where waves appear: the base's spawn geometry.</summary>
public sealed record SpawnArea
{
    public float Distance { get; init; }

    public float Length { get; init; }

    public float Weigth { get; init; }
}

public sealed record PorterPlacement
{
    /// <summary>Porters laid out in the scene; the base clones or removes to match its porter number.</summary>
    public int InScene { get; init; }

    public float StartRadius { get; init; }
}
