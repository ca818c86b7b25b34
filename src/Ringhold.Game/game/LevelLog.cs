using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>What one tower did in a level.</summary>
public sealed class TowerTally
{
    public int Kills;
    public float Damage;
    public int Shots;
}

/// <summary>
/// How one level went, as the result panels show it: each slot's kills, damage and shots, coins
/// earned and spent, the walls' damage by the side the zombies came from, deliveries, kills per
/// wave, and when each big wave was sent. Only watched, never read by the game's rules.
/// </summary>
public sealed class LevelRecord
{
    public const int Slots = 8;

    /// <summary>The level's number, from 1.</summary>
    public int Level;
    public long StartFrame;
    public float StartTime;
    public float Seconds;
    public bool Finished;
    public bool Won;

    /// <summary>This won level beat the best result kept for it.</summary>
    public bool NewBest;

    /// <summary>Frame count and game time at which each big wave was sent, in order.</summary>
    public readonly List<long> WaveFrames = new();
    public readonly List<float> WaveTimes = new();

    public readonly TowerTally[] Towers = Enumerable.Range(0, Slots).Select(_ => new TowerTally()).ToArray();
    public readonly float[] WallDamage = new float[4];
    public readonly List<int> KillsPerWave = new();

    public int CoinsAtStart;
    public int CoinsEarned;
    public int Refunds;
    public int CoinsSpent;
    public int DeliveriesAtStart;
    public int Deliveries;

    public int Kills => Towers.Sum(t => t.Kills);

    public float TotalWallDamage => WallDamage.Sum();
}

/// <summary>
/// The running record of the level in play and the one that ended last, the highest tower level
/// the run has seen and the frame it first stood. A world service fed by the game's own calls; it
/// draws no random numbers and changes nothing the game plays by.
/// </summary>
public sealed class LevelLog
{
    private readonly Dictionary<Zombie, (int Side, int Wave)> m_Spawns = new();

    public static LevelLog Instance => World.Current!.Services.GetOrAdd(static () => new LevelLog());

    public LevelRecord Current { get; private set; } = new();

    /// <summary>The level that ended last (won or lost); null before the first ends.</summary>
    public LevelRecord? LastResult { get; private set; }

    /// <summary>The highest tower level seen in this run.</summary>
    public int MaxTowerLevel { get; private set; }

    /// <summary>The frame at which a tower of each level (index) first stood; -1 for never.</summary>
    public long[] FirstFrameOfLevel { get; } = Enumerable.Repeat(-1L, 11).ToArray();

    public void Begin(World world)
    {
        var gm = GameManager.Instance;
        Current = new LevelRecord
        {
            Level = LevelManager.Instance.CurrentIndex + 1,
            StartFrame = world.Time.FrameCount,
            StartTime = world.Time.Time,
            CoinsAtStart = gm.Playerdata.Coins,
            DeliveriesAtStart = gm.Stats.Deliveries,
        };
    }

    public LevelRecord Finish(World world, bool won)
    {
        var gm = GameManager.Instance;
        var r = Current;
        r.Finished = true;
        r.Won = won;
        r.Seconds = world.Time.Time - r.StartTime;
        r.Deliveries = gm.Stats.Deliveries - r.DeliveriesAtStart;
        r.CoinsSpent = Math.Max(0, r.CoinsAtStart + r.CoinsEarned + r.Refunds - gm.Playerdata.Coins);
        // Every wave of the level gets its bar, those without a kill too.
        var waves = LevelManager.Instance.CurLevel?.m_Waves.Count ?? 0;
        while (r.KillsPerWave.Count < waves)
        {
            r.KillsPerWave.Add(0);
        }
        LastResult = r;
        return r;
    }

    public void WaveSent(World world)
    {
        Current.WaveFrames.Add(world.Time.FrameCount);
        Current.WaveTimes.Add(world.Time.Time);
    }

    /// <summary>The wave a kill counts for: the last one sent (the first before any).</summary>
    private int WaveIndex => Math.Max(0, Current.WaveFrames.Count - 1);

    /// <summary>A zombie placed: the side it comes from and the wave it belongs to (those placed before the war, the first).</summary>
    public void Spawned(Zombie zombie, EEnemayCreatePos side) => m_Spawns[zombie] = ((int)side is >= 0 and < 4 ? (int)side : 0, WaveIndex);

    public void Shot(Tower tower)
    {
        if (Slot(tower) is { } t)
        {
            t.Shots++;
        }
    }

    public void Hit(Tower? tower, float damage, bool killed)
    {
        if (tower == null || Slot(tower) is not { } t)
        {
            return;
        }
        t.Damage += damage;
        if (killed)
        {
            t.Kills++;
        }
    }

    /// <summary>A kill, counted for the wave the zombie came with.</summary>
    public void Killed(Zombie zombie, int coins)
    {
        Current.CoinsEarned += coins;
        var wave = m_Spawns.TryGetValue(zombie, out var s) ? s.Wave : WaveIndex;
        while (Current.KillsPerWave.Count <= wave)
        {
            Current.KillsPerWave.Add(0);
        }
        Current.KillsPerWave[wave]++;
    }

    public void WallHit(Zombie? zombie, float damage)
    {
        var side = zombie != null && m_Spawns.TryGetValue(zombie, out var s) ? s.Side : 0;
        Current.WallDamage[side] += damage;
    }

    public void Refunded(int coins) => Current.Refunds += coins;

    /// <summary>Notes the levels of the towers standing now.</summary>
    public void Watch(World world, List<Tower> towers)
    {
        foreach (var tower in towers)
        {
            var level = tower.TowerLevel;
            if (level is > 0 and <= 10 && FirstFrameOfLevel[level] < 0)
            {
                FirstFrameOfLevel[level] = world.Time.FrameCount;
            }
            if (level > MaxTowerLevel)
            {
                MaxTowerLevel = level;
            }
        }
    }

    private TowerTally? Slot(Tower tower)
    {
        var index = Base.Instance.AllTowers.IndexOf(tower);
        return index is >= 0 and < LevelRecord.Slots ? Current.Towers[index] : null;
    }
}
