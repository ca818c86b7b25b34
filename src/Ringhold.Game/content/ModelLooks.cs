using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringhold.Game.Content;

/// <summary>The looks and clip timings of the game's models, read from "Scene/Models".</summary>
public sealed record ModelLooks
{
    public TowerLook Tower { get; init; } = new();

    public PorterLook Porter { get; init; } = new();

    public BulletLook Bullet { get; init; } = new();
}

/// <summary>
/// The towers' looks: the empty slot (level 0) and one row for each built level, in order, the last
/// being the top level; with the materials and timings all levels share.
/// </summary>
public sealed record TowerLook : IJsonOnDeserialized
{
    public EmptySlotLook EmptySlot { get; init; } = new();

    /// <summary>Levels 1, 2, … up to the top level (towers of the top level swap but never merge).</summary>
    public List<TowerLevelLook> Levels { get; init; } = [];

    /// <summary>The highest level a tower reaches.</summary>
    [JsonIgnore]
    public int TopLevel => Levels.Count;

    /// <summary>The row of a built level (1 … <see cref="TopLevel"/>).</summary>
    public TowerLevelLook Level(int level) => Levels[level - 1];

    public float BuildSeconds { get; init; }

    public string Stone { get; init; } = "";

    /// <summary>Dark iron of barrels and bolts.</summary>
    public string Iron { get; init; } = "";

    /// <summary>How far the gun kicks back on a shot, in units.</summary>
    public float RecoilDistance { get; init; }

    /// <summary>How far the idle gun turns each way while it scans, in degrees.</summary>
    public float ScanDegrees { get; init; }

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (Levels.Count == 0)
        {
            throw new JsonException("Levels: a tower needs at least one built level");
        }
        for (var i = 0; i < Levels.Count; i++)
        {
            if (Levels[i].AttackSeconds <= 0)
            {
                throw new JsonException($"Levels[{i}].AttackSeconds: {Levels[i].AttackSeconds} would fire without end");
            }
        }
    }
}

/// <summary>The empty slot: a pad with a marker, and the scaffold of a build.</summary>
public sealed record EmptySlotLook
{
    public string Pad { get; init; } = "";

    public string Mark { get; init; } = "";

    /// <summary>Timber of the building site's scaffold.</summary>
    public string Timber { get; init; } = "";
}

/// <summary>One built level of a tower: its colour, its rate of fire and the parts that show its rank.</summary>
public sealed record TowerLevelLook
{
    /// <summary>Colour of the top and of the level badge.</summary>
    public string Color { get; init; } = "";

    /// <summary>Seconds of one attack cycle (one shot): the rate of fire.</summary>
    public float AttackSeconds { get; init; }

    /// <summary>Metal bands up the shaft.</summary>
    public int Bands { get; init; }

    /// <summary>One barrel or two side by side.</summary>
    public int Barrels { get; init; }

    /// <summary>Battlements round the top of the base (0: none).</summary>
    public int Merlons { get; init; }

    /// <summary>Spikes round the turret (0: none).</summary>
    public int Spikes { get; init; }

    /// <summary>A crown on the turret.</summary>
    public bool Crown { get; init; }

    /// <summary>Size of the glowing gem over the turret (0: none).</summary>
    public float Gem { get; init; }

    /// <summary>A halo round the gem.</summary>
    public bool Halo { get; init; }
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
