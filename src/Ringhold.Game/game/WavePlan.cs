using Frame;

namespace Ringhold.Game;

/// <summary>
/// What the level's own wave records say is coming: how many of each kind a big wave brings at the
/// player's progress, how long it takes to send, and when each wave starts. Read-only arithmetic
/// over the records, the same the spawning routines follow.
/// </summary>
public static class WavePlan
{
    /// <summary>The wave timer a level starts with (the first wave's delay counts from it).</summary>
    public const float TimerAtStart = 10;

    /// <summary>
    /// Enemies of each of the three named kinds (by <see cref="EEnemyType"/>) the big wave sends with
    /// progress <paramref name="wavesTime"/>; the fourth count holds the kinds the enum does not name.
    /// </summary>
    public static int[] Counts(SEnemyWaves wave, int wavesTime)
    {
        var counts = new int[4];
        Counts(wave, wavesTime, counts);
        return counts;
    }

    /// <summary>The same counts written into four places the caller holds (the timeline asks every tick).</summary>
    public static void Counts(SEnemyWaves wave, int wavesTime, Span<int> counts)
    {
        counts.Clear();
        foreach (var little in wave.m_LittleWave)
        {
            if (little.Enemys == null)
            {
                continue;
            }
            foreach (var group in little.Enemys)
            {
                var kind = (int)group.type;
                counts[kind is >= 0 and < 3 ? kind : 3] += Math.Max(0, GroupSize(group, wavesTime));
            }
        }
    }

    /// <summary>The enemies a group places, by the same rule as the spawning routine (the kind's divisor from the catalogue).</summary>
    public static int GroupSize(SEmeyOneWave group, int wavesTime) =>
        (wavesTime + group.Num - 2) / Math.Max(1, GameManager.Instance?.EnemyKinds.GroupDivisor(group.type) ?? 1);

    /// <summary>Seconds from a big wave's start until its last enemy is placed.</summary>
    public static float SendSeconds(SEnemyWaves wave, int wavesTime)
    {
        var start = 0f;
        var end = 0f;
        foreach (var little in wave.m_LittleWave)
        {
            var t = start;
            var burst = Math.Max(1, little.HowMouchOneTime);
            foreach (var group in little.Enemys ?? new List<SEmeyOneWave>())
            {
                var n = Math.Max(0, GroupSize(group, wavesTime));
                var bursts = (n + burst - 1) / burst;
                // The last burst is placed before its wait: the wave is sent then.
                end = MathF.Max(end, t + Math.Max(0, bursts - 1) * little.EnemyTime);
                t += bursts * little.EnemyTime + little.LittleWaveTime;
            }
            start += little.LittleWaveTime;
        }
        return end;
    }

    /// <summary>
    /// Seconds of war until big wave <paramref name="index"/> is sent: counted from now during a
    /// war, from the war's start otherwise (the timer only runs in a war). Zero for a wave sent.
    /// </summary>
    public static float SecondsUntil(ZLevel level, int index)
    {
        var waves = level.m_Waves;
        if (index < level.NoWWave || index >= waves.Count)
        {
            return 0;
        }
        var t = MathF.Max(0, waves[level.NoWWave].NextLevel - level.waveTime);
        for (var i = level.NoWWave + 1; i <= index; i++)
        {
            t += waves[i].NextLevel;
        }
        return t;
    }

    public static string SideName(EEnemayCreatePos side) => side switch
    {
        EEnemayCreatePos.Up => "Up",
        EEnemayCreatePos.Donw => "Down",
        EEnemayCreatePos.left => "Left",
        EEnemayCreatePos.Right => "Right",
        _ => "?",
    };

    /// <summary>The direction on the ground from the base towards a side's spawn area.</summary>
    public static System.Numerics.Vector3 SideDirection(EEnemayCreatePos side) => side switch
    {
        EEnemayCreatePos.Up => new(0, 0, 1),
        EEnemayCreatePos.Donw => new(0, 0, -1),
        EEnemayCreatePos.left => new(-1, 0, 0),
        _ => new(1, 0, 0),
    };
}
