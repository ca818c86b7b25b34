namespace Ringhold.Game.Content;

/// <summary>The looks and clip timings of the game's models, read from "Scene/Models".</summary>
public sealed record ModelLooks
{
    public ZombieLook Zombie { get; init; } = new();

    public ZombieLook Middle { get; init; } = new();

    public ZombieLook Giant { get; init; } = new();

    public TowerLook Tower { get; init; } = new();

    public PorterLook Porter { get; init; } = new();
}

public sealed record ZombieLook
{
    /// <summary>Uniform scale of the whole figure.</summary>
    public float Scale { get; init; } = 1;

    public string Skin { get; init; } = "#7FB069";

    public string Shirt { get; init; } = "#4F6D3A";

    public string Trousers { get; init; } = "#3D3B4F";

    public float WalkSeconds { get; init; } = 0.8f;

    public float AttackSeconds { get; init; } = 1.2f;

    /// <summary>Where in the attack clip the blow lands (a fraction of it).</summary>
    public float StrikeAt { get; init; } = 0.55f;

    public float HitSeconds { get; init; } = 0.35f;

    public float DeathSeconds { get; init; } = 1.1f;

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
}

public sealed record PorterLook
{
    public string Body { get; init; } = "#3F7CC9";

    public string Skin { get; init; } = "#F1C9A5";

    public string Crate { get; init; } = "#E88A2E";

    public float WalkSeconds { get; init; } = 0.5f;
}
