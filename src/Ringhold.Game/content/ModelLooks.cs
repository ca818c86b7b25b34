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
    public ZombieFigure Figure { get; init; } = ZombieFigure.Shambler;

    /// <summary>Uniform scale of the whole figure (about 2.6 units tall at scale 1).</summary>
    public float Scale { get; init; } = 1;

    public string Skin { get; init; } = "#7FB069";

    public string Shirt { get; init; } = "#4F6D3A";

    public string Trousers { get; init; } = "#3D3B4F";

    public string Eyes { get; init; } = "#FF4A2E";

    /// <summary>The club's wood, for the figures that carry one.</summary>
    public string Club { get; init; } = "#6B4A2E";

    public float WalkSeconds { get; init; } = 0.8f;

    /// <summary>Leg swing of the walk, in degrees each way.</summary>
    public float StrideDegrees { get; init; } = 30;

    /// <summary>How far the body rises at each step, in model units.</summary>
    public float BobHeight { get; init; } = 0.14f;

    public float AttackSeconds { get; init; } = 1.2f;

    /// <summary>Where in the attack clip the blow lands (a fraction of it).</summary>
    public float StrikeAt { get; init; } = 0.55f;

    /// <summary>How far the strike carries the figure forward, in model units.</summary>
    public float LungeDistance { get; init; } = 0.5f;

    public float HitSeconds { get; init; } = 0.35f;

    /// <summary>How far a hit pushes the figure back, in model units.</summary>
    public float KnockBack { get; init; } = 0.35f;

    /// <summary>Size of the brief swell when hit (1: none).</summary>
    public float HitPop { get; init; } = 1.18f;

    public float DeathSeconds { get; init; } = 1.1f;

    /// <summary>How deep the fallen body sinks before it is recycled, in model units.</summary>
    public float SinkDepth { get; init; } = 1.4f;

    /// <summary>How high the health bar floats over the feet.</summary>
    public float BarHeight { get; init; } = 3.2f;
}

public sealed record TowerLook
{
    /// <summary>Colour of the top for each level 0 … 10.</summary>
    public string[] LevelColors { get; init; } = [];

    /// <summary>Seconds of one attack cycle (one shot) for each level 0 … 10.</summary>
    public float[] AttackSeconds { get; init; } = [];

    public float BuildSeconds { get; init; } = 1.5f;

    public string Stone { get; init; } = "#B7AA8E";

    public string Pad { get; init; } = "#A69C86";

    /// <summary>Dark iron of barrels and bolts.</summary>
    public string Iron { get; init; } = "#3B3A40";

    /// <summary>Timber of the building site's scaffold.</summary>
    public string Timber { get; init; } = "#9C6B3C";

    /// <summary>First level with twin barrels.</summary>
    public int TwinBarrelFrom { get; init; } = 3;

    /// <summary>First level with battlements round the top of the base.</summary>
    public int BattlementsFrom { get; init; } = 4;

    /// <summary>First level with spikes round the turret.</summary>
    public int SpikesFrom { get; init; } = 5;

    /// <summary>First level with a crown on the turret.</summary>
    public int CrownFrom { get; init; } = 6;

    /// <summary>First level with a glowing gem over the crown.</summary>
    public int GemFrom { get; init; } = 7;

    /// <summary>How far the gun kicks back on a shot, in units.</summary>
    public float RecoilDistance { get; init; } = 0.45f;

    /// <summary>How far the idle gun turns each way while it scans, in degrees.</summary>
    public float ScanDegrees { get; init; } = 14;
}

public sealed record PorterLook
{
    /// <summary>Uniform scale of the worker.</summary>
    public float Scale { get; init; } = 1;

    public string Body { get; init; } = "#3F7CC9";

    public string Skin { get; init; } = "#F1C9A5";

    public string Crate { get; init; } = "#E88A2E";

    public float WalkSeconds { get; init; } = 0.5f;
}

public sealed record BulletLook
{
    public float Size { get; init; } = 0.6f;

    public string Core { get; init; } = "#FFF3B0";

    public string Glow { get; init; } = "#FFC04D";

    /// <summary>The trail's colour at the shot; it fades along its length.</summary>
    public string Trail { get; init; } = "#FF8A2A";
}
