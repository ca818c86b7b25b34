using Frame;

namespace Ringhold.Game.Balance;

/// <summary>The rules of the difficulty curve.</summary>
public enum CurveRule
{
    /// <summary>The first levels teach: the full player wins them almost always.</summary>
    EarlyFull,

    /// <summary>The first levels are won by simply building, too.</summary>
    EarlyBuilder,

    /// <summary>Later levels ask for merging and upgrades: building alone mostly loses.</summary>
    LateBuilder,

    /// <summary>Later levels stay winnable for the player who uses everything.</summary>
    LateFull,

    /// <summary>No level is won by doing nothing.</summary>
    IdleNone,

    /// <summary>Coins are worth spending: the full player leaves a level with less than a third of what it earned there.</summary>
    CoinsSpent,

    /// <summary>Every level comes at the keep from two sides at least.</summary>
    Sides,

    /// <summary>Each kind of zombie has been met by level 4.</summary>
    Kinds,
}

/// <summary>How one rule fares at one level (level 0 for a rule over several levels).</summary>
public sealed record CurveFinding(CurveRule Rule, int Level, bool Ok, string Detail);

/// <summary>The difficulty curve the levels are tuned to, checked against a balance table.</summary>
public static class BalanceCurve
{
    public const int EarlyLevels = 3;
    public const double EarlyFullWins = 0.95;
    public const double EarlyBuilderWins = 0.80;
    public const int LateFrom = 6;
    public const double LateBuilderWins = 0.30;
    public const double LateFullWins = 0.70;
    public const int KindsBy = 4;

    /// <summary>The findings of every rule that the table's levels and profiles let one check.</summary>
    public static List<CurveFinding> Check(BalanceTable table)
    {
        var findings = new List<CurveFinding>();
        foreach (var row in table.Levels)
        {
            var level = row.Level;
            var full = row.Profiles.GetValueOrDefault(PlayProfile.Full);
            var builder = row.Profiles.GetValueOrDefault(PlayProfile.Builder);
            var idle = row.Profiles.GetValueOrDefault(PlayProfile.Idle);
            if (level <= EarlyLevels)
            {
                AtLeast(findings, CurveRule.EarlyFull, level, "full", full, EarlyFullWins);
                AtLeast(findings, CurveRule.EarlyBuilder, level, "builder", builder, EarlyBuilderWins);
            }
            if (level >= LateFrom)
            {
                if (builder != null)
                {
                    findings.Add(new(CurveRule.LateBuilder, level, builder.WinRate <= LateBuilderWins, $"builder wins {Percent(builder.WinRate)}, at most {Percent(LateBuilderWins)}"));
                }
                AtLeast(findings, CurveRule.LateFull, level, "full", full, LateFullWins);
            }
            if (idle != null)
            {
                findings.Add(new(CurveRule.IdleNone, level, idle.Wins == 0, $"idle wins {idle.Wins} of {idle.Seeds}"));
            }
            if (full is { CoinsLeft: { } left, CoinsEarned: { } earned })
            {
                findings.Add(new(CurveRule.CoinsSpent, level, left < earned / 3, $"full leaves {left:0} of {earned:0} earned"));
            }
            if (row.Profiles.Values.Any(p => p.Reached > 0))
            {
                var sides = row.Profiles.Values.Max(p => p.Sides ?? 0);
                findings.Add(new(CurveRule.Sides, level, sides >= 2, $"zombies from {sides:0} sides"));
            }
        }
        if (table.Levels.Any(r => r.Level == 1) && table.Levels.Any(r => r.Level == KindsBy))
        {
            var met = Enum.GetValues<EEnemyType>()
                .Where(kind => table.Levels.Where(r => r.Level <= KindsBy).Any(r => r.Profiles.Values.Any(p => p.Kills.GetValueOrDefault(kind) > 0)))
                .ToList();
            findings.Add(new(CurveRule.Kinds, 0, met.Count == Enum.GetValues<EEnemyType>().Length, $"kinds killed by level {KindsBy}: {string.Join(", ", met)}"));
        }
        return findings;
    }

    private static void AtLeast(List<CurveFinding> findings, CurveRule rule, int level, string name, ProfileSummary? summary, double least)
    {
        if (summary != null)
        {
            findings.Add(new(rule, level, summary.WinRate >= least, $"{name} wins {Percent(summary.WinRate)}, at least {Percent(least)}"));
        }
    }

    public static string Percent(double fraction) => (fraction * 100).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " %";
}
