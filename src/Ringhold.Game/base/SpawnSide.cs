using System.Numerics;
using System.Text.Json.Serialization;
using Frame;

namespace Ringhold.Game;

/// <summary>The sides waves come from, read from "Scene/Sides", in the order levels are built over them.</summary>
public sealed class SideCatalogue : Catalogue<SpawnSide>
{
    public List<SpawnSide> Sides { get; init; } = [];

    protected override List<SpawnSide> Entries => Sides;

    protected override string ListName => nameof(Sides);

    protected override string? Fault(SpawnSide side, int index) =>
        side.Direction is not [var x, var z] ? "Direction: two numbers [x, z]"
        : x == 0 && z == 0 ? "Direction: [0, 0] points nowhere"
        : null;
}

/// <summary>
/// One side of the map: the value of <see cref="EEnemayCreatePos"/> it stands for (its name is
/// the enum's, or the number for a side the enum does not name), the way from the base to its
/// spawn area in the ground plane, and how far, in units of the base's spawn distance.
/// </summary>
public sealed record SpawnSide : ICatalogueEntry
{
    public EEnemayCreatePos Side { get; init; }

    /// <summary>[x, z]: the spawn area lies this way from the base.</summary>
    public float[] Direction { get; init; } = [];

    /// <summary>The side's distance as a multiple of the base's <c>Distance</c>.</summary>
    public float Distance { get; init; }

    /// <summary>The side's name in the report: the enum's name, or the number.</summary>
    [JsonIgnore]
    public string Name => Side.ToString();

    int ICatalogueEntry.Key => (int)Side;

    /// <summary>
    /// A spawn point of this side around <paramref name="centre"/>: <paramref name="along"/> spreads
    /// it across the way out, <paramref name="across"/> along it (both on the world's axes).
    /// </summary>
    public Vector3 Point(Vector3 centre, float distance, float along, float across)
    {
        var x = Direction[0];
        var z = Direction[1];
        var reach = distance * Distance;
        return new Vector3(
            centre.X + x * reach + MathF.Abs(x) * across + MathF.Abs(z) * along,
            centre.Y,
            centre.Z + z * reach + MathF.Abs(z) * across + MathF.Abs(x) * along);
    }
}
