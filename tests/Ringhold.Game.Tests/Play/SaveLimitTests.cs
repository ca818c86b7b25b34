/*
 * Writes a save set holding chosen values, starts a game on it under LoadGuarded and looks at what
 * the game holds and logs. Each entry of Cases pairs one change with the warning and state it must
 * lead to, and a single theory runs them all by name, with a war on top. The two facts cover the
 * other side: values from real play, and values exactly on the limits, must load unchanged and
 * without warnings.
 */
using Ringhold.Engine;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// Saved values are range-checked after decoding: each one-field change (often one flipped bit)
/// that once hung, stalled or wrapped the game now loads within the limits with a log line, and
/// values a real game reaches load unchanged.
/// </summary>
public sealed class SaveLimitTests
{
    /// <summary>One changed save: the change to the files, the warning it must give, and what the game must then hold.</summary>
    private sealed record Case(Action<PorterData, PlayerData, TowerData> Change, string Warned, Action<GameFixture, SaveLimits> Holds);

    /// <summary>
    /// The key is both the test's display name and the way the theory finds its case, so it must be
    /// unique. The warning text is the field name followed by the value as saved, before
    /// correction; for towers the slot index comes first.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a porter grade of 524,289 (hung the start)"] = new((g, _, _) => g.PorterNumGrade = 524_289, "PorterNumGrade 524289", (game, l) =>
        {
            // The grade is brought down to the limit, and the base then has one porter more than
            // the grade.
            Assert.Equal(l.MaxGrade, game.Manager.Porterdata.PorterNumGrade);
            Assert.Equal(1 + l.MaxGrade, game.Base.AllPorters.Count);
        }),
        ["a porter grade of -2 (threw at the start)"] = new((g, _, _) => g.PorterNumGrade = -2, "PorterNumGrade -2", (game, _) =>
            Assert.Equal((1, 5), (game.Manager.Porterdata.PorterNumGrade, game.Manager.Porterdata.WallHealthGrade))),
        ["a TowerMaxAmmu of 1,048,577 (hung the start)"] = new((_, p, _) => p.TowerMaxAmmu = 1_048_577, "TowerMaxAmmu 1048577", (game, l) =>
        {
            // The saved number is a grade and is cut to MaxGrade; the tower's capacity that
            // follows from it is MaxAmmu.
            Assert.Equal(l.MaxGrade, game.Manager.Playerdata.TowerMaxAmmu);
            Assert.Equal(l.MaxAmmu, game.Base.AllTowers[0].MaxAmmunitionQuantity);
        }),
        ["a tower level of int max (hung the range query)"] = new((_, _, t) => t.Data[0].level = int.MaxValue, "slot 0 level 2147483647", (game, l) =>
            Assert.Equal(l.MaxTowerLevel, game.Base.AllTowers[0].TowerLevel)),
        ["Ammu at int max (stalled the war)"] = new((_, _, t) => t.Data[0].Ammu = int.MaxValue, "slot 0 Ammu 2147483647", (game, l) =>
            Assert.Equal(l.MaxAmmu, game.Base.AllTowers[0].AmmunitionQuantity)),
        ["WavesTime 2,054 (hundreds of zombies in play)"] = new((_, p, _) => p.WavesTime = 2054, "WavesTime 2054", (game, l) =>
            Assert.Equal(l.MaxWavesTime, game.Manager.Playerdata.WavesTime)),
        ["WavesTime at int max (wrapped after three wins)"] = new((_, p, _) => p.WavesTime = int.MaxValue, "WavesTime 2147483647", (game, l) =>
        {
            // The limit applies when loading, not during play: three wins raise the value to three
            // above it. Starting from int.MaxValue unchecked, the additions would wrap to a
            // negative number.
            for (var i = 0; i < 3; i++)
            {
                game.Manager.NextLevel(default);
            }
            Assert.Equal(l.MaxWavesTime + 3, game.Manager.Playerdata.WavesTime);
        }),
        ["negative coins"] = new((_, p, _) => p.Coins = -5000, "Coins -5000", (game, _) => Assert.Equal(0, game.Manager.Playerdata.Coins)),
        ["negative grades"] = new((g, _, _) => (g.PorterSpeedGrade, g.PorterVolumeGrade) = (-1, int.MinValue), "PorterVolumeGrade -2147483648", (game, _) =>
            Assert.Equal((1, 1), (game.Manager.Porterdata.PorterSpeedGrade, game.Manager.Porterdata.PorterVolumeGrade))),
        ["a negative wall grade (a wall with negative health)"] = new((g, _, _) => g.WallHealthGrade = -10, "WallHealthGrade -10", (game, _) =>
        {
            // Both wall figures derive from the corrected grade, so a new wall is positive and
            // full.
            Assert.Equal(1, game.Manager.Porterdata.WallHealthGrade);
            Assert.True(game.Base.WallHealth > 0);
            Assert.Equal(game.Manager.FullWallHealth, game.Base.WallHealth);
        }),
        ["a negative tower level"] = new((_, _, t) => t.Data[0].level = -3, "slot 0 level -3", (game, _) => Assert.Equal(0, game.Base.AllTowers[0].TowerLevel)),
        ["a negative tower health"] = new((_, _, t) => t.Data[1].Health = -7, "slot 1 Health -7", (game, _) => Assert.True(game.Base.AllTowers[1].Health > 0)),
        ["MinLevel at int max"] = new((_, p, _) => p.MinLevel = int.MaxValue, "MinLevel 2147483647", (game, l) => Assert.Equal(l.MaxTowerLevel, game.Manager.MinLevel)),
    };

    /// <summary>
    /// Only the names go to the test runner; the delegates stay in the dictionary and are looked up
    /// in the test.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>A war with every tower searching its range and shooting, on the same thread as the start.</summary>
    private static void War(GameFixture game)
    {
        // The war starts only by this click, and the ticks after it give towers time to search and
        // shoot.
        game.Click(game.Panel.BtnStartWar!);
        game.Tick(300);
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_saved_value_no_game_reaches_is_brought_within_the_limits_with_a_warning(string name)
    {
        var (change, warned, holds) = Cases[name];
        // Fresh records for each case, since the change alters them in place.
        var (grades, player, towers) = (Grades(), Player7523(), TwoTowers());
        change(grades, player, towers);
        var folder = NewFolder();
        // Written without a manifest, as older games did, so the values reach the range check with
        // no hash to compare.
        WriteOlderSet(folder, grades, player, towers);

        // The war is passed in rather than run afterwards, so that the guard covers it as well:
        // several of these values stop the game from returning instead of making it throw.
        var (game, log) = LoadGuarded(folder, ticks: 60, play: War);

        Assert.Equal(0, game.World.ExceptionCount);
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.Contains(warned, StringComparison.Ordinal));
        // One load for each of the three files: a bad value is corrected, and does not cause its
        // file to be rejected.
        Assert.Equal(3, game.Manager.Stats.Loads);
        Assert.True(game.Manager.SaveLimits.Holds(game.Manager.Porterdata) && game.Manager.SaveLimits.Holds(game.Manager.Playerdata));
        holds(game, game.Manager.SaveLimits);
    }

    [Fact]
    public void Values_a_real_game_reaches_load_unchanged_levels_above_ten_included()
    {
        // Level 11 is above ten on purpose, to show that the limit is not ten.
        var towers = TwoTowers(level: 11, ammo: 50);
        towers.Data[2] = new TowerDetailData { level = 10, Health = 300, Ammu = 50 };
        var player = new PlayerData { Coins = 14292, WavesTime = 12, MinLevel = 0, TowerMaxAmmu = 3 };
        var folder = NewFolder();
        WriteOlderSet(folder, Grades(2, 2, 5, 4), player, towers);

        var (game, log) = LoadGuarded(folder, ticks: 2);

        var m = game.Manager;
        Assert.Equal((14292, 12, 0, 3), (m.Playerdata.Coins, m.Playerdata.WavesTime, m.Playerdata.MinLevel, m.Playerdata.TowerMaxAmmu));
        Assert.Equal((2, 2, 5, 4), (m.Porterdata.PorterSpeedGrade, m.Porterdata.PorterVolumeGrade, m.Porterdata.PorterNumGrade, m.Porterdata.WallHealthGrade));
        // Slot 1 has the level TwoTowers gives it, slot 2 the one set above, and the empty slots
        // stay at 0.
        Assert.Equal(new[] { 11, 1, 10, 0, 0, 0, 0, 0 }, game.Base.AllTowers.Select(t => t.TowerLevel));
        Assert.Equal(50, game.Base.AllTowers[0].AmmunitionQuantity);
        // Stricter than looking for warnings: nothing but information lines may appear.
        Assert.DoesNotContain(log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_value_at_its_limit_loads_unchanged_and_plays_a_war()
    {
        // A game started on an empty folder supplies the limits, so the test follows them if they
        // change.
        var limits = Start(NewFolder()).Manager.SaveLimits;
        var towers = new TowerData();
        // Level and health stand at their upper limits, ammunition at its lower one, 0.
        foreach (var slot in towers.Data)
        {
            (slot.level, slot.Health, slot.Ammu) = (limits.MaxTowerLevel, limits.MaxTowerHealth, 0);
        }
        var grades = Grades(limits.MaxGrade, limits.MaxGrade, limits.MaxGrade, limits.MaxGrade);
        var player = new PlayerData { Coins = limits.MaxCoins, WavesTime = limits.MaxWavesTime, MinLevel = limits.MaxTowerLevel, TowerMaxAmmu = limits.MaxGrade };
        var folder = NewFolder();
        WriteOlderSet(folder, grades, player, towers);

        // Full grades and the last wave are the heaviest load a save can ask for, so the war runs
        // under the guard here too.
        var (game, log) = LoadGuarded(folder, ticks: 2, play: War);

        Assert.Equal(0, game.World.ExceptionCount);
        Assert.DoesNotContain(log, x => x.Level is LogLevel.Warning or LogLevel.Error);
        Assert.All(game.Base.AllTowers, t => Assert.Equal(limits.MaxTowerLevel, t.TowerLevel));
        Assert.Equal(limits.MaxGrade, game.Manager.Porterdata.PorterNumGrade);
        // Shows that the war was really fought, not just started.
        Assert.True(game.Manager.Stats.Shots > 0);
    }
}
