using System.Globalization;
using System.Text.Json.Serialization;

namespace Ringhold.Game;

/// <summary>
/// The range of every saved value ("Saves/Limits"): what a real game can reach, with a wide
/// margin, so that no value read from a file can hang, crash or overflow the game. A decoded
/// record is checked against them before the game takes it; a value outside is brought to the
/// nearest bound and the change is logged. Values a game can reach always load unchanged.
/// </summary>
/// <remarks>
/// Where the bounds come from:
/// <list type="bullet">
/// <item>Tower levels: merging stops at level 10 (the models Tower_Level0 to 10). Higher levels
/// still load, drawn with the level-10 model, up to ten times that; each level adds to the attack
/// range, and a range query covers a square of grid cells growing with it, so a level in the
/// millions would stall every frame.</item>
/// <item>Grades (the four porter and wall grades and <c>TowerMaxAmmu</c>): 1 for a new player, +1
/// per purchase, and a purchase costs base × growth^WavesTime coins. The built-in player buys
/// about one a level; 200 is far above what any game reaches and keeps the start quick (each porter
/// grade adds a porter; each grade of <c>TowerMaxAmmu</c> adds <c>TowerMaxAmmunAdd</c> to every
/// tower's shortfall, which the towers publish as missions one porter load at a time).</item>
/// <item>Ammunition: at most the capacity at the highest grade
/// (<c>TowerMaxAmmunStandard + TowerMaxAmmunAdd × MaxGrade</c>).</item>
/// <item>Tower health: the game replaces it on loading; at most the health of the highest level.</item>
/// <item><c>WavesTime</c>: 1 for a new player, +1 for each won level. Every level adds one enemy
/// to each group, and past about 70 no upgrade is affordable any more; 1000 is far beyond a
/// winnable game, keeps the crowd of a level to a few hundred and the counter far from overflowing.</item>
/// <item>Coins: never negative (a purchase needs the price in hand); 10⁹ leaves the income of
/// thousands of levels below the 32-bit limit.</item>
/// </list>
/// </remarks>
public sealed class SaveLimits
{
    public const string DataPath = "Saves/Limits";

    public int MaxTowerLevel;

    public int MaxGrade;

    public int MaxWavesTime;

    public int MaxCoins;

    /// <summary>The largest ammunition: the capacity at <see cref="MaxGrade"/> (see <see cref="For"/>).</summary>
    [JsonIgnore]
    public int MaxAmmu { get; private set; }

    /// <summary>The largest tower health: that of <see cref="MaxTowerLevel"/> (see <see cref="For"/>).</summary>
    [JsonIgnore]
    public int MaxTowerHealth { get; private set; }

    /// <summary>These limits completed for the towers' tuning, which bounds the ammunition and health.</summary>
    public SaveLimits For(TowerConfig towers) => new()
    {
        MaxTowerLevel = Math.Max(0, MaxTowerLevel),
        MaxGrade = Math.Max(1, MaxGrade),
        MaxWavesTime = Math.Max(1, MaxWavesTime),
        MaxCoins = Math.Max(0, MaxCoins),
        MaxAmmu = Bound(towers.TowerMaxAmmunStandard + (double)towers.TowerMaxAmmunAdd * Math.Max(1, MaxGrade)),
        MaxTowerHealth = Bound(towers.TowerHealthStadard + (double)towers.TowerHealthAdd * Math.Max(0, MaxTowerLevel)),
    };

    // Half the 32-bit range, so that what the game adds to a loaded value cannot overflow either.
    private static int Bound(double value) =>
        double.IsFinite(value) && value >= 0 ? (int)Math.Min(value, int.MaxValue / 2) : 0;

    /// <summary>Brings the record's values into range; returns what was changed, empty when nothing was.</summary>
    public List<string> Check(PorterData r)
    {
        var changes = new List<string>();
        r.PorterSpeedGrade = Clamp(changes, nameof(r.PorterSpeedGrade), r.PorterSpeedGrade, 1, MaxGrade);
        r.PorterVolumeGrade = Clamp(changes, nameof(r.PorterVolumeGrade), r.PorterVolumeGrade, 1, MaxGrade);
        r.PorterNumGrade = Clamp(changes, nameof(r.PorterNumGrade), r.PorterNumGrade, 1, MaxGrade);
        r.WallHealthGrade = Clamp(changes, nameof(r.WallHealthGrade), r.WallHealthGrade, 1, MaxGrade);
        return changes;
    }

    public List<string> Check(PlayerData r)
    {
        var changes = new List<string>();
        r.Coins = Clamp(changes, nameof(r.Coins), r.Coins, 0, MaxCoins);
        r.WavesTime = Clamp(changes, nameof(r.WavesTime), r.WavesTime, 1, MaxWavesTime);
        r.MinLevel = Clamp(changes, nameof(r.MinLevel), r.MinLevel, 0, MaxTowerLevel);
        r.TowerMaxAmmu = Clamp(changes, nameof(r.TowerMaxAmmu), r.TowerMaxAmmu, 1, MaxGrade);
        return changes;
    }

    public List<string> Check(TowerData r)
    {
        var changes = new List<string>();
        for (var i = 0; i < r.Data.Length; i++)
        {
            var slot = r.Data[i] ??= new TowerDetailData();
            slot.level = Clamp(changes, $"slot {i} level", slot.level, 0, MaxTowerLevel);
            slot.Health = Clamp(changes, $"slot {i} Health", slot.Health, 0, MaxTowerHealth);
            slot.Ammu = Clamp(changes, $"slot {i} Ammu", slot.Ammu, 0, MaxAmmu);
        }
        return changes;
    }

    /// <summary>Checks a record of any of the saved types.</summary>
    public List<string> Check(object record) => record switch
    {
        PorterData p => Check(p),
        PlayerData p => Check(p),
        TowerData t => Check(t),
        _ => throw new NotSupportedException($"{record.GetType().Name} is not a saved record"),
    };

    /// <summary>Whether every value of the record is within the limits.</summary>
    public bool Holds(object record) => record switch
    {
        PorterData p => In(p.PorterSpeedGrade, 1, MaxGrade) && In(p.PorterVolumeGrade, 1, MaxGrade) && In(p.PorterNumGrade, 1, MaxGrade) && In(p.WallHealthGrade, 1, MaxGrade),
        PlayerData p => In(p.Coins, 0, MaxCoins) && In(p.WavesTime, 1, MaxWavesTime) && In(p.MinLevel, 0, MaxTowerLevel) && In(p.TowerMaxAmmu, 1, MaxGrade),
        TowerData t => t.Data.Length == TowerData.SlotCount && t.Data.All(s => s != null && In(s.level, 0, MaxTowerLevel) && In(s.Health, 0, MaxTowerHealth) && In(s.Ammu, 0, MaxAmmu)),
        _ => false,
    };

    private static bool In(int value, int min, int max) => value >= min && value <= max;

    private static int Clamp(List<string> changes, string name, int value, int min, int max)
    {
        if (value >= min && value <= max)
        {
            return value;
        }
        var to = value < min ? min : max;
        changes.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} is outside {min}..{max}, taken as {to}"));
        return to;
    }
}
