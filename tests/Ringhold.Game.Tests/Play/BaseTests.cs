/*
 * Tests the base's mission queue, its porters, its upgrades and its spawn points on a started
 * game. The queue tests build towers with chosen stocks through FourTowers, add missions made by M
 * and compare the order of their targets. The upgrade tests set the player's coins by hand and
 * then look at coins, grade and effect together, since a purchase must change all three or none.
 */
using System.Numerics;
using Frame;

namespace Ringhold.Game.Tests.Play;

public sealed class BaseTests
{
    /// <summary>Towers A, B, C, D on slots 0–3 with stocks, capacity 30 (grade 1), level 1.</summary>
    private static (GameFixture Game, Tower[] Towers) FourTowers(params int[] stocks)
    {
        var game = GameFixture.Start();
        // One tower for each stock given, so a test may ask for fewer than four. ToArray builds
        // them here and once; a lazy query would build them after the queue is cleared, and again
        // at each enumeration.
        var towers = stocks.Select((ammo, i) => game.BuildAt(i, 1, ammo)).ToArray();
        // Empties the queue of whatever building the towers put there, so that a test sees only
        // its own missions.
        game.Base.RemoveAllMission();
        return (game, towers);
    }

    private static STowerMission M(Tower t, int now = 0, int after = 0) => new(t, now, after);

    [Fact]
    public void A_more_urgent_mission_goes_to_the_front_and_any_other_to_the_back()
    {
        // urgency = missing + recent use + level/2; an empty tower beats every stocked one
        var (game, t) = FourTowers(20, 10, 5, 0);
        var b = game.Base;
        b.AddMission(M(t[0]));          // missing 10
        b.AddMission(M(t[1]));          // missing 20 → beats A → front
        Assert.Equal(new[] { t[1], t[0] }, b.AllMissions.Select(m => m.Target));

        b.AddMission(M(t[0], 20, 20));  // equal urgency to A's: not more urgent → back
        Assert.Equal(new[] { t[1], t[0], t[0] }, b.AllMissions.Select(m => m.Target));

        b.AddMission(M(t[2]));          // missing 25: beats B → front, though the list is not sorted after it
        b.AddMission(M(t[3]));          // empty tower → front
        Assert.Equal(new[] { t[3], t[2], t[1], t[0], t[0] }, b.AllMissions.Select(m => m.Target));

        // Both missions have the same target, so this shows only that an empty tower's stays in
        // front, not which of the two it is.
        b.AddMission(M(t[3]));          // empty behind empty: an empty tower's mission is never beaten
        Assert.Equal(t[3], b.AllMissions[0].Target);
    }

    /// <summary>
    /// With 30 as capacity the second tower misses 5 and the third 25. The third does not beat the
    /// empty tower at the front, but it beats the 5 behind it, and beating any one queued mission
    /// sends it past them all.
    /// </summary>
    [Fact]
    public void A_mission_that_beats_one_behind_an_empty_towers_still_goes_to_the_front()
    {
        var (game, t) = FourTowers(0, 25, 5);
        var b = game.Base;
        b.AddMission(M(t[0]));
        b.AddMission(M(t[1]));
        Assert.Equal(new[] { t[0], t[1] }, b.AllMissions.Select(m => m.Target));
        b.AddMission(M(t[2]));
        Assert.Equal(new[] { t[2], t[0], t[1] }, b.AllMissions.Select(m => m.Target));
    }

    [Fact]
    public void Idle_porters_take_the_front_missions_in_registry_order_and_busy_ones_are_passed_over()
    {
        var (game, t) = FourTowers(20, 10);
        var b = game.Base;
        b.AddPorter();   // a third porter, at a price the starting coins cover
        var porters = b.AllPorters;
        Assert.Equal(3, porters.Count);
        // With the first of three porters busy, two are left for the two missions.
        porters[0].IsWork = true;
        b.AddMission(M(t[0]));
        b.AddMission(M(t[1]));
        // Read before publishing, which empties the list.
        var first = b.AllMissions[0].Target;

        b.PublishMissionToPorter();

        Assert.Empty(b.AllMissions);
        Assert.Null(porters[0].Target);
        Assert.Same(first.SceneObject, porters[1].Target);
        Assert.True(porters[2].IsWork);
    }

