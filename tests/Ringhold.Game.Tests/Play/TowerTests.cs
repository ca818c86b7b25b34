/*
 * Covers a tower's life: building, attributes, asking for ammunition, choosing a target and
 * firing. Many tests call the tower's methods directly after setting up the field, so one rule can
 * be checked without waiting for the state machine; the war and build tests let the game tick
 * instead. Tune fixes capacity and porter load to round numbers, from which the expected delivery
 * counts follow. ShootAfterDeaths does the work for the target choice cases and reports which
 * zombie was shot at.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class TowerTests
{
    /// <summary>Sets the capacity of every tower (through the ammunition grade) and the porters' load.</summary>
    private static void Tune(GameFixture game, int capacity, int volume)
    {
        var gm = game.Manager;
        // Capacity is the standard plus an amount per ammunition grade. With the grade set to 0
        // below, it is exactly the number passed in.
        game.World.Resources.Load<TowerConfig>("ScriptObject/Data/TowerConfigs")!.TowerMaxAmmunStandard = capacity;
        gm.Playerdata.TowerMaxAmmu = 0;
        gm.PorterUpdateData.PorterVolumeStandard = volume;
        gm.PorterUpdateData.PorterVolume = 0;
        // Hands the changed porter values to the base, so this comes after they are set.
        game.Base.UpdateData(gm.Porterdata);
    }

    /// <summary>
    /// Shortfall is capacity minus stock, and the count is that need divided by the load, rounded
    /// up. 10 - 3 = 7 gives 3 trips with loads of 3 and 1 with loads of 7. A shot value of 1 asks
    /// for that single unit instead, hence 1 trip, and a full tower needs none.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 3, 0, 3, "the ceiling of the shortfall 7 over 3")]
    [InlineData(10, 3, 7, 0, 1, "one trip covers it")]
    [InlineData(10, 3, 3, 1, 1, "a shot asks for one unit")]
    [InlineData(10, 10, 3, 0, 0, "a full tower asks for nothing")]
    public void A_tower_asks_for_as_many_deliveries_as_porter_loads_cover_its_need(int capacity, int stock, int volume, int shot, int missions, string what)
    {
        var game = GameFixture.Start();
        Tune(game, capacity, volume);
        var tower = game.BuildAt(0, 1, stock);
        // Clears missions already posted during setup, so the count holds only those of the call
        // under test.
        game.Base.RemoveAllMission();

        tower.PulishAmmoMission(shot);

        Assert.True(missions == game.Base.AllMissions.Count, what);
    }

    [Fact]
    public void An_empty_slot_asks_for_nothing_and_a_delivery_never_overfills()
    {
        var game = GameFixture.Start();
        Tune(game, 10, 3);
        var slot = game.Base.AllTowers[1];
        // With no stock the shortfall would be the full capacity, so only the missing tower can
        // explain an empty mission list.
        slot.AmmunitionQuantity = 0;
        slot.PulishAmmoMission(0);
        Assert.Empty(game.Base.AllMissions);

        var tower = game.BuildAt(0, 2, 8);
        // 8 + 5 would be 13; the stock stops at the capacity of 10.
        tower.AddAmmu(5);
        Assert.Equal(10, tower.AmmunitionQuantity);
    }

    /// <summary>
    /// Power and range grow by a fixed step per level, here three steps. Capacity has no level in
    /// its formula and depends on the player's ammunition grade alone.
    /// </summary>
    [Fact]
    public void Attributes_follow_the_level_and_the_capacity_follows_the_ammunition_grade()
    {
        var game = GameFixture.Start();
        var c = game.World.Resources.Load<TowerConfig>("ScriptObject/Data/TowerConfigs")!;
        var tower = game.BuildAt(0, 3, 0);
        Assert.Equal(c.TowerAttackPowerStandard + 3 * c.TowerAttackPowerAdd, tower.AttackPower);
        Assert.Equal(c.TowerAttackRangeStandard + 3 * c.TowerAttackRangeAdd, tower.AttackRange);
        Assert.Equal(c.TowerMaxAmmunStandard + c.TowerMaxAmmunAdd * game.Manager.Playerdata.TowerMaxAmmu, tower.MaxAmmunitionQuantity);
        Assert.Equal("TowerIdle", tower.StateName);
        var towerBase = tower.Model!.FindChild("TowerBase")!;
        Assert.Equal(new Vector3(2, 2, game.Manager.TowerHeight / 5 * 2), towerBase.Transform.LocalScale);
    }

    [Fact]
    public void The_target_list_is_nearest_first_and_leaves_out_the_dead()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var tower = game.BuildAt(0, 1, 10);
        var at = tower.Transform.Position;
        // The direction from the centre outward through the tower, flattened and of length 1, so
        // multiplying it by a number places a zombie at that distance from the tower.
        var out1 = Vector3.Normalize(at with { Y = 0 });
        var far = game.Spawn(EEnemyType.Zombie, at + out1 * 20);
        var near = game.Spawn(EEnemyType.Zombie, at + out1 * 12);
        // At 8 units this is the closest of the four, so a search that ignored health would put it
        // first.
        var dead = game.Spawn(EEnemyType.Zombie, at + out1 * 8);
        dead.Health = 0;
        var outside = game.Spawn(EEnemyType.Zombie, at + out1 * (tower.AttackRange + 5));
        foreach (var z in new[] { far, near, dead, outside })
        {
            z.MoveSpeed = 0;
        }
        game.Tick();

        tower.SearchEnemy();

        // The far one was spawned before the near one, so spawn order would give the wrong result.
        Assert.Equal(new[] { near.SceneObject, far.SceneObject }, tower.AttackTarget);
    }

    /// <summary>
    /// Rows give the distances by zombie index, the indices that die after the search, and a label.
    /// In the second row index 0 at 9 dies, so the shot must go to index 1 at 12.
    /// </summary>
    public static TheoryData<float[], int[], string> ShotCases => new()
    {
        { new[] { 12f, 12f, 12f, 12f }, Array.Empty<int>(), "four at one distance" },
        { new[] { 9f, 12f, 15f }, new[] { 0 }, "the nearest dies after the search" },
        { new[] { 10f, 10f, 14f, 10f }, new[] { 0, 3 }, "two of three equally near die" },
        { new[] { 8f, 13f, 11f, 16f, 9f }, new[] { 4, 0, 2 }, "the three nearest die" },
        { new[] { 11f, 15f }, new[] { 0, 1 }, "all die: no shot" },
    };

    /// <summary>
    /// Zombies stand at the given distances from a tower, in turn around it; the tower searches, the
    /// listed ones die, the tower fires. Returns the index of the zombie shot at (-1 for none) and
    /// the living ones' distances. With <paramref name="readList"/> the target list is read, and so
    /// put in order, before the shot.
    /// </summary>
    private static (int Shot, float Nearest) ShootAfterDeaths(float[] distances, int[] killed, bool readList)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var tower = game.BuildAt(0, 1, 10);
        var at = tower.Transform.Position;
        var zombies = new List<Zombie>();
        for (var i = 0; i < distances.Length; i++)
        {
            // Quarter turns place the zombies on different sides, so those at equal distances do
            // not stand on one spot. A fifth comes back to the first direction and is told apart
            // by its distance.
            var angle = i * MathF.PI / 2;
            var z = game.Spawn(EEnemyType.Zombie, at + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * distances[i]);
            z.MoveSpeed = 0;
            zombies.Add(z);
        }
        game.Tick();

        tower.SearchEnemy();
        if (readList)
        {
            // Reading AttackTarget is the point of this branch, since that puts the list in order;
            // the count also confirms that the search found all the zombies.
            Assert.Equal(distances.Length, tower.AttackTarget.Count);
        }
        foreach (var k in killed)
        {
            // Health is set after the search, so the tower's list still holds the dead and the
            // shot has to pass over them.
            zombies[k].Health = 0;
        }
        var shots = game.Manager.Stats.Shots;
        tower.AttackEnemy();

        // Worked out from the zombies themselves, independently of the tower's list; -1 means none
        // is left alive.
        var nearest = zombies.Where(z => z.Health > 0).Select(z => Vector3.Distance(z.Transform.Position, at)).DefaultIfEmpty(-1).Min();
        if (game.Manager.Stats.Shots == shots)
        {
            return (-1, nearest);
        }
        // The newest bullet is taken to be the last child of the bullet container, and its target
        // is matched back to an index.
        var bullet = game.World.Find("ButtlesFather")!.Transform.Children.Last().Owner.GetComponent<BulletScript>()!.m_Bullet!;
        return (zombies.FindIndex(z => z.SceneObject == bullet.AttackTarget), nearest);
    }

    /// <summary>
    /// Runs the same case twice, with and without reading the list first. Both must pick the same
    /// index, even among equal distances, so ordering the list cannot change who is shot.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShotCases))]
    public void A_shot_goes_to_the_nearest_target_still_living_whether_or_not_the_list_was_put_in_order(float[] distances, int[] killed, string what)
    {
        var (unread, nearest) = ShootAfterDeaths(distances, killed, readList: false);
        var (read, _) = ShootAfterDeaths(distances, killed, readList: true);

        Assert.True(read == unread, $"{what}: shot {unread} unread, {read} read");
        if (unread < 0)
        {
            // No shot is right only when nobody is left alive.
            Assert.True(nearest < 0, $"{what}: no shot with a zombie living");
            return;
        }
        Assert.DoesNotContain(unread, killed);
        Assert.Equal(nearest, distances[unread], 3);
    }

    [Fact]
    public void In_war_a_tower_with_a_target_and_stock_attacks_fires_at_each_attack_event_and_spends_a_unit_a_shot()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var tower = game.BuildAt(0, 1, 10);
        var zombie = game.Spawn(EEnemyType.BigZombie, tower.Transform.Position + new Vector3(0, 0, 14));
        zombie.MoveSpeed = 0;
        zombie.Health = zombie.MaxHealth = 100000;
        game.Tick(5);
        Assert.Equal("TowerIdle", tower.StateName); // no war yet

        game.Manager.GameState = EGameState.War;
        game.Tick(60 * 3);

        var shots = game.Manager.Stats.Shots;
        Assert.True(shots >= 2, $"{shots} shots in 3 s");
        // A shot costs one unit and a delivery adds at most one porter load. With 4 shots and no
        // delivery, at most 6 of the 10 may remain. It is an upper limit because a delivery to a
        // nearly full tower adds less.
        Assert.True(tower.AmmunitionQuantity <= 10 - shots + game.Manager.Stats.Deliveries * (int)game.Base.PorterVolume);
        Assert.True(zombie.Health < zombie.MaxHealth, "the shots land");
    }

    /// <summary>
    /// The shortfall is 10 - 4 = 6, which loads of 3 cover in 2 missions. Asking for a single unit,
    /// as after a shot, would give only 1.
    /// </summary>
    [Fact]
    public void An_attack_event_without_a_living_target_fires_nothing_and_asks_for_the_whole_shortfall()
    {
        var game = GameFixture.Start();
        Tune(game, 10, 3);
        var tower = game.BuildAt(0, 1, 4);
        game.Base.RemoveAllMission();
        tower.AttackEnemy();
        Assert.Equal(0, game.Manager.Stats.Shots);
        Assert.Equal(2, game.Base.AllMissions.Count);
    }

    /// <summary>
    /// Payment is taken at the click, while the level stays 0 until the build ends. Three seconds
    /// of ticks cover the build, and its end gives one haptic pulse.
    /// </summary>
    [Fact]
    public void A_built_slot_is_bought_with_the_build_button_and_becomes_level_one_when_its_build_ends()
    {
        var game = GameFixture.Start();
        var slot = game.Base.AllTowers[0];
        var coins = game.Manager.Playerdata.Coins;
        game.Click(game.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!);

        Assert.Equal(coins - (int)game.Manager.BaseData.BuildingTowerCoin, game.Manager.Playerdata.Coins);
        Assert.Equal(("TowerBuliding", 0), (slot.StateName, slot.TowerLevel));
        game.Tick(60 * 3);
        Assert.Equal(("TowerIdle", 1), (slot.StateName, slot.TowerLevel));
        Assert.Equal(1, game.World.Haptics.Pulses);
    }

    [Fact]
    public void Without_coins_the_build_button_builds_nothing()
    {
        var game = GameFixture.Start();
        // One coin short of the price, the closest case that must still be refused.
        game.Manager.Playerdata.Coins = (int)game.Manager.BaseData.BuildingTowerCoin - 1;
        game.Click(game.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!);
        Assert.All(game.Base.AllTowers, t => Assert.Equal("TowerUnBuilding", t.StateName));
    }
}
