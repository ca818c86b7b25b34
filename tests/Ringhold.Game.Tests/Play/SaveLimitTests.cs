using System.Diagnostics;
using Ringhold.Engine;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// Saved values are range-checked after decoding: each reproducer (a single changed field, often
/// one flipped bit) that once hung, stalled or wrapped the game now loads within the limits with a
/// log line, and values a real game reaches load unchanged.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveLimitTests
{
    private static readonly SaveLimits Limits = SaveLimits.Default;

    /// <summary>Loads an older set with one record changed, ticks a while within a time budget, and returns the game and the log.</summary>
    private static (GameFixture Game, LogLine[] Log) LoadWithin(double seconds, PorterData? grades = null, PlayerData? player = null, TowerData? towers = null, int ticks = 120)
    {
        var folder = NewFolder();
        WriteOlderSet(folder, grades, player, towers);
        using var log = Log.Capture();
        GameFixture game = null!;
        var clock = Stopwatch.StartNew();
        WithinSeconds(seconds * 4, () =>
        {
            game = Load(folder);
            game.Tick(ticks);
        });
        Assert.True(clock.Elapsed.TotalSeconds < seconds, $"took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(0, game.World.ExceptionCount);
        return (game, log.Lines.ToArray());
    }

    private static void AssertWarned(LogLine[] log, string what) =>
        Assert.Contains(log, l => l.Level == LogLevel.Warning && l.Text.Contains(what, StringComparison.Ordinal));

    [Fact]
    public void The_shipped_tuning_gives_the_documented_limits()
    {
        var game = Load(NewFolder());
        var limits = game.Manager.SaveLimits;
        Assert.Equal(Limits, limits);
        Assert.Equal((100, 200, 1000, 1_000_000_000, 2020, 2100), (limits.MaxTowerLevel, limits.MaxGrade, limits.MaxWavesTime, limits.MaxCoins, limits.MaxAmmu, limits.MaxTowerHealth));
    }

    [Fact]
    public void A_porter_grade_of_524289_no_longer_hangs_the_start()
    {
        var (game, log) = LoadWithin(10, grades: Grades(number: 524_289));
        Assert.Equal(Limits.MaxGrade, game.Manager.Porterdata.PorterNumGrade);
        Assert.Equal(1 + Limits.MaxGrade, game.Base.AllPorters.Count);
        AssertWarned(log, "PorterNumGrade 524289");
        Assert.Equal(7523, game.Manager.Playerdata.Coins);
    }

    [Fact]
    public void A_TowerMaxAmmu_of_1048577_no_longer_hangs_the_start()
    {
        var player = Player7523();
        player.TowerMaxAmmu = 1_048_577;
        var (game, log) = LoadWithin(10, player: player);
        Assert.Equal(Limits.MaxGrade, game.Manager.Playerdata.TowerMaxAmmu);
        Assert.Equal(Limits.MaxAmmu, game.Base.AllTowers[0].MaxAmmunitionQuantity);
        AssertWarned(log, "TowerMaxAmmu 1048577");
    }

    [Fact]
    public void A_tower_level_of_int_max_no_longer_hangs_the_range_query()
    {
        var (game, log) = LoadWithin(10, towers: TwoTowers(level: int.MaxValue));
        Assert.Equal(Limits.MaxTowerLevel, game.Base.AllTowers[0].TowerLevel);
        AssertWarned(log, "slot 0 level 2147483647");
        // A war with that tower searches its (bounded) range every frame.
        game.Click(game.Panel.BtnStartWar!);
        game.Tick(60);
        Assert.Equal(0, game.World.ExceptionCount);
    }

    [Fact]
    public void Ammunition_at_int_max_is_brought_to_the_largest_capacity()
    {
        var (game, log) = LoadWithin(10, towers: TwoTowers(ammo: int.MaxValue));
        Assert.Equal(Limits.MaxAmmu, game.Base.AllTowers[0].AmmunitionQuantity);
        AssertWarned(log, "slot 0 Ammu 2147483647");
    }

    [Theory]
    [InlineData(2054)]
    [InlineData(int.MaxValue)]
    public void WavesTime_far_past_any_game_is_brought_to_its_limit_and_never_wraps(int wavesTime)
    {
        var player = Player7523();
        player.WavesTime = wavesTime;
        var (game, log) = LoadWithin(10, player: player);
        Assert.Equal(Limits.MaxWavesTime, game.Manager.Playerdata.WavesTime);
        AssertWarned(log, $"WavesTime {wavesTime}");
        // Three wins later the counter has only grown.
        for (var i = 0; i < 3; i++)
        {
            game.Manager.NextLevel(default);
        }
        Assert.Equal(Limits.MaxWavesTime + 3, game.Manager.Playerdata.WavesTime);
    }

    [Fact]
    public void Negative_coins_grades_levels_and_wall_health_are_not_taken_as_they_are()
    {
        var player = Player7523();
        player.Coins = -5000;
        var towers = TwoTowers(level: -3);
        towers.Data[1].Health = -7;
        var (game, log) = LoadWithin(10, grades: Grades(speed: -1, volume: -2, number: -3, wall: -10), player: player, towers: towers);
        var m = game.Manager;
        Assert.Equal(0, m.Playerdata.Coins);
        Assert.Equal((1, 1, 1, 1), (m.Porterdata.PorterSpeedGrade, m.Porterdata.PorterVolumeGrade, m.Porterdata.PorterNumGrade, m.Porterdata.WallHealthGrade));
        Assert.Equal(0, game.Base.AllTowers[0].TowerLevel);
        Assert.True(game.Base.WallHealth > 0);
        Assert.Equal(m.FullWallHealth, game.Base.WallHealth);
        AssertWarned(log, "Coins -5000");
        AssertWarned(log, "WallHealthGrade -10");
        AssertWarned(log, "slot 0 level -3");
    }

    [Fact]
    public void Values_a_real_game_reaches_load_unchanged_levels_above_ten_included()
    {
        var towers = TwoTowers(level: 11, ammo: 50);
        towers.Data[2] = new TowerDetailData { level = 10, Health = 300, Ammu = 50 };
        var player = new PlayerData { Coins = 14292, WavesTime = 12, MinLevel = 0, TowerMaxAmmu = 3 };
        var (game, log) = LoadWithin(10, grades: Grades(2, 2, 5, 4), player: player, towers: towers, ticks: 2);
        var m = game.Manager;
        Assert.Equal((14292, 12, 0, 3), (m.Playerdata.Coins, m.Playerdata.WavesTime, m.Playerdata.MinLevel, m.Playerdata.TowerMaxAmmu));
        Assert.Equal((2, 2, 5, 4), (m.Porterdata.PorterSpeedGrade, m.Porterdata.PorterVolumeGrade, m.Porterdata.PorterNumGrade, m.Porterdata.WallHealthGrade));
        Assert.Equal(new[] { 11, 1, 10, 0, 0, 0, 0, 0 }, game.Base.AllTowers.Select(t => t.TowerLevel));
        Assert.Equal(50, game.Base.AllTowers[0].AmmunitionQuantity);
        Assert.DoesNotContain(log, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_value_at_its_limit_starts_and_plays_a_war_in_reasonable_time()
    {
        var l = Limits;
        var towers = new TowerData();
        foreach (var slot in towers.Data)
        {
            (slot.level, slot.Health, slot.Ammu) = (l.MaxTowerLevel, l.MaxTowerHealth, 0);
        }
        var grades = Grades(l.MaxGrade, l.MaxGrade, l.MaxGrade, l.MaxGrade);
        var player = new PlayerData { Coins = l.MaxCoins, WavesTime = l.MaxWavesTime, MinLevel = l.MaxTowerLevel, TowerMaxAmmu = l.MaxGrade };
        var (game, log) = LoadWithin(20, grades, player, towers, ticks: 2);
        Assert.DoesNotContain(log, x => x.Level != LogLevel.Info);
        var clock = Stopwatch.StartNew();
        game.Click(game.Panel.BtnStartWar!);
        game.Tick(300);
        Assert.Equal(0, game.World.ExceptionCount);
        Assert.True(clock.Elapsed.TotalSeconds < 20, $"five seconds of war took {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
