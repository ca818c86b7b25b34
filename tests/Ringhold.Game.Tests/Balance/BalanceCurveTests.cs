/*
 * Checks how BalanceTable sums up runs by level and profile, and how BalanceCurve judges the
 * resulting table. No level is played: Play makes one level's result from literals, and Runs makes
 * twenty one-level runs of a profile with a chosen number of wins. Tests pass such runs to
 * BalanceTable.Build with a first and a last level, then read the rows or give the table to
 * BalanceCurve.Check and look at the findings.
 */
using Frame;
using Ringhold.Game.Balance;

namespace Ringhold.Game.Tests.Balance;

/// <summary>The table's counting and the curve's rules on small hand-made runs.</summary>
public sealed class BalanceCurveTests
{
    /// <summary>
    /// The defaults leave 10 of 100 coins and come from two sides, so a test need only name what it
    /// varies. A position in kills becomes the enemy kind of that number: [5, 1, 0] means five of
    /// kind 0, one of kind 1 and none of kind 2.
    /// </summary>
    private static LevelPlay Play(int level, bool won, int earned = 100, int left = 10, int sides = 2, int[]? kills = null, int[]? towers = null) => new()
    {
        Level = level,
        Won = won,
        Attempts = 1,
        Seconds = 60,
        WallLeft = won ? 200 : 0,
        CoinsEarned = earned,
        CoinsLeft = left,
        Sides = sides,
        KillsByKind = (kills ?? [5, 1, 0]).Select((n, k) => (Kind: (EEnemyType)k, n)).ToDictionary(k => k.Kind, k => k.n),
        TowerLevels = towers ?? [1, 0],
    };

    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[] { }, 0)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_two_middle_ones(double[] values, double median) =>
        Assert.Equal(median, BalanceTable.Median(values));

    /// <summary>
    /// Four seeds start, and the third loses level 1 and has no result for level 2. The win rate
    /// there is 2 of 4 seeds, not 2 of the 3 that reached it.
    /// </summary>
    [Fact]
    public void A_level_not_reached_counts_as_not_won_and_leaves_the_medians_to_the_seeds_that_got_there()
    {
        var runs = new List<BalanceRun>
        {
            new(PlayProfile.Builder, 1, [Play(1, true, earned: 100), Play(2, true, earned: 300, towers: [2, 1, 1])]),
            new(PlayProfile.Builder, 2, [Play(1, true, earned: 200), Play(2, false, earned: 500, towers: [1, 1])]),
            new(PlayProfile.Builder, 3, [Play(1, false, earned: 50)]),
            new(PlayProfile.Builder, 4, [Play(1, true, earned: 120), Play(2, true, earned: 100, towers: [3])]),
        };

        // The table is indexed by level number, not by position.
        var level2 = BalanceTable.Build(runs, 1, 2)[2].Profiles[PlayProfile.Builder];

        Assert.Equal(4, level2.Seeds);
        Assert.Equal(3, level2.Reached);
        Assert.Equal(0.5, level2.WinRate);
        // The middle of 300, 500 and 100. Counting the seed that never arrived as 0 would give 200
        // instead.
        Assert.Equal(300, level2.CoinsEarned);
        // Per rank: the highest towers 2, 1, 3; the second 1, 1, none; the third 1, none, none.
        Assert.Equal([2.0, 1.0, 0.0], level2.TowerLevels);
    }

    [Fact]
    public void Every_profile_gets_a_row_of_its_own_from_the_least_skilled_and_a_profile_that_never_got_there_has_no_medians()
    {
        // Full is listed first on purpose, so the expected order cannot come from the order of the
        // runs.
        var runs = new List<BalanceRun>
        {
            new(PlayProfile.Full, 1, [Play(1, true), Play(2, true)]),
            new(PlayProfile.Idle, 1, [Play(1, false)]),
        };

        var table = BalanceTable.Build(runs, 1, 2);

        Assert.Equal([PlayProfile.Idle, PlayProfile.Full], table.Profiles);
        Assert.Equal(0, table[2].Profiles[PlayProfile.Idle].Reached);
        // Null and not 0: nobody of this profile reached level 2, so there is no time to take a
        // median of.
        Assert.Null(table[2].Profiles[PlayProfile.Idle].Seconds);
        Assert.Equal(1.0, table[2].Profiles[PlayProfile.Full].WinRate);
    }

    /// <summary>Twenty seeds per profile: <paramref name="wins"/> of them win the level, the others lose it.</summary>
    private static List<BalanceRun> Runs(PlayProfile profile, int level, int wins, int earned = 100, int left = 10, int sides = 2, int[]? kills = null) =>
        Enumerable.Range(0, 20).Select(i => new BalanceRun(profile, (ulong)i, [Play(level, i < wins, earned, left, sides, kills)])).ToList();

    /// <summary>
    /// Most rules get a pair of rows on either side of their bound. With twenty seeds one win is
    /// worth 5 %, so 19 wins make 95 % and 18 make 90 %. For the coins, 99 of 300 left passes and
    /// 100 of 300, exactly a third, fails.
    /// </summary>
    public static TheoryData<string, List<BalanceRun>, int, CurveRule, bool> Rules => new()
    {
        { "full wins 19 of 20 early: 95 % is enough", Runs(PlayProfile.Full, 2, 19), 2, CurveRule.EarlyFull, true },
        { "full wins 18 of 20 early", Runs(PlayProfile.Full, 2, 18), 2, CurveRule.EarlyFull, false },
        { "the builder wins 16 of 20 early: 80 % is enough", Runs(PlayProfile.Builder, 3, 16), 3, CurveRule.EarlyBuilder, true },
        { "the builder wins 15 of 20 early", Runs(PlayProfile.Builder, 3, 15), 3, CurveRule.EarlyBuilder, false },
        { "the builder wins 6 of 20 late: 30 % is still fine", Runs(PlayProfile.Builder, 6, 6), 6, CurveRule.LateBuilder, true },
        { "the builder wins 7 of 20 late", Runs(PlayProfile.Builder, 9, 7), 9, CurveRule.LateBuilder, false },
        { "full wins 14 of 20 late: 70 % is enough", Runs(PlayProfile.Full, 7, 14), 7, CurveRule.LateFull, true },
        { "full wins 13 of 20 late", Runs(PlayProfile.Full, 7, 13), 7, CurveRule.LateFull, false },
        { "idle never wins", Runs(PlayProfile.Idle, 5, 0), 5, CurveRule.IdleNone, true },
        { "idle wins once", Runs(PlayProfile.Idle, 5, 1), 5, CurveRule.IdleNone, false },
        { "full leaves a little", Runs(PlayProfile.Full, 4, 20, earned: 300, left: 99), 4, CurveRule.CoinsSpent, true },
        { "full leaves a third of its earnings", Runs(PlayProfile.Full, 4, 20, earned: 300, left: 100), 4, CurveRule.CoinsSpent, false },
        { "zombies from two sides", Runs(PlayProfile.Full, 1, 20, sides: 2), 1, CurveRule.Sides, true },
        { "zombies from one side", Runs(PlayProfile.Full, 1, 20, sides: 1), 1, CurveRule.Sides, false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_holds_up_to_its_bound_and_fails_past_it(string what, List<BalanceRun> runs, int level, CurveRule rule, bool ok)
    {
        // First and last level are the same, so the table holds the one level under test.
        var findings = BalanceCurve.Check(BalanceTable.Build(runs, level, level));

        // Single also fails when the rule gave no finding at all, so a rule that was skipped
        // cannot pass as kept.
        var finding = Assert.Single(findings, f => f.Rule == rule);
        Assert.True(finding.Ok == ok, $"{what}: {finding.Detail}");
    }

    [Fact]
    public void Rules_for_levels_or_profiles_the_table_lacks_are_not_checked()
    {
        // The only runs are the builder's, on level 4, which is neither early nor late for the
        // builder's two rules. The other profiles have no row to judge.
        var findings = BalanceCurve.Check(BalanceTable.Build(Runs(PlayProfile.Builder, 4, 20), 4, 4));

        Assert.DoesNotContain(findings, f => f.Rule is CurveRule.EarlyFull or CurveRule.EarlyBuilder or CurveRule.LateBuilder or CurveRule.LateFull or CurveRule.IdleNone or CurveRule.Kinds);

        // A level no run got to has no sides to count: it is not found wanting for it.
        var unreached = BalanceCurve.Check(BalanceTable.Build(Runs(PlayProfile.Full, 1, 20), 1, 2));
        // Two levels are in the table, but only level 1 was reached, so only it gets a finding on
        // sides.
        Assert.Single(unreached, f => f.Rule == CurveRule.Sides);
        // Unlike the sides, the win rate does count for an unreached level: no seed won level 2,
        // so the early rule fails there.
        Assert.Contains(unreached, f => f.Rule == CurveRule.EarlyFull && f.Level == 2 && !f.Ok);
    }

    /// <summary>
    /// Each array holds one level's kills by kind. The last kind turns up only on level 4, with one
    /// kill in the first row and none in the second, so that single number decides the result.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 0 }, new[] { 3, 1, 0 }, new[] { 2, 1, 0 }, new[] { 4, 2, 1 }, true)]
    [InlineData(new[] { 3, 0, 0 }, new[] { 3, 1, 0 }, new[] { 2, 1, 0 }, new[] { 4, 2, 0 }, false)]
    public void Every_kind_must_have_been_met_by_level_four(int[] one, int[] two, int[] three, int[] four, bool ok)
    {
        var kills = new[] { one, two, three, four };
        // Three seeds with the same kills, so the outcome does not hang on how the seeds are
        // combined.
        var runs = Enumerable.Range(0, 3)
            .Select(seed => new BalanceRun(PlayProfile.Full, (ulong)seed, kills.Select((k, i) => Play(i + 1, true, kills: k)).ToList()))
            .ToList();

        var finding = Assert.Single(BalanceCurve.Check(BalanceTable.Build(runs, 1, 4)), f => f.Rule == CurveRule.Kinds);

        Assert.Equal(ok, finding.Ok);
    }
}
