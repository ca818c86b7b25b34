namespace Ringhold.Game.Content;

/// <summary>The looks and clip timings of the game's models, read from "Scene/Models".</summary>
public sealed record ModelLooks
{
    public TowerLook Tower { get; init; } = new();

    public PorterLook Porter { get; init; } = new();

    public BulletLook Bullet { get; init; } = new();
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