    [Fact]
    public void Removing_a_towers_missions_takes_every_copy_and_nothing_else()
    {
        // The empty tower gets three identical missions, so a removal that stopped at the first
        // match would leave two.
        var (game, t) = FourTowers(0, 10);
        var b = game.Base;
        for (var i = 0; i < 3; i++)
        {
            b.AddMission(M(t[0], 3, 3));
        }
        b.AddMission(M(t[1]));
        b.RemoveMission(t[0]);
        Assert.Equal(new[] { t[1] }, b.AllMissions.Select(m => m.Target));
        // Removing by mission compares more than the target: 99 and 99 differ from the queued 0
        // and 0, so the mission stays.
        b.RemoveMission(M(t[1], 99, 99));
        Assert.Single(b.AllMissions);
    }

    /// <summary>
    /// The base price loses its fraction before it grows: 100.9 becomes 100, and 100 × 1.5 × 1.5 =
    /// 225, where 100.9 would give 227.025. The result is whole as well: 200 × 1.3³ = 439.4 gives
    /// 439.
    /// </summary>
    [Theory]
    [InlineData(100f, 1.5f, 2, 225)]
    [InlineData(100.9f, 1.5f, 2, 225)]
    [InlineData(120f, 1.25f, 1, 150)]
    [InlineData(200f, 1.3f, 3, 439)]
    public void Upgrade_prices_grow_with_the_waves_won(float basePrice, float growth, int wavesTime, int price)
    {
        Assert.Equal(price, Base.UpgradePrice(basePrice, growth, wavesTime));
    }

    [Theory]
    [InlineData(0, true, "exactly the price buys and leaves nothing")]
    [InlineData(-1, false, "one coin short buys nothing")]
    public void An_upgrade_costs_its_price_raises_its_grade_and_applies_its_effect(int spare, bool bought, string what)
    {
        var game = GameFixture.Start();
        var gm = game.Manager;
        // Taken from the same formula and data as the purchase, so changed prices in the data
        // files do not break the test.
        var price = Base.UpgradePrice(gm.BaseData.WallUpgradeCoin, gm.BaseData.WallUpCoin, gm.Playerdata.WavesTime);
        gm.Playerdata.Coins = price + spare;
        var health = game.Base.WallHealth;

        Assert.True(bought == game.Base.AddWallHealth(), what);

        // A refused purchase leaves the coins as they were, price - 1, and the grade at 1.
        Assert.Equal(bought ? 0 : price - 1, gm.Playerdata.Coins);
        Assert.Equal(bought ? 2 : 1, gm.Porterdata.WallHealthGrade);
        Assert.Equal(bought ? health + gm.BaseData.WallHealthUpgrade : health, game.Base.WallHealth);
    }

    [Fact]
    public void The_base_applies_the_grades_and_a_new_grade_of_porters_clones_the_first()
    {
        var game = GameFixture.Start(ticks: 2);
        var b = game.Base;
        var d = game.Manager.PorterUpdateData;
        // At grade 1 each value is its standard plus one step; for the number of porters the step
        // is 1.
        Assert.Equal(d.PorterNumStandard + 1, b.PorterNum);
        Assert.Equal(d.PorterSpeedStandard + d.PorterSpeed, b.PoeterSpeed);
        Assert.Equal(d.PorterVolumeStandard + d.PorterVolume, b.PorterVolume);

        game.Manager.Playerdata.Coins = 100000;
        Assert.True(b.AddPorter());
        // Lets frames pass between the purchase and the count of porters.
        game.Tick(2);

        Assert.Equal(b.PorterNum, b.AllPorters.Count);
        Assert.StartsWith("Porter", b.AllPorters[^1].Name);
        // The newest porter is last in the registry. It needs a behaviour tree and must be idle,
        // or it could take no missions.
        Assert.NotNull(b.AllPorters[^1].BehaviorTree);
        Assert.False(b.AllPorters[^1].IsWork);
    }

    [Fact]
    public void Spawn_points_lie_on_the_four_sides_at_the_spawn_distance()
    {
        var game = GameFixture.Start();
        var b = game.Base;
        // With both extents at zero only the distance is left in the positions, one axis and sign
        // for each side.
        b.Length = 0;
        b.Weigth = 0;
        var d = b.Distance;
        Assert.Equal(new Vector3(0, 0, d), b.GetEnemyPos(EEnemayCreatePos.Up));
        Assert.Equal(new Vector3(0, 0, -d), b.GetEnemyPos(EEnemayCreatePos.Donw));
        Assert.Equal(new Vector3(-d, 0, 0), b.GetEnemyPos(EEnemayCreatePos.left));
        Assert.Equal(new Vector3(d, 0, 0), b.GetEnemyPos(EEnemayCreatePos.Right));
        // A value that is none of the four sides gives a fixed point and does not throw.
        Assert.Equal(new Vector3(0, 1, 0), b.GetEnemyPos((EEnemayCreatePos)7));
    }
}
