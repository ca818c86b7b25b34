/*
 * Checks the record kept for each level and the best results saved from it. The first tests play
 * or fill in a level, then read LevelLog's current record or the win panel built from it. The
 * others work on LevelBest: a World is created over a temporary folder, results are offered, and
 * the saved file is read back by a second World or by the JSON serializer. LevelBest.Instance is
 * reached only after a World exists, because that World supplies the folder.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class LevelStatsTests
{
    /// <summary>A tower's kill, its shots and damage, and the coins are credited to it in the level's record.</summary>
    [Fact]
    public void A_kill_is_credited_to_the_tower_that_shot_and_to_the_wave_the_zombie_came_with()
    {
        var game = GameFixture.Start(ticks: 2);
        game.ClearField();
        var tower = game.BuildAt(5, 4, 30);
        game.Manager.GameState = EGameState.War;
        var zombie = game.Spawn(EEnemyType.Zombie, tower.Transform.Position + new Vector3(6, 0, 0));
        // The test reports the zombie's arrival to the log itself; the kill is later expected
        // under wave index 0.
        LevelLog.Instance.Spawned(zombie, EEnemayCreatePos.left);
        // Stops at the kill and gives up after 600 ticks, so a tower that never hits fails the
        // next assertion instead of hanging the run.
        for (var i = 0; i < 600 && zombie.Health > 0; i++)
        {
            game.Tick();
        }
        Assert.True(zombie.Health <= 0, "the tower should have killed the zombie");

        var record = LevelLog.Instance.Current;
        // Tallies are indexed by the slot given to BuildAt, here 5.
        var tally = record.Towers[5];
        Assert.Equal(1, tally.Kills);
        Assert.True(tally.Shots >= 1 && tally.Shots == game.Manager.Stats.Shots);
        // The damage must equal the zombie's full health, so anything the last shot does beyond
        // the health left is not credited.
        Assert.Equal(zombie.MaxHealth, tally.Damage);
        Assert.Equal((int)game.Manager.BaseData.NormalEnemy, record.CoinsEarned);
        Assert.Equal(1, record.KillsPerWave[0]);
        Assert.All(record.Towers.Where((_, i) => i != 5), t => Assert.Equal(0, t.Shots));
    }

    [Fact]
    public void The_win_panel_shows_the_level_that_ended_and_keeps_its_best()
    {
        var game = GameFixture.Start(ticks: 2);
        game.BuildAt(2, 3, 10);
        // Index 1 is the lower side, so the panel must print 37 under Down and 0 for the other
        // three.
        LevelLog.Instance.Current.WallDamage[1] = 37;
        LevelLog.Instance.Current.CoinsEarned = 55;
        EventSystem.Instance.AddEvent(new Evevt(EventType.NextLevel, "NextLevel"));
        game.Tick(3);

        var view = game.Manager.GetUI("Panel_win")!.GetComponentInChildren<LevelStatsView>()!;
        Assert.Contains("Coins +55 earned", view.Summary!.Text);
        Assert.Equal("Wall damage: Up 0, Down 37, Left 0, Right 0", view.Walls!.Text);
        Assert.Equal("A new best for level 1!", view.Best!.Text);
        // The first row starts with the tower built above: slot 2 counted from one is 3, and its
        // level is 3 as well. It has done nothing yet, so zeros follow.
        Assert.Equal(["3", "3", "0", "0", "0"], view.TowerCells.Take(5).Select(t => t.Text));
        Assert.Equal(LevelManager.Instance.Levels[0].m_Waves.Count, view.Bars.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(37, LevelBest.Instance.Of(1)!.WallDamage);
    }

    [Fact]
    public void A_best_is_replaced_only_by_a_better_win_and_survives_a_new_start()
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-best").FullName;
        LevelRecord Won(float damage, float seconds) => new() { Level = 2, Won = true, Seconds = seconds, WallDamage = { [0] = damage } };
        var world = new World(new WorldOptions { DataDirectory = folder });
        var best = LevelBest.Instance;
        // Wall damage decides first and time only breaks a tie: 60 damage in 10 s loses to 50 in
        // 90 s, 50 in 80 s beats it, and 10 in 200 s beats both. A lost level is refused.
        Assert.True(best.Offer(Won(50, 90)));
        Assert.False(best.Offer(Won(60, 10)));
        Assert.False(best.Offer(new LevelRecord { Level = 2, Won = false }));
        Assert.True(best.Offer(Won(50, 80)));
        Assert.True(best.Offer(Won(10, 200)));
        _ = world;

        // A second World over the same folder stands for a restart, so the values must come from
        // the file.
        var again = new World(new WorldOptions { DataDirectory = folder });
        Assert.Equal((10, 200), (LevelBest.Instance.Of(2)!.WallDamage, LevelBest.Instance.Of(2)!.Seconds));
        Assert.Null(LevelBest.Instance.Of(1));
        _ = again;
    }

    [Fact]
    public void An_unreadable_file_of_bests_counts_as_none_and_the_progress_still_loads()
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-best").FullName;
        File.WriteAllText(Path.Combine(folder, "LevelBest.txt"), "{ not json");
        var world = new World(new WorldOptions { DataDirectory = folder });
        // Capturing starts before Entries is read, so the expected message shows that the broken
        // file is met at that read and not when the World is created.
        using var log = Log.Capture();
        Assert.Empty(LevelBest.Instance.Entries);
        Assert.Contains(log.Texts, t => t.Contains("cannot be read", StringComparison.Ordinal));
        Assert.True(LevelBest.Instance.Offer(new LevelRecord { Level = 1, Won = true }));
        // The offer must replace the broken text with a valid list holding just the new entry.
        Assert.Single(System.Text.Json.JsonSerializer.Deserialize<List<LevelBestEntry>>(File.ReadAllText(Path.Combine(folder, "LevelBest.txt")))!);
        _ = world;
    }

    /// <summary>
    /// The lists cover no entry, one ordinary entry, and two with the extremes of int and a
    /// negative count of coins, where number formatting by hand is most likely to go wrong.
    /// </summary>
    public static TheoryData<LevelBestEntry[]> BestLists => new()
    {
        Array.Empty<LevelBestEntry>(),
        new[] { new LevelBestEntry { Level = 1, Kills = 12, WallDamage = 0, Seconds = 95, CoinsEarned = 340 } },
        new[]
        {
            new LevelBestEntry { Level = 2, Kills = int.MaxValue, WallDamage = 7, Seconds = 1, CoinsEarned = -3 },
            new LevelBestEntry { Level = 9, Kills = 0, WallDamage = int.MinValue, Seconds = 100000, CoinsEarned = 0 },
        },
    };

    [Theory]
    [MemberData(nameof(BestLists))]
    public void The_best_results_file_is_written_as_the_serializer_writes_the_list(LevelBestEntry[] entries)
    {
        // After a longer list on the same thread too: the writer is used again, nothing of the last is left.
        LevelBest.Encode(Enumerable.Range(1, 10).Select(l => new LevelBestEntry { Level = l, Kills = 1000 * l, Seconds = 95 }).ToArray());
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(entries.ToList()), System.Text.Encoding.UTF8.GetString(LevelBest.Encode(entries)));
    }
}
