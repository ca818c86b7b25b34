/*
 * Reads the level files from the resource root and checks their waves as data, without running a
 * world. Levels loads them in number order, and the test looks at the sides and enemy kinds they
 * hold.
 */
using System.Text.Json;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Balance;

namespace Ringhold.Game.Tests.Balance;

/// <summary>What the level files promise a player before any wave is played.</summary>
public sealed class LevelWavesTests
{
    private static List<LevelDisposition> Levels()
    {
        var levels = new List<LevelDisposition>();
        // Counts up from 1 and stops at the first missing number: with files 1, 2 and 4, only two
        // levels are read.
        for (var i = 1; File.Exists(Path.Combine(ResourceStore.DefaultRoot, "ScriptObject", "Level", $"LevelDisposition_{i}.json")); i++)
        {
            var text = File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot, "ScriptObject", "Level", $"LevelDisposition_{i}.json"));
            levels.Add(JsonSerializer.Deserialize<LevelDisposition>(text, ResourceStore.DataOptions)!);
        }
        return levels;
    }

    [Fact]
    public void Every_level_comes_from_two_sides_at_least_and_every_kind_comes_by_level_four()
    {
        var levels = Levels();
        // Too short a list would let the loop below pass with little or nothing checked.
        Assert.True(levels.Count >= BalanceCurve.LateFrom, $"only {levels.Count} levels");
        for (var i = 0; i < levels.Count; i++)
        {
            // Groups with no enemies do not count, and waves from the same place count as one
            // side.
            var sides = levels[i].EnemyEnemy.Where(w => w.m_LittleWave.Any(l => l.Enemys.Any(g => g.Num > 0))).Select(w => w.m_CreatePos).Distinct().Count();
            Assert.True(sides >= 2, $"level {i + 1} comes from {sides} side(s)");
        }
        var met = levels.Take(BalanceCurve.KindsBy)
            .SelectMany(l => l.EnemyEnemy).SelectMany(w => w.m_LittleWave).SelectMany(l => l.Enemys)
            .Where(g => g.Num > 0).Select(g => g.type).Distinct().Order().ToArray();
        // Both sequences are in ascending order, so they match only if each kind in the enum was
        // met.
        Assert.Equal(Enum.GetValues<EEnemyType>(), met);
    }
}
