/*
 * Plays the early levels through BalancePlay with three profiles and four seeds each, twelve runs
 * in all, and judges them twice. The runs are made once, on first use, and shared by both tests,
 * which only read them. One test puts them through BalanceTable and BalanceCurve, the other looks
 * at each level's raw counts.
 */
using Ringhold.Game.Balance;

namespace Ringhold.Game.Tests.Balance;

/// <summary>
/// The first levels played for real, a few seeds of each profile side by side: a change of the
/// data files that makes them too hard to learn on, or winnable by doing nothing, fails here.
/// </summary>
public sealed class FirstLevelsTests
{
    private static readonly ulong[] Seeds = [1, 2, 3, 4];

    /// <summary>
    /// Whichever test asks first pays for the playing; the other gets the same list.
    /// </summary>
    private static readonly Lazy<List<BalanceRun>> Played = new(() =>
    {
        var setup = new BalanceSetup { LastLevel = BalanceCurve.EarlyLevels };
        var jobs = new[] { PlayProfile.Full, PlayProfile.Builder, PlayProfile.Idle }
            .SelectMany(p => Seeds.Select(s => (Profile: p, Seed: s)))
            .ToArray();
        var runs = new BalanceRun[jobs.Length];
        // Each job writes only its own slot, so no lock is needed and the order of the runs does
        // not depend on which finishes first. The setup is shared by jobs running at the same
        // time.
        Parallel.For(0, jobs.Length, j => runs[j] = new BalanceRun(jobs[j].Profile, jobs[j].Seed, BalancePlay.Run(setup, jobs[j].Seed, jobs[j].Profile)));
        return runs.ToList();
    });

    [Fact]
    public void The_first_levels_are_won_by_building_and_never_by_doing_nothing()
    {
        var table = BalanceTable.Build(Played.Value, 1, BalanceCurve.EarlyLevels);

        var checks = BalanceCurve.Check(table).Where(f => f.Rule is CurveRule.EarlyFull or CurveRule.EarlyBuilder or CurveRule.IdleNone).ToList();

        // Three rules for each early level. Without this count, missing findings would leave
        // nothing to fail and the test would pass.
        Assert.Equal(3 * BalanceCurve.EarlyLevels, checks.Count);
        var failed = checks.Where(f => !f.Ok).Select(f => $"level {f.Level}: {f.Detail}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }

    [Fact]
    public void Each_profile_keeps_to_its_moves_and_the_worlds_run_clean()
    {
        foreach (var run in Played.Value)
        {
            foreach (var level in run.Levels)
            {
                var where = $"{run.Profile} seed {run.Seed} level {level.Level}";
                Assert.True(level.Exceptions == 0, $"{where}: {level.Exceptions} exceptions");
                if (run.Profile != PlayProfile.Full)
                {
                    Assert.True(level.Merges == 0 && level.UpgradesBought == 0, $"{where}: {level.Merges} merges, {level.UpgradesBought} upgrades");
                    // Without merges or upgrades a tower stays at level 1 at most; 0 is allowed
                    // too.
                    Assert.All(level.TowerLevels, t => Assert.InRange(t, 0, 1));
                }
                if (run.Profile == PlayProfile.Idle)
                {
                    Assert.All(level.TowerLevels, t => Assert.Equal(0, t));
                    Assert.Equal(0, level.CoinsSpent);
                }
            }
        }
        // The full player shows what the others leave out.
        var full = Played.Value.Where(r => r.Profile == PlayProfile.Full).SelectMany(r => r.Levels).ToList();
        // One merge in any run is enough. It shows that merges are counted, so the zeros demanded
        // above mean something.
        Assert.Contains(full, l => l.Merges > 0);
    }
}
