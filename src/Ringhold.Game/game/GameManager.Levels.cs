using Frame;

namespace Ringhold.Game;

public partial class GameManager
{
    /// <summary>Builds the levels 1 to <see cref="LevelTotalCount"/> from their data assets.</summary>
    public void LevelDisposition()
    {
        for (var i = 1; i <= LevelTotalCount; i++)
        {
            var path = "ScriptObject/Level/LevelDisposition_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var asset = World.Resources.Load<LevelDisposition>(path);
            if (asset == null)
            {
                // A missing level is left out rather than played empty (an empty level would be won at once).
                Ringhold.Engine.Log.Warning($"no level data at {path}");
                continue;
            }
            var level = new ZLevel("null", null) { m_Waves = asset.EnemyEnemy };
            LevelManager.Instance.AddLevel(level);
        }
    }

    /// <summary>Six levels built from <see cref="StanardWave"/> by a fixed table; not used at start-up.</summary>
    public void LevelCompute()
    {
        var levels = new ZLevel[6];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = new ZLevel("null", null);
        }
        var little = new List<LittleWave>();
        foreach (var entry in StanardWave)
        {
            little.Add(GetLittleWave(entry, EEnemayCreatePos.Up));
        }
        var big = new List<SEnemyWaves>();
        // Side by side in the catalogue's order: Up, Donw, left, Right.
        foreach (var side in Base.Instance.Sides)
        {
            foreach (var wave in little)
            {
                var b = new SEnemyWaves(side.Side, 4);
                b.AddEnemyDate(wave);
                big.Add(b);
            }
        }
        int[][] table =
        [
            [0, 13, 1, 21],
            [2, 8, 9, 12],
            [4, 7, 23],
            [15, 1, 13, 18],
            [8, 12, 4, 23, 4],
            [3, 5, 14, 26, 20],
        ];
        for (var l = 0; l < levels.Length; l++)
        {
            foreach (var index in table[l])
            {
                // Fewer than seven standard waves cannot fill the table: the missing waves are left out.
                if (index < big.Count)
                {
                    levels[l].m_Waves.Add(big[index]);
                }
            }
        }
        foreach (var level in levels)
        {
            LevelManager.Instance.AddLevel(level);
        }
    }

    public LittleWave GetLittleWave(EStandardWave wave, EEnemayCreatePos createPos) =>
        new(Groups(wave), 2.0f, 0.05f, 4, createPos);

    public SEnemyWaves WaveDisposition(EStandardWave wave, EEnemayCreatePos createPos)
    {
        var big = new SEnemyWaves(createPos, 2);
        big.AddEnemyDate(new LittleWave(Groups(wave), 1.0f, 0.1f, 2, createPos));
        return big;
    }

    private static List<SEmeyOneWave> Groups(EStandardWave wave)
    {
        var groups = new List<SEmeyOneWave>();
        foreach (var kind in wave.enemyType ?? new List<EEnemyType>())
        {
            groups.Add(new SEmeyOneWave(5, kind));
        }
        return groups;
    }
}
