namespace Ringhold.Game.Content;

// The looks of the battlefield's pieces, read as parts of "Scene/Game".

public sealed record GroundLook
{
    /// <summary>Side of the whole ground (its collider, and the plain ground beyond the painted part).</summary>
    public float Size { get; init; }

    public float Thickness { get; init; }

    /// <summary>The plain ground beyond the painted part; the painting fades into it at its edge.</summary>
    public string Color { get; init; } = "";

    /// <summary>Seed of the ground's painting and props: the same field every game, whatever the game's seed.</summary>
    public int Seed { get; init; }

    /// <summary>Side of the painted, low-poly part round the base, and of its triangles' cells.</summary>
    public float PaintedSize { get; init; }

    public float CellSize { get; init; }

    /// <summary>How far the corners of the cells are pushed off the grid, as a share of a cell.</summary>
    public float CellJitter { get; init; }

    /// <summary>Grass tones, blended by broad noise.</summary>
    public string[] Grass { get; init; } = [];

    /// <summary>Grass inside the walls, trimmed and lighter.</summary>
    public string InnerGrass { get; init; } = "";

    public string Dirt { get; init; } = "";

    /// <summary>Width of the paths worn from the four spawn sides to the walls, and how far they wander either way.</summary>
    public float PathWidth { get; init; }

    public float PathWander { get; init; }

    /// <summary>The trampled band outside the walls where the zombies wait and patrol: from and to this far from the base.</summary>
    public float[] Trampled { get; init; } = [];

    /// <summary>Size of the broad grass and dirt blotches, in world units.</summary>
    public float BlotchSize { get; init; }

    /// <summary>How much each triangle's colour differs from its neighbours', so the facets show.</summary>
    public float FacetJitter { get; init; }
}

/// <summary>Low-poly props outside the walls: they only look, nothing touches them.</summary>
public sealed record PropsLook
{
    public int Trees { get; init; }

    public int Rocks { get; init; }

    /// <summary>Props stand this far from the base and no farther.</summary>
    public float[] Ring { get; init; } = [];

    /// <summary>Half the width of the strip along each path and spawn side that is kept clear.</summary>
    public float ClearAlongPaths { get; init; }

    /// <summary>No two props closer than this.</summary>
    public float Spacing { get; init; }

    public string Trunk { get; init; } = "";

    public string[] Leaves { get; init; } = [];

    public string[] Stone { get; init; } = [];

    public string Wood { get; init; } = "";

    /// <summary>Fences along the paths: from and to this far from the base, this far to each side of the path.</summary>
    public float[] Fence { get; init; } = [];

    public float FenceSide { get; init; }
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

    /// <summary>
    /// [aspect, factor] pairs in rising aspect: near-square and 4:3 windows see more around the ring,
    /// so that the panels along their edges leave the walls in sight (1 where they already do).
    /// </summary>
    [Ringhold.Engine.Optional]
    public float[][] ShortSideWidening { get; init; } = [];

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

/// <summary>One burst of particles, as the effect of a hit, a death or a blow on a wall.</summary>
public sealed record BurstLook
{
    public int Count { get; init; }

    public float Lifetime { get; init; }

    public float Speed { get; init; }

    /// <summary>0: straight up; 1: every direction.</summary>
    public float Spread { get; init; }

    public float Size { get; init; }

    /// <summary>Size at the end of the particles' life, as a share of Size.</summary>
    public float EndScale { get; init; }

    public float Gravity { get; init; }

    public Engine.PrimitiveShape Shape { get; init; }

    public string Color { get; init; } = "";

    public string EndColor { get; init; } = "";

    public Engine.ParticleEffect Effect() => new()
    {
        Count = Count,
        Lifetime = Lifetime,
        Speed = Speed,
        Spread = Spread,
        Size = Size,
        EndScale = EndScale,
        Gravity = Gravity,
        Shape = Shape,
        Color = HexColor.Parse(Color),
        EndColor = HexColor.Parse(EndColor),
    };
}

/// <summary>The effects that tell a hit and a death from the default camera's distance.</summary>
public sealed record EffectLooks
{
    /// <summary>Sparks where a shot lands, and the flash with them.</summary>
    public BurstLook Impact { get; init; } = new();

    public BurstLook ImpactFlash { get; init; } = new();

    /// <summary>Chunks in the zombie's own colour when it falls, and a puff of dust.</summary>
    public BurstLook DeathChunks { get; init; } = new();

    public BurstLook DeathPuff { get; init; } = new();

    /// <summary>Stone chips off a wall under a blow (in the wall's colour).</summary>
    public BurstLook WallHit { get; init; } = new();

    /// <summary>How high over the zombie's feet the death burst starts, times its model's scale.</summary>
    public float DeathHeight { get; init; }
}
