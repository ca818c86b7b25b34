using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Frame;
using Ringhold.Game.Content;

namespace Ringhold.Game;

/// <summary>
/// The enemy kinds of the game, read from "Scene/Enemies": one entry a kind, in the order the
/// coin rule tries their names.
/// </summary>
public sealed class EnemyCatalogue : Catalogue<EnemyKind>
{
    public List<EnemyKind> Kinds { get; init; } = [];

    protected override List<EnemyKind> Entries => Kinds;

    protected override string ListName => nameof(Kinds);

    /// <summary>What a wave's group of the kind is divided by; 1 for a kind the catalogue does not hold.</summary>
    public int GroupDivisor(EEnemyType type) => Find((int)type)?.GroupDivisor ?? 1;

    /// <summary>
    /// The coins for killing the enemy of this name: the first kind whose name the enemy's begins
    /// with (case-sensitive) pays its reward; any other name pays 0.
    /// </summary>
    public float Reward(string enemyName, BaseData data)
    {
        foreach (var kind in Kinds)
        {
            if (enemyName.StartsWith(kind.Name, StringComparison.Ordinal))
            {
                return kind.Reward.Value(data);
            }
        }
        return 0f;
    }

    protected override string? Fault(EnemyKind kind, int index)
    {
        if (kind.Name.Length == 0)
        {
            return "Name: empty (every enemy's name would begin with it)";
        }
        for (var j = 0; j < index; j++)
        {
            // The coin rule tries the names in order: this kind would be paid as the earlier one.
            if (kind.Name.StartsWith(Kinds[j].Name, StringComparison.Ordinal))
            {
                return $"Name: \"{kind.Name}\" begins with the name of {nameof(Kinds)}[{j}]";
            }
        }
        return kind.GroupDivisor < 1 ? $"GroupDivisor: {kind.GroupDivisor} is below 1" : null;
    }
}

/// <summary>
/// One kind of enemy: the value of <see cref="EEnemyType"/> it is filed under (a number for a
/// kind the enum does not name), its prototype's name, the component that drives it, its stats,
/// its look and its coins.
/// </summary>
public sealed record EnemyKind : ICatalogueEntry
{
    public EEnemyType Type { get; init; }

    /// <summary>The prototype's name; copies keep it at their start, and the coin reward goes by that start.</summary>
    public string Name { get; init; } = "";

    public EnemyComponent Component { get; init; }

    public float MoveSpeed { get; init; }

    public float Health { get; init; }

    public float AttackPower { get; init; }

    public float ColliderRadius { get; init; }

    /// <summary>Width of the health bar over the head, in pixels.</summary>
    public float BarWidth { get; init; }

    /// <summary>A wave's group of this kind is divided by this (middle groups are halved, giant groups a third).</summary>
    public int GroupDivisor { get; init; }

    /// <summary>The coins a kill pays: a field of the base tuning asset by name, or a number.</summary>
    public CoinReward Reward { get; init; }

    public ZombieLook Look { get; init; } = new();

    int ICatalogueEntry.Key => (int)Type;
}

/// <summary>Which component an enemy prototype carries: the normal zombie's, or the middle zombie's that strikes walls.</summary>
public enum EnemyComponent
{
    Zombie,
    ZombieMiddle,
}

/// <summary>
/// The coins of a kill, written in a data file as the name of a field of <see cref="BaseData"/>
/// ("NormalEnemy") or as a number. A field is read at the kill, so the tuning asset decides.
/// </summary>
[JsonConverter(typeof(CoinRewardConverter))]
public readonly struct CoinReward
{
    private readonly Func<BaseData, float>? m_Read;

    private CoinReward(string? field, float coins, Func<BaseData, float>? read)
    {
        Field = field;
        Coins = coins;
        m_Read = read;
    }

    /// <summary>The field of the base tuning asset that holds the reward, or null for a fixed number.</summary>
    public string? Field { get; }

    /// <summary>The fixed reward when no field is named.</summary>
    public float Coins { get; }

    public static CoinReward Of(float coins) => new(null, coins, null);

    /// <summary>The reward held by a float field of <see cref="BaseData"/>; an unknown name is refused.</summary>
    public static CoinReward FromField(string field)
    {
        var info = typeof(BaseData).GetField(field, BindingFlags.Public | BindingFlags.Instance);
        if (info == null || info.FieldType != typeof(float))
        {
            throw new JsonException($"'{field}' is not a number field of {nameof(BaseData)}");
        }
        var data = Expression.Parameter(typeof(BaseData), "data");
        var read = Expression.Lambda<Func<BaseData, float>>(Expression.Field(data, info), data).Compile();
        return new CoinReward(field, 0, read);
    }

    /// <summary>The reward now, from the tuning asset when a field is named.</summary>
    public float Value(BaseData data) => m_Read != null ? m_Read(data) : Coins;
}

internal sealed class CoinRewardConverter : JsonConverter<CoinReward>
{
    public override CoinReward Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => CoinReward.FromField(reader.GetString()!),
        JsonTokenType.Number => CoinReward.Of(reader.GetSingle()),
        _ => throw new JsonException("a reward is the name of a base tuning field or a number"),
    };

    public override void Write(Utf8JsonWriter writer, CoinReward value, JsonSerializerOptions options)
    {
        if (value.Field != null)
        {
            writer.WriteStringValue(value.Field);
        }
        else
        {
            writer.WriteNumberValue(value.Coins);
        }
    }
}
