using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// The towers' searches take what an earlier search of the tick read of a zombie while the world
/// counts no change. With the check on, every such read is read again from the objects and a
/// difference throws, which the tick counts as an exception: a change the count missed shows here.
/// </summary>
public sealed class RememberedSearchTests
{
    [Theory]
    [InlineData(3UL, 3600, "09b69772ce0805a1")]
    [InlineData(7UL, 7200, "d63c3cbd039608a5")]
    public void Autoplay_with_every_remembered_read_checked_plays_its_golden_game(ulong seed, int ticks, string golden)
    {
        var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-remembered").FullName,
            Screen = new Vector2(540, 960),
            Autoplay = true,
            CheckRememberedReads = true,
        });
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
        }
        Assert.Equal(0, session.World.ExceptionCount);
        Assert.True(session.World.Physics.RememberedReadsChecked > 0, "no search took a remembered read");
        Assert.Equal(golden, session.StateHash);
    }

    /// <summary>A crowd at the walls, bullets kept in flight, zombies dying and coming back from the pool.</summary>
    [Fact]
    public void A_war_with_every_remembered_read_checked_finds_no_difference()
    {
        var world = new World(new WorldOptions
        {
            Seed = 7,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-remembered").FullName,
            CheckRememberedReads = true,
        });
        world.LoadScene(GameScene.SceneName, GameScene.Build);
        world.Tick();
        for (var i = 0; i < 8; i++)
        {
            Base.Instance.AllTowers[i].LoadData(new TowerDetailData { level = 1 + i, Health = 100, Ammu = 40 });
        }
        var random = new GameRandom(11);
        var crowd = new List<Zombie>();
        for (var i = 0; i < 600; i++)
        {
            var kind = i % 10 == 0 ? EEnemyType.MiddleZombie : EEnemyType.Zombie;
            var angle = random.Range(0f, MathF.PI * 2);
            var distance = random.Range(30f, 90f);
            var zombie = EnemyFactroy.Instance.GetObj(kind)!.GetComponent<Zombie>()!;
            zombie.SetPos(new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance));
            zombie.GetFirstPatrolPoint();
            // Half of them stand; the others die under the towers' fire.
            if (i % 2 == 0)
            {
                zombie.Health = zombie.MaxHealth = 1e6f;
            }
            crowd.Add(zombie);
        }
        var shots = world.Find("ButtlesFather")!;
        var aim = new GameRandom(5);
        GameManager.Instance.GameState = EGameState.War;
        Base.Instance.WallHealth = 1e12f;
        var data = GameManager.Instance.ButtleData;
        for (var tick = 0; tick < 1500; tick++)
        {
            for (var n = shots.Transform.ChildCount; n < 40; n++)
            {
                var tower = Base.Instance.AllTowers[aim.Range(0, 8)];
                var target = crowd[aim.Range(0, crowd.Count)];
                if (target.Health <= 0 || !target.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                var muzzle = tower.Transform.Position + new Vector3(0, 8, 0);
                var d = Vector3.Normalize(target.Transform.Position - muzzle);
                d.Y = 0;
                ObjectPool<Bullet>.GetObj().Init(target.SceneObject, muzzle, data.ButtleRangeStandrad, tower.HitRate, tower.CriticalHitRate,
                    tower.AttackPower, 70, (int)data.ButtleRangeStandrad, d);
            }
            // Towers take ammunition now and then, so that they turn between searching and firing.
            if (tick % 200 == 100)
            {
                foreach (var tower in Base.Instance.AllTowers)
                {
                    tower.AddAmmu(10);
                }
            }
            world.Tick();
        }
        Assert.Equal(0, world.ExceptionCount);
        Assert.True(world.Physics.RememberedReadsChecked > 0, "no search took a remembered read");
    }
}
