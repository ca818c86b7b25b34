using Frame;

namespace Ringhold.Game.Balance;

/// <summary>One profile at one level over all seeds: how often it won and the middle of the rest.</summary>
public sealed record ProfileSummary
{
    public int Seeds { get; init; }

    /// <summary>Seeds whose run got to this level.</summary>
    public int Reached { get; init; }

    public int Wins { get; init; }

    /// <summary>Wins over all seeds (a level not reached counts as not won), from 0 to 1.</summary>
    public double WinRate => Seeds == 0 ? 0 : (double)Wins / Seeds;

    // The medians are over the seeds that reached the level; null when none did.
    public double? Seconds { get; init; }

    public double? WallLeft { get; init; }

    public double? CoinsEarned { get; init; }

    public double? CoinsSpent { get; init; }

    public double? CoinsLeft { get; init; }

    /// <summary>Per rank (highest tower first), the median level.</summary>
    public double[] TowerLevels { get; init; } = [];

    /// <summary>Per kind met by any of the seeds, the median kills (a seed that killed none of a kind counts 0).</summary>
    public IReadOnlyDictionary<EEnemyType, double> Kills { get; init; } = new Dictionary<EEnemyType, double>();

    public double? Sides { get; init; }

    public double? Attempts { get; init; }

    public double? Merges { get; init; }

    public double? UpgradesBought { get; init; }

    /// <summary>Summed over the runs, not a median: any at all is worth a look.</summary>
    public int Exceptions { get; init; }

    public static ProfileSummary Of(int seeds, IReadOnlyList<LevelPlay> plays)
    {
        double? Median(Func<LevelPlay, double> value) => plays.Count == 0 ? null : BalanceTable.Median(plays.Select(value));
        var ranks = plays.Count == 0 ? 0 : plays.Max(p => p.TowerLevels.Length);
        var kinds = plays.SelectMany(p => p.KillsByKind.Keys).Distinct().Order().ToArray();
        return new ProfileSummary
        {
            Seeds = seeds,
            Reached = plays.Count,
            Wins = plays.Count(p => p.Won),
            Seconds = Median(p => p.Seconds),
            WallLeft = Median(p => p.WallLeft),
            CoinsEarned = Median(p => p.CoinsEarned),
            CoinsSpent = Median(p => p.CoinsSpent),
            CoinsLeft = Median(p => p.CoinsLeft),
            TowerLevels = Enumerable.Range(0, ranks).Select(r => BalanceTable.Median(plays.Select(p => r < p.TowerLevels.Length ? (double)p.TowerLevels[r] : 0))).ToArray(),
            Kills = kinds.ToDictionary(k => k, k => BalanceTable.Median(plays.Select(p => (double)p.KillsByKind.GetValueOrDefault(k)))),
            Sides = Median(p => p.Sides),
            Attempts = Median(p => p.Attempts),
            Merges = Median(p => p.Merges),
            UpgradesBought = Median(p => p.UpgradesBought),
            Exceptions = plays.Sum(p => p.Exceptions),
        };
    }
}

/// <summary>One level: a summary per profile.</summary>
public sealed record LevelRow(int Level, IReadOnlyDictionary<PlayProfile, ProfileSummary> Profiles);

/// <summary>One run's levels, as <see cref="BalancePlay.Run"/> gave them.</summary>
public sealed record BalanceRun(PlayProfile Profile, ulong Seed, IReadOnlyList<LevelPlay> Levels);

/// <summary>The runs of many seeds gathered per level and profile.</summary>
public sealed class BalanceTable
{
    private BalanceTable(int seeds, IReadOnlyList<PlayProfile> profiles, IReadOnlyList<LevelRow> levels)
    {
        Seeds = seeds;
        Profiles = profiles;
        Levels = levels;
    }

    public int Seeds { get; }

    public IReadOnlyList<PlayProfile> Profiles { get; }

    public IReadOnlyList<LevelRow> Levels { get; }

    public LevelRow this[int level] => Levels.First(l => l.Level == level);

    /// <summary>The rows of levels <paramref name="first"/> to <paramref name="last"/>, profiles from the least skilled; every profile is counted over the same number of seeds.</summary>
    public static BalanceTable Build(IReadOnlyList<BalanceRun> runs, int first, int last)
    {
        var profiles = runs.Select(r => r.Profile).Distinct().OrderDescending().ToArray();
        var seeds = profiles.Length == 0 ? 0 : profiles.Max(p => runs.Count(r => r.Profile == p));
        var rows = new List<LevelRow>();
        for (var level = first; level <= last; level++)
        {
            var byProfile = new Dictionary<PlayProfile, ProfileSummary>();
            foreach (var profile in profiles)
            {
                var plays = runs.Where(r => r.Profile == profile)
                    .SelectMany(r => r.Levels.Where(l => l.Level == level))
                    .ToList();
                byProfile[profile] = ProfileSummary.Of(seeds, plays);
            }
            rows.Add(new LevelRow(level, byProfile));
        }
        return new BalanceTable(seeds, profiles, rows);
    }

    /// <summary>The middle value; the mean of the two middle ones for an even count.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return 0;
        }
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
