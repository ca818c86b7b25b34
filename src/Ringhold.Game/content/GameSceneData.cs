namespace Ringhold.Game.Content;

/// <summary>
/// The layout, looks and scene-set values of the game scene, read from "Scene/Game".
/// Colours are "#RRGGBB" or "#RRGGBBAA"; vectors are [x, y, z]; angles are degrees.
/// </summary>
public sealed record GameSceneData
{
    public GroundLook Ground { get; init; } = new();

    public KeepLook Keep { get; init; } = new();

    public WallRingLook Walls { get; init; } = new();

    public CheckRing Checks { get; init; } = new();

    public SlotRingLook Slots { get; init; } = new();

    public SunLook Light { get; init; } = new();

    public CameraPlacement Camera { get; init; } = new();

    public LayerNumbers Layers { get; init; } = new();

    public ManagerSettings Manager { get; init; } = new();

    public SpawnArea Spawn { get; init; } = new();

    public ZombieKind Zombie { get; init; } = new();

    public ZombieKind Middle { get; init; } = new();

    public ZombieKind Giant { get; init; } = new();

    public PorterPlacement Porters { get; init; } = new();

    public OperationSettings Operation { get; init; } = new();
}

/// <summary>The input controller's zoom: speed and the nearest and farthest camera distance.</summary>
public sealed record OperationSettings
{
    public float scaleSpeed { get; init; } = 1;

    public float CameraSpeed { get; init; } = 8;

    public float min { get; init; } = 45;

    public float max { get; init; } = 170;

    public float WheelStep { get; init; } = 6;
}

/// <summary>The wall check points: a ring just outside the walls.</summary>
public sealed record CheckRing
{
    public int Count { get; init; } = 16;

    public float Radius { get; init; } = 26;
}

public sealed record LayerNumbers
{
    public int Ground { get; init; } = 8;

    public int Enemy { get; init; } = 9;

    public int Wall { get; init; } = 10;

    public int Tower { get; init; } = 11;

    public int Base { get; init; } = 12;

    public int Bullet { get; init; } = 13;
}

/// <summary>The game manager's scene-set values.</summary>
public sealed record ManagerSettings
{
    public int BeforeEnemySwitchNum { get; init; } = 1;

    public int LevelTotalCount { get; init; } = 10;

    public int LevelNum { get; init; } = 1;

    public int MinLevel { get; init; } = 1;

    public int UpGradeBtnShowWave { get; init; } = 2;

    public bool isAmmouDeplete { get; init; } = true;

    public float TowerHeight { get; init; } = 6;

    public float CharacterScolemultiple { get; init; } = 1;
}

/// <summary>Where waves appear: the base's spawn geometry.</summary>
public sealed record SpawnArea
{
    public float Distance { get; init; } = 90;

    public float Length { get; init; } = 14;

    public float Weigth { get; init; } = 6;
}

/// <summary>An enemy prototype's values.</summary>
public sealed record ZombieKind
{
    public string Name { get; init; } = "Zombie";

    public float MoveSpeed { get; init; } = 3;

    public float Health { get; init; } = 30;

    public float AttackPower { get; init; } = 5;

    public float ColliderRadius { get; init; } = 0.9f;

    public bool Heavy { get; init; }
}

public sealed record PorterPlacement
{
    /// <summary>Porters laid out in the scene; the base clones or removes to match its porter number.</summary>
    public int InScene { get; init; } = 2;

    public float StartRadius { get; init; } = 1.5f;
}
