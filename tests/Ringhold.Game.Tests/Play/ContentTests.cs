/*
 * Checks that the content files agree with each other and with the scene built from them, so that
 * a wrong entry fails here and not in the middle of play. Some tests read the catalogues and
 * levels straight from a ResourceStore, which needs no running game. Others build the scene,
 * because models, walls and pooled enemies exist only there. Many checks run over lists, so
 * minimum counts stand beside them to keep an empty list from passing.
 */
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>The data files and the scene they build hold together.</summary>
public sealed class ContentTests
{
    /// <summary>
    /// When an animator changes clips, no property moved by one clip may be left unset by the next.
    /// If one clip turns an arm and another an arm and a leg, the first one fails here for lacking
    /// the leg.
    /// </summary>
    [Fact]
    public void Every_clip_of_a_model_sets_each_part_property_any_of_its_clips_moves_once()
    {
        var world = new World(new WorldOptions { Seed = 1, DataDirectory = SaveFiles.NewFolder() });
        world.LoadScene(GameScene.SceneName, GameScene.Build);
        world.Tick();
        // OfType also drops nulls, so a level whose model does not load is passed over here.
        var towers = Enumerable.Range(0, 8).Select(l => world.Resources.Load<SceneObject>("Prefabs/TowerObj/Tower_Level" + l)).OfType<SceneObject>();
        var models = towers.Concat(world.Services.Find<GameManager>()!.EnemyPrototypes).ToList();
        var sets = 0;
        foreach (var animator in models.SelectMany(m => m.GetComponentsInChildren<Animator>(includeInactive: true)))
        {
            // Asks for the clip of each state from 0 to 15. States without one are dropped, and a
            // clip shared by several states is taken once.
            var clips = Enumerable.Range(0, 16).Select(s => animator.Set!.ClipFor(s)).OfType<AnimationClip>().Distinct().ToList();
            var moved = clips.SelectMany(c => c.Tracks).Select(t => (t.Path, t.Property)).ToHashSet();
            Assert.All(clips, clip =>
            {
                // A list and not a set, so that a property set twice by one clip shows as a
                // difference between the two counts.
                var own = clip.Tracks.Select(t => (t.Path, t.Property)).ToList();
                Assert.Equal(own.Count, own.Distinct().Count());
                Assert.True(moved.SetEquals(own), $"{animator.SceneObject.Name}: {clip.Name}");
            });
            // A single clip trivially agrees with itself, so only animators with two or more clips
            // count towards the minimum of 10 below.
            sets += clips.Count > 1 ? 1 : 0;
        }
        Assert.True(sets >= 10, $"{sets} sets of clips");
    }

    [Fact]
    public void Every_level_names_known_kinds_and_sides_with_positive_sizes_and_at_least_one_wave()
    {
        var store = new ResourceStore();
        var kinds = store.Load<EnemyCatalogue>(GameScene.EnemiesPath)!;
        var sides = store.Load<SideCatalogue>(GameScene.SidesPath)!;
        // The number of levels comes from the game's own data, and their files are numbered from
        // 1, so a level that is counted but has no file fails as null.
        var count = store.Load<GameSceneData>(GameScene.DataPath)!.Manager.LevelTotalCount;
        Assert.True(count >= 10);
        for (var i = 1; i <= count; i++)
        {
            var level = store.Load<LevelDisposition>("ScriptObject/Level/LevelDisposition_" + i);
            Assert.NotNull(level);
            Assert.NotEmpty(level.EnemyEnemy);
            foreach (var big in level.EnemyEnemy)
            {
                // IndexOf is negative for a value the catalogue lacks, which here means a side
                // that a level names but nobody defined.
                Assert.True(sides.IndexOf((int)big.m_CreatePos) >= 0, $"level {i}: side {big.m_CreatePos}");
                Assert.NotEmpty(big.m_LittleWave);
                foreach (var little in big.m_LittleWave)
                {
                    // Zero is refused for the timings and for the number released at one time, not
                    // only negative values.
                    Assert.True(little.HowMouchOneTime >= 1 && little.EnemyTime > 0 && little.LittleWaveTime > 0, $"level {i}: timings");
                    Assert.All(little.Enemys, g => Assert.True(kinds.IndexOf((int)g.type) >= 0 && g.Num > 0, $"level {i}: group {g.type} {g.Num}"));
                }
            }
        }
        // The waves of the first two levels, taken together, must come from four different sides.
        var firstTwo = Enumerable.Range(1, 2).SelectMany(i => store.Load<LevelDisposition>("ScriptObject/Level/LevelDisposition_" + i)!.EnemyEnemy).Select(b => b.m_CreatePos).ToHashSet();
        Assert.Equal(4, firstTwo.Count);
    }

