/*
 * Holds the wave forecast to what the level really does. Two tests start a game, ask WavePlan what
 * is coming, switch GameState to War and tick the world, then compare the forecast with the logged
 * send times, the number of spawns and the texts under the Timeline object. The last test gives
 * KindsText bare counts and needs no game.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class WaveTimelineTests
{
    /// <summary>What the strip announces is what the level then does: each wave at its time, with its count.</summary>
    [Fact]
    public void The_plan_tells_when_each_wave_comes_and_how_many_it_brings()
    {
        var game = GameFixture.Start(ticks: 2);
        var level = (ZLevel)LevelManager.Instance.CurLevel!;
        var wavesTime = game.Manager.Playerdata.WavesTime;
        // ToList works the forecast out here, before the war starts, so the ticks below cannot
        // alter it.
        var predicted = Enumerable.Range(0, level.m_Waves.Count).Select(i => WavePlan.SecondsUntil(level, i)).ToList();
        var expected = level.m_Waves.Sum(w => WavePlan.Counts(w, wavesTime).Sum());
        var spawned = game.Manager.EnemiesSpawned;
        game.Base.WallHealth = 1e9f;
        game.Manager.GameState = EGameState.War;
        var start = game.World.Time.Time;
        var last = predicted[^1] + level.m_Waves.Max(w => WavePlan.SendSeconds(w, wavesTime));
        // Runs two seconds past the last wave's start plus the longest sending, at 60 ticks a
        // second.
        game.Tick((int)((last + 2) * 60));

        var sent = LevelLog.Instance.Current.WaveTimes;
        Assert.Equal(level.m_Waves.Count, sent.Count);
        // The wave timer sums ticks in single precision: a wave may come one tick late, and so each after it.
        for (var i = 0; i < sent.Count; i++)
        {
            // For i = 2 the wave may be 0.02 s early or 0.02 + 3/60 = 0.07 s late.
            Assert.InRange(sent[i] - start, predicted[i] - 0.02f, predicted[i] + 0.02f + (i + 1) / 60f);
        }
        Assert.Equal(expected, game.Manager.EnemiesSpawned - spawned);
    }

    [Fact]
    public void The_cards_show_the_wave_being_sent_and_count_down_to_the_next()
    {
        var game = GameFixture.Start(ticks: 2);
        var level = (ZLevel)LevelManager.Instance.CurLevel!;
        game.Base.WallHealth = 1e9f;
        game.Manager.GameState = EGameState.War;
        game.Tick(30);
        var texts = game.Panel.SceneObject.FindChild("Timeline")!.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
        Assert.Contains("Wave 1/" + level.m_Waves.Count, texts);
        Assert.Contains("1  " + WavePlan.SideName(level.m_Waves[0].m_CreatePos), texts);
        var next = (int)MathF.Ceiling(WavePlan.SecondsUntil(level, 1));
        Assert.Contains($"in {next} s", texts);
        // The comparison with 5 binds tighter than ==, so the arrow must show exactly when five
        // seconds or fewer remain.
        Assert.True(game.World.Find("WaveArrow")!.FindChild("Shape")!.ActiveSelf == WavePlan.SecondsUntil(level, 1) <= 5);
    }

    [Theory]
    [InlineData(new[] { 4, 0, 0 }, "4 zombies")]
    [InlineData(new[] { 1, 2, 1 }, "1 zombie, 2 middle, 1 giant")]
    [InlineData(new[] { 0, 0, 3 }, "3 giants")]
    [InlineData(new[] { 0, 0, 0 }, "nobody")]
    public void Kinds_read_as_counts(int[] counts, string text) => Assert.Equal(text, WaveTimeline.KindsText(counts));
}
