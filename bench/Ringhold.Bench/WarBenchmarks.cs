using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frame;
using Ringhold.Engine;
using Ringhold.Game;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>
/// One tick of the real game scene during a war with a crowd of zombies on the field: they walk
/// in, wait, patrol the ring and strike the walls, eight towers shoot and porters deliver. The cost
/// of a tick should grow about in proportion to the crowd, not with its square.
/// </summary>
[MemoryDiagnoser]
public class WarBenchmarks
{
    private World mWorld = null!;

    [Params(2000, 8000)]
    public int Zombies;

    [GlobalSetup]
    public void Setup()
    {
        mWorld = new World(new WorldOptions { Seed = 7, DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-bench") });
        mWorld.LoadScene(GameScene.SceneName, GameScene.Build);
        mWorld.Tick();
        var gm = GameManager.Instance;
        for (var i = 0; i < 8; i++)
        {
            Base.Instance.AllTowers[i].LoadData(new TowerDetailData { level = 1 + i, Health = 100, Ammu = 40 });
        }
        var random = new GameRandom(11);
        for (var i = 0; i < Zombies; i++)
        {
            var kind = i % 10 == 0 ? EEnemyType.MiddleZombie : EEnemyType.Zombie;
            var angle = random.Range(0f, MathF.PI * 2);
            var distance = random.Range(30f, 90f);
            var zombie = EnemyFactroy.Instance.GetObj(kind)!.GetComponent<Zombie>()!;
            zombie.SetPos(new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance));
            zombie.GetFirstPatrolPoint();
            // A crowd this size would fell the walls at once; the benchmark wants the war to go on.
            zombie.Health = zombie.MaxHealth = 1e6f;
        }
        gm.GameState = EGameState.War;
        Base.Instance.WallHealth = 1e12f;
        // Let the crowd reach its places before measuring.
        for (var i = 0; i < 300; i++)
        {
            mWorld.Tick();
        }
    }

    [Benchmark]
    public void Tick() => mWorld.Tick();
}
