/*
 * Checks how levels turn wave data into enemies and how the level manager moves through its list.
 * Small waves are built by the Wave helper and handed to the manager or to a ZLevel, and the tests
 * compare the spawn counter or the children of the in-play object before and after. Time passes by
 * ticks, sixty to the second, so tick counts here stand for delays. Tests that count enemies clear
 * the field first, because a started game already has some in play.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class LevelTests
{
    /// <summary>
    /// Fixes the interval between bursts at 0.25 s and the side at Up, leaving only the burst size
    /// and the groups to the test.
    /// </summary>
    private static LittleWave Wave(int burst, params (int Num, EEnemyType Kind)[] groups) =>
        new(groups.Select(g => new SEmeyOneWave(g.Num, g.Kind)).ToList(), 1.0f, 0.25f, burst, EEnemayCreatePos.Up);

    /// <summary>
    /// The rows agree with size + progress - 2: 5 + 1 - 2 = 4 and 5 + 10 - 2 = 13. Middle groups
    /// halve that 4 to 2, giant ones cut a third of it down to 1, and a progress of -5 gives -2,
    /// hence no enemy.
    /// </summary>
    [Theory]
    [InlineData(1, EEnemyType.Zombie, 4, "wave 1: five less two")]
    [InlineData(1, EEnemyType.MiddleZombie, 2, "middle groups are halved")]
    [InlineData(1, EEnemyType.BigZombie, 1, "giant groups are a third")]
    [InlineData(10, EEnemyType.Zombie, 13, "one more a won level")]
    [InlineData(-5, EEnemyType.Zombie, 0, "nothing when the count is not positive")]
    public void A_little_wave_creates_the_progress_sized_group(int wavesTime, EEnemyType kind, int expected, string what)
    {
        var game = GameFixture.Start();
        game.ClearField();
        game.Manager.Playerdata.WavesTime = wavesTime;
        var before = game.Manager.EnemiesSpawned;

        game.Manager.CraeteLittleWaveEnemy(Wave(4, (5, kind)), EEnemayCreatePos.Right);
        // Ten seconds, far more than the bursts of the largest row need.
        game.Tick(600);

        Assert.True(expected == game.Manager.EnemiesSpawned - before, what);
    }

    [Fact]
    public void Bursts_come_every_enemy_time_and_a_burst_below_one_counts_as_one()
    {
        // wave 10, group of 5 → 13 enemies; bursts of 4 every 0.25 s: 4 at once, then 8, 12, 13
        var game = GameFixture.Start();
        game.ClearField();
        game.Manager.Playerdata.WavesTime = 10;
        var start = game.Manager.EnemiesSpawned;
        var counts = new List<int>();
        game.Manager.CraeteLittleWaveEnemy(Wave(4, (5, EEnemyType.Zombie)), EEnemayCreatePos.Up);
        // Counted before any tick: the first burst must come within the call itself.
        counts.Add(game.Manager.EnemiesSpawned - start);
        for (var i = 0; i < 3; i++)
        {
            // Fifteen ticks are 0.25 s, exactly one interval between bursts.
            game.Tick(15);
            counts.Add(game.Manager.EnemiesSpawned - start);
        }
        Assert.Equal(new[] { 4, 8, 12, 13 }, counts);

        game.ClearField();
        start = game.Manager.EnemiesSpawned;
        game.Manager.Playerdata.WavesTime = 1;
        // A burst of 0 taken literally would never create anybody. Counted as 1, the four enemies
        // need three more intervals, well inside the 2 s that follow.
        game.Manager.CraeteLittleWaveEnemy(Wave(0, (5, EEnemyType.Zombie)), EEnemayCreatePos.Up);
        game.Tick(120);
        Assert.Equal(4, game.Manager.EnemiesSpawned - start);
    }

    /// <summary>
    /// The group size is divided and cut to a whole number, but at least one enemy stands: 9 / 3 =
    /// 3, 5 / 3 = 1, and 2 / 3 = 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 1)]
    [InlineData(3, 9, 3)]
    [InlineData(3, 2, 1)]
    [InlineData(0, 5, 5)]   // a divisor below 1 counts as 1
    public void A_level_places_its_first_enemies_from_the_groups_base_sizes(int divisor, int groupSize, int placed)
    {
        var game = GameFixture.Start();
        game.ClearField();
        game.Manager.BeforeEnemySwitchNum = divisor;
        var big = new SEnemyWaves(EEnemayCreatePos.Donw, 4);
        big.AddEnemyDate(Wave(2, (groupSize, EEnemyType.Zombie)));
        var level = new ZLevel("null", null) { m_Waves = [big] };

        level.Start();

        Assert.Equal(placed, game.InPlay.Transform.ChildCount);
    }

    [Fact]
    public void Big_waves_follow_the_war_timer_and_the_level_list_wraps_round()
    {
        // timer starts at 10: a first wave of delay 12 starts 2 s into the war, the next 4 s later
        var game = GameFixture.Start();
        var first = new SEnemyWaves(EEnemayCreatePos.Up, 12);
        var second = new SEnemyWaves(EEnemayCreatePos.Up, 4);
        var level = new ZLevel("null", null) { m_Waves = [first, second] };
        game.Manager.GameState = EGameState.War;
        var warStart = game.World.Time.Time;
        var startedAt = new List<float>();
        for (var i = 0; i < 60 * 8; i++)
        {
            // A change of the wave index across one tick marks a start. The test calls CreateEnemy
            // itself after each tick, and the 480 ticks cover both starts, due at 2 s and 6 s.
            var before = level.NoWWave;
            game.World.Tick();
            level.CreateEnemy();
            if (level.NoWWave != before)
            {
                startedAt.Add(game.World.Time.Time);
            }
        }
        Assert.Equal(2, startedAt.Count);
        Assert.Equal(2f, startedAt[0] - warStart, 1);
        Assert.Equal(4f, startedAt[1] - startedAt[0], 1);

        var levels = LevelManager.Instance;
        // As many steps as there are levels lead from the first one back to index 0.
        for (var i = 0; i < levels.ALevelNum; i++)
        {
            levels.NextLevel();
        }
        Assert.Equal(0, levels.CurrentIndex);
    }

    /// <summary>
    /// The rows agree with progress / 10 - 1, cut to a whole number: 25 gives 1, and 130 gives 12,
    /// which wraps past ten levels to 2. A progress of 1 would fall below zero and stays at the
    /// first level.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(25, 10, 1)]
    [InlineData(130, 10, 2)]   // past the end of the list it wraps round instead of failing
    public void The_first_level_follows_the_progress(int wavesTime, int levelCount, int expectedIndex)
    {
        var game = GameFixture.Start();
        Assert.Equal(levelCount, LevelManager.Instance.ALevelNum);
        game.Manager.Playerdata.WavesTime = wavesTime;
        // Started again because the first level is chosen in Start, from the progress at that
        // moment.
        LevelManager.Instance.Start();
        Assert.Equal(expectedIndex, LevelManager.Instance.CurrentIndex);
    }

    [Fact]
    public void A_level_manager_without_levels_starts_nothing_and_does_not_fail()
    {
        TestWorld.New();
        var levels = LevelManager.Instance;
        levels.Start();
        levels.NextLevel();
        levels.LevelReStart();
        levels.Update();
        Assert.Null(levels.CurLevel);
    }

    [Fact]
    public void Ending_a_level_hands_every_enemy_in_play_back_to_its_pool()
    {
        var game = GameFixture.Start();
        var inPlay = game.InPlay.Transform.ChildCount;
        // Without an enemy in play the checks below would pass and prove nothing.
        Assert.True(inPlay > 0);

        LevelManager.Instance.CurLevel!.End();

        Assert.Equal(0, game.InPlay.Transform.ChildCount);
        Assert.Equal(inPlay, game.Idle.Transform.ChildCount);
        // Each kind has its own pool, so only the three together must match the number that left
        // play.
        var total = EnemyFactroy.Instance.Enemys.Count + EnemyFactroy.Instance.MiddleEnemys.Count + EnemyFactroy.Instance.BigZombie.Count;
        Assert.Equal(inPlay, total);
    }

    [Fact]
    public void The_level_builders_read_every_level_asset_and_build_the_fixed_table()
    {
        var game = GameFixture.Start();
        var gm = game.Manager;
        var wave = new EStandardWave { enemyType = [EEnemyType.Zombie, EEnemyType.BigZombie] };
        var little = gm.GetLittleWave(wave, EEnemayCreatePos.left);
        Assert.Equal(new[] { new SEmeyOneWave(5, EEnemyType.Zombie), new SEmeyOneWave(5, EEnemyType.BigZombie) }, little.Enemys);
        Assert.Equal((2.0f, 0.05f, 4, EEnemayCreatePos.left), (little.LittleWaveTime, little.EnemyTime, little.HowMouchOneTime, little.Pos));
        Assert.Equal(4.0f, new SEnemyWaves(EEnemayCreatePos.Up, 4).NextLevel);

        // The manager filled at the start is taken out first, so that the levels read below are
        // those LevelCompute builds here.
        gm.World.Services.Remove(LevelManager.Instance);
        // Standard wave i gets i + 1 groups, so a group count tells which one was used: in the
        // third level 5, 1 and 3 point to indexes 4, 0 and 2.
        gm.StanardWave = Enumerable.Range(0, 7).Select(i => new EStandardWave { enemyType = Enumerable.Repeat(EEnemyType.Zombie, i + 1).ToList() }).ToList();
        gm.LevelCompute();
        var third = (ZLevel)LevelManager.Instance.Levels[2];
        Assert.Equal(new[] { (EEnemayCreatePos.Up, 5), (EEnemayCreatePos.Donw, 1), (EEnemayCreatePos.Right, 3) },
            third.m_Waves.Select(w => (w.m_CreatePos, w.m_LittleWave[0].Enemys.Count)));
    }
}
