using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frame;
using Ringhold.Engine;
using Ringhold.Game;
using Ringhold.Game.Content;

namespace Ringhold.Bench;

/// <summary>A crowd on the field and the shots kept in flight over it.</summary>
public sealed record WarCase(int Zombies, int Bullets)
{
    public override string ToString() => Bullets == 0 ? $"{Zombies}" : $"{Zombies}+{Bullets}";
}

/// <summary>
/// One tick of the real game scene during a war with a crowd of zombies on the field: they walk
/// in, wait, patrol the ring and strike the walls, eight towers shoot and porters deliver; with
/// bullets, shots are added before each tick so that that many are always in flight. The baseline
/// is <see cref="ReferenceWar"/>, the same work as plain loops over arrays, so the ratio column
/// says how far the game is from what the machine can do. The cost of a tick should grow about in
/// proportion to the crowd, and a steady tick should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WarBenchmarks
{
    private World mWorld = null!;
    private ReferenceWar mReference = null!;
    private readonly List<SceneObject> mTargets = new();
    private SceneObject mShots = null!;
    private GameRandom mAim = new(5);

    /// <summary>The war's world, once set up.</summary>
    public World World => mWorld;

    public static IEnumerable<WarCase> Cases() => [new(2000, 0), new(8000, 0), new(8000, 300)];

    [ParamsSource(nameof(Cases))]
    public WarCase Case { get; set; } = new(2000, 0);

    [GlobalSetup(Target = nameof(Tick))]
    public void SetupGame()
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
        mTargets.Clear();
        for (var i = 0; i < Case.Zombies; i++)
        {
            var kind = i % 10 == 0 ? EEnemyType.MiddleZombie : EEnemyType.Zombie;
            var angle = random.Range(0f, MathF.PI * 2);
            var distance = random.Range(30f, 90f);
            var zombie = EnemyFactroy.Instance.GetObj(kind)!.GetComponent<Zombie>()!;
            zombie.SetPos(new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance));
            zombie.GetFirstPatrolPoint();
            // A crowd this size would fell the walls at once; the benchmark wants the war to go on.
            zombie.Health = zombie.MaxHealth = 1e6f;
            mTargets.Add(zombie.SceneObject);
        }
        mShots = mWorld.Find("ButtlesFather")!;
        mAim = new GameRandom(5);
        gm.GameState = EGameState.War;
        Base.Instance.WallHealth = 1e12f;
        // Let the crowd reach its places before measuring.
        for (var i = 0; i < 300; i++)
        {
            TopUpShots();
            mWorld.Tick();
        }
    }

    [GlobalSetup(Target = nameof(Reference))]
    public void SetupReference() => mReference = new ReferenceWar(Case.Zombies, Case.Bullets);

    [Benchmark]
    public void Tick()
    {
        TopUpShots();
        mWorld.Tick();
    }

    [Benchmark(Baseline = true)]
    public float Reference()
    {
        mReference.Step();
        return mReference.Checksum();
    }

    /// <summary>Fires from the towers, as they do, until the shots in flight are as many as the case asks.</summary>
    private void TopUpShots()
    {
        var towers = Base.Instance.AllTowers;
        var data = GameManager.Instance.ButtleData;
        for (var n = mShots.Transform.ChildCount; n < Case.Bullets; n++)
        {
            var tower = towers[mAim.Range(0, towers.Count)];
            var target = mTargets[mAim.Range(0, mTargets.Count)];
            var muzzle = tower.Transform.Position + new Vector3(0, 8, 0);
            var d = Vector3.Normalize(target.Transform.Position - muzzle);
            d.Y = 0;
            var level = tower.TowerLevel;
            var bullet = ObjectPool<Bullet>.GetObj();
            bullet.Init(target, muzzle, data.ButtleRangeStandrad + data.ButtleRangeUpRange * level, tower.HitRate, tower.CriticalHitRate,
                tower.AttackPower, 70, (int)(data.ButtleRangeStandrad + data.ButtleRangeUpRange * (level - 1)), d);
        }
    }
}
