namespace Ringhold.Game.Content;

/// <summary>The looks and clip timings of the game's models, read from "Scene/Models".</summary>
public sealed record ModelLooks
{
    public ZombieLook Zombie { get; init; } = new();

    public ZombieLook Middle { get; init; } = new();

    public ZombieLook Giant { get; init; } = new();

    public TowerLook Tower { get; init; } = new();

    public PorterLook Porter { get; init; } = new();

    public BulletLook Bullet { get; init; } = new();
}

/// <summary>The three zombie silhouettes, so the kinds differ by shape as well as colour.</summary>
public enum ZombieFigure
{
    /// <summary>Upright, arms held out in front.</summary>
    Shambler,
    /// <summary>Bent forward with a hump and long dragging arms.</summary>
    Hunched,
    /// <summary>Broad and squat with big fists and a club.</summary>
    Brute,
}

public sealed record ZombieLook
{
    public ZombieFigure Figure { get; init; }

    /// <summary>Uniform scale of the whole figure (about 2.6 units tall at scale 1).</summary>
    public float Scale { get; init; }

    public string Skin { get; init; } = "";

    public string Shirt { get; init; } = "";

    public string Trousers { get; init; } = "";

    public string Eyes { get; init; } = "";

    /// <summary>The club's wood, for the figures that carry one.</summary>
    public string Club { get; init; } = "";

    public float WalkSeconds { get; init; }

    /// <summary>Leg swing of the walk, in degrees each way.</summary>
    public float StrideDegrees { get; init; }

    /// <summary>How far the body rises at each step, in model units.</summary>
    public float BobHeight { get; init; }

    public float AttackSeconds { get; init; }

    /// <summary>Where in the attack clip the blow lands (a fraction of it).</summary>
    public float StrikeAt { get; init; }

    /// <summary>How far the strike carries the figure forward, in model units.</summary>
    public float LungeDistance { get; init; }

    public float HitSeconds { get; init; }

    /// <summary>How far a hit pushes the figure back, in model units.</summary>
    public float KnockBack { get; init; }

    /// <summary>Size of the brief swell when hit (1: none).</summary>
    public float HitPop { get; init; }

    public float DeathSeconds { get; init; }

    /// <summary>How deep the fallen body sinks before it is recycled, in model units.</summary>
    public float SinkDepth { get; init; }

    /// <summary>How high the health bar floats over the feet.</summary>
    public float BarHeight { get; init; }
}

public sealed record TowerLook
{
    /// <summary>Colour of the top for each level 0 … 10.</summary>
    public string[] LevelColors { get; init; } = [];

    /// <summary>Seconds of one attack cycle (one shot) for each level 0 … 10.</summary>
    public float[] AttackSeconds { get; init; } = [];

    public float BuildSeconds { get; init; }

    public string Stone { get; init; } = "";

    public string Pad { get; init; } = "";

    /// <summary>Dark iron of barrels and bolts.</summary>
    public string Iron { get; init; } = "";

    /// <summary>Timber of the building site's scaffold.</summary>
    public string Timber { get; init; } = "";

    /// <summary>First level with twin barrels.</summary>
    public int TwinBarrelFrom { get; init; }

    /// <summary>First level with battlements round the top of the base.</summary>
    public int BattlementsFrom { get; init; }

    /// <summary>First level with spikes round the turret.</summary>
    public int SpikesFrom { get; init; }

    /// <summary>First level with a crown on the turret.</summary>
    public int CrownFrom { get; init; }

    /// <summary>First level with a glowing gem over the crown.</summary>
    public int GemFrom { get; init; }

    /// <summary>How far the gun kicks back on a shot, in units.</summary>
    public float RecoilDistance { get; init; }

    /// <summary>How far the idle gun turns each way while it scans, in degrees.</summary>
    public float ScanDegrees { get; init; }
}

public sealed record PorterLook
{
    /// <summary>Uniform scale of the worker.</summary>
    public float Scale { get; init; }

    public string Body { get; init; } = "";

    public string Skin { get; init; } = "";

    public string Crate { get; init; } = "";

    public float WalkSeconds { get; init; }
}

public sealed record BulletLook
{
    public float Size { get; init; }

    public string Core { get; init; } = "";

    public string Glow { get; init; } = "";

    /// <summary>The trail's colour at the shot; it fades along its length.</summary>
    public string Trail { get; init; } = "";
}
