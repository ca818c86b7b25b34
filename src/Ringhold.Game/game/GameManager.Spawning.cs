/*
 * Turns wave data into zombies on the field. A big wave runs as a routine that starts a separate
 * routine for each little wave, and those place enemies in timed bursts. Each placement goes
 * through CreateEnemy, which also keeps the spawn counts.
 */
using System.Collections;
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

public partial class GameManager
{
    /// <summary>Enemies placed so far, by side (the report reads it).</summary>
    public readonly Dictionary<EEnemayCreatePos, int> SpawnedBySide = new();

    public int EnemiesSpawned { get; private set; }

    public Vector3 GetEnemyPos(EEnemayCreatePos pos) => Base.Instance.GetEnemyPos(pos);

    public void CreateEnemy(EEnemayCreatePos pos, EEnemyType type)
    {
        var point = GetEnemyPos(pos);
        var enemy = EnemyFactroy.Instance.GetObj(type);
        var zombie = enemy?.GetComponent<Zombie>();
        // Nothing is placed or counted here, yet the burst loop still counts the attempt, so a
        // failed spawn is not retried.
        if (zombie == null)
        {
            return;
        }
        zombie.SetPos(point);
        zombie.GetFirstPatrolPoint();
        LevelLog.Instance.Spawned(zombie, pos);
        EnemiesSpawned++;
        SpawnedBySide[pos] = SpawnedBySide.GetValueOrDefault(pos) + 1;
    }

    public void CreateBigWaveEnemy(SEnemyWaves wave)
    {
        Sounds.Play(World, Sounds.WaveStart);
        StartRoutine(ICreateBigWave(wave));
    }

    public void CraeteLittleWaveEnemy(LittleWave wave, EEnemayCreatePos pos)
    {
        // Set before the routine starts, which reads the side from the wave at each spawn.
        wave.Pos = pos;
        StartRoutine(ICreateLitleEnemy(wave));
    }

    public IEnumerator ICreateBigWave(SEnemyWaves wave)
    {
        foreach (var little in wave.m_LittleWave)
        {
            CraeteLittleWaveEnemy(little, wave.m_CreatePos);
            // Timed from the little wave's start, not its end: one with several groups is still
            // spawning when the next begins.
            yield return Wait.Seconds(little.LittleWaveTime);
        }
        yield return null;
    }

    /// <summary>The prototype of a kind, or null for a kind the catalogue does not hold.</summary>
    public SceneObject? EnemyPrototype(EEnemyType type) =>
        EnemyKinds.IndexOf((int)type) is >= 0 and var i && i < EnemyPrototypes.Count ? EnemyPrototypes[i] : null;

    public IEnumerator ICreateLitleEnemy(LittleWave wave)
    {
        // A burst of fewer than one would never finish its group: at least one enemy a burst.
        var burst = Math.Max(1, wave.HowMouchOneTime);
        foreach (var group in wave.Enemys ?? new List<SEmeyOneWave>())
        {
            // Whole-number division: WavesTime 3, Num 5 and a divisor of 2 give 6 / 2 = 3 enemies,
            // in bursts of 2 then 1 when burst is 2. A result of 0 or less skips the bursts but
            // not the wait after the group.
            var num = (Playerdata.WavesTime + group.Num - 2) / EnemyKinds.GroupDivisor(group.type);
            var created = 0;
            while (created < num)
            {
                var now = Math.Min(burst, num - created);
                for (var i = 0; i < now; i++)
                {
                    CreateEnemy(wave.Pos, group.type);
                }
                created += now;
                yield return Wait.Seconds(wave.EnemyTime);
            }
            yield return Wait.Seconds(wave.LittleWaveTime);
        }
        yield return null;
    }
}
