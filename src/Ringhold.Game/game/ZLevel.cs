using Ringhold.Engine;
using Ringhold.Game;

namespace Frame;

/// <summary>
/// The zombie level: places a first set of enemies when it starts, sends its big waves on the wave
/// timer while the war runs, and queues "NextLevel" once every big wave is sent and no enemy is left.
/// </summary>
public class ZLevel : Level
{
    public float waveTime;
    private SceneObject? m_UseEnemy;

    public ZLevel(string LevelPrefabPath, Func<bool>? LevelPassCheck)
        : base(LevelPrefabPath, LevelPassCheck)
    {
        waveTime = 10;
    }

    public override void Start() => CreateEnemyBefore();

    public override void Update()
    {
        if (NoWWave >= WaveTime && UseEnemy() is { } inPlay && inPlay.Transform.ChildCount == 0)
        {
            EventSystem.Instance.AddEvent(new Evevt(EventType.NextLevel, "NextLevel"));
        }
        if (GameManager.Instance.GameState == EGameState.War)
        {
            CreateEnemy();
        }
    }

    public override void End()
    {
        NoWWave = 0;
        waveTime = 10;
        var inPlay = UseEnemy();
        if (inPlay == null)
        {
            return;
        }
        // Recycling moves each enemy out from under "UseEnemy": walk a snapshot.
        var enemies = new List<SceneObject>();
        foreach (var child in inPlay.Transform.Children)
        {
            enemies.Add(child.Owner);
        }
        foreach (var enemy in enemies)
        {
            EnemyFactroy.Instance.Recycle(enemy);
        }
    }

    public override void CreateEnemyBefore()
    {
        var gm = GameManager.Instance;
        // A divisor below 1 would divide by zero or multiply the start: treat it as 1.
        var divisor = Math.Max(1, gm.BeforeEnemySwitchNum);
        foreach (var big in m_Waves)
        {
            foreach (var little in big.m_LittleWave)
            {
                if (little.Enemys == null)
                {
                    continue;
                }
                foreach (var group in little.Enemys)
                {
                    var count = group.Num / divisor;
                    if (count < 1)
                    {
                        count = 1;
                    }
                    for (var i = 0; i < count; i++)
                    {
                        gm.CreateEnemy(big.m_CreatePos, group.type);
                    }
                }
            }
        }
    }

    public override void CreateEnemy()
    {
        waveTime += World.Current?.Time.DeltaTime ?? 0;
        if (NoWWave < m_Waves.Count && waveTime >= m_Waves[NoWWave].NextLevel)
        {
            GameManager.Instance.CreateBigWaveEnemy(m_Waves[NoWWave]);
            NoWWave++;
            waveTime = 0;
        }
    }

    private SceneObject? UseEnemy()
    {
        if (m_UseEnemy == null || m_UseEnemy.IsDestroyed)
        {
            m_UseEnemy = World.Current?.Find("UseEnemy");
        }
        return m_UseEnemy;
    }
}