    [Fact]
    public void Prices_healths_and_rewards_are_positive()
    {
        var store = new ResourceStore();
        var d = store.Load<BaseData>("ScriptObject/Data/BaseData")!;
        Assert.All(new[] { d.UpGradeNumCoin, d.UpGradeSpeedCoin, d.UpGradeVoluneCoin, d.BuildingTowerCoin, d.WallUpgradeCoin, d.TowerStandardCoin, d.WallHealthStandard, d.NormalEnemy, d.MiddleEnemy, d.BigEnemy }, v => Assert.True(v > 0));
        // These factors multiply a price once for each step of growth, so 1 keeps it level and
        // anything below would make it fall.
        Assert.All(new[] { d.PorterNumUpCoin, d.PorterSpeedUpCoin, d.PorterVolumeUpCoin, d.WallUpCoin, d.TowerUpCoin }, v => Assert.True(v >= 1, "prices do not fall"));
        var kinds = store.Load<EnemyCatalogue>(GameScene.EnemiesPath)!.Kinds;
        Assert.All(kinds, z => Assert.True(z.Health > 0 && z.MoveSpeed > 0 && z.AttackPower > 0));
        // The game's three kinds, their prototypes' names, their rewards and their group sizes are entries of the catalogue.
        Assert.Equal(
            new[] { (EEnemyType.Zombie, "Zombie", "NormalEnemy", 1), (EEnemyType.MiddleZombie, "MIddle", "MiddleEnemy", 2), (EEnemyType.BigZombie, "Giant", "BigEnemy", 3) },
            kinds.Select(k => (k.Type, k.Name, k.Reward.Field ?? "", k.GroupDivisor)));
        var sides = store.Load<SideCatalogue>(GameScene.SidesPath)!.Sides;
        // The order counts as well as the content, since the two sequences are compared entry by
        // entry.
        Assert.Equal(new[] { EEnemayCreatePos.Up, EEnemayCreatePos.Donw, EEnemayCreatePos.left, EEnemayCreatePos.Right }, sides.Select(side => side.Side));
        var porters = store.Load<PorterUpdateData>("ScriptObject/Data/PorterUpdateData")!;
        // Standard plus one step is what a porter has at grade 1, so it is the sum that must be
        // positive, not each part.
        Assert.True(porters.PorterVolumeStandard + porters.PorterVolume > 0 && porters.PorterSpeedStandard + porters.PorterSpeed > 0);
        var looks = store.Load<ModelLooks>(GameScene.ModelsPath)!;
        Assert.Equal(10, looks.Tower.TopLevel);
    }

    [Fact]
    public void The_scene_has_eight_walls_with_their_effects_check_points_slots_and_templates()
    {
        // A started game is needed here: the walls, the slots and the enemy factory are reached
        // through live objects.
        var game = GameFixture.Start();
        Assert.Equal(8, game.Base.Walls.Count);
        Assert.Equal(8, game.Base.AllWallParticles.Count);
        // Both the tag and the collider are required of a wall; having just one of them fails.
        Assert.All(game.Base.Walls, w => Assert.True(w.CompareTag("Wall") && w.GetComponent<Collider>() != null));
        Assert.NotEmpty(WallManager.Instance.CheckPoints);
        Assert.Equal(8, game.Base.AllTowers.Count);
        Assert.True(game.Base.AllPorters.Count >= 1);
        var r = game.World.Resources;
        Assert.All(game.Base.AllTowers, t => Assert.Equal(10, t.TopLevel));
        // Eleven models, 0 to 10, matching the top level of 10 checked above. Each needs a head,
        // an animator and a sprite, and children that are inactive count too.
        for (var level = 0; level <= 10; level++)
        {
            var model = r.Load<SceneObject>("Prefabs/TowerObj/Tower_Level" + level)!;
            Assert.NotNull(model.GetComponentInChildren<TowerHead>(includeInactive: true));
            Assert.NotNull(model.GetComponentInChildren<Animator>(includeInactive: true));
            // Level 0 is exempt: only models from level 1 up must have a TowerBase.
            Assert.True(level == 0 || model.FindChild("TowerBase") != null);
            Assert.NotNull(r.Load<Sprite>("Sprites/" + level));
        }
        // These are found by their path text, so a renamed prefab shows up only as a null at load
        // time.
        foreach (var path in new[] { "Prefabs/UIs/Panel_Normal", "Prefabs/UIs/Panel_GameLost", "Prefabs/UIs/Panel_win", "Prefabs/UIs/Panel_TowerUpGrade", "Prefabs/UIs/Image_UpGrade", "Prefabs/UIs/Image_coins", "Prefabs/Buttles/Buttle" })
        {
            Assert.NotNull(r.Load<SceneObject>(path));
        }
        foreach (var kind in new[] { EEnemyType.Zombie, EEnemyType.MiddleZombie, EEnemyType.BigZombie })
        {
            // Goes through the factory and not the catalogue, so it shows that an enemy of each
            // kind can really be handed out.
            Assert.NotNull(EnemyFactroy.Instance.GetObj(kind));
        }
    }
}
