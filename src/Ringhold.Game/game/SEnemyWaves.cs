using Frame;

namespace Ringhold.Game;

/// <summary>A big wave: little waves from one side, sent once the level's wave timer reaches <see cref="NextLevel"/>.</summary>
public class SEnemyWaves
{
    public EEnemayCreatePos m_CreatePos;
    public List<LittleWave> m_LittleWave = new();
    public float NextLevel;

    /// <summary>For the level data files.</summary>
    public SEnemyWaves()
    {
    }

    public SEnemyWaves(EEnemayCreatePos _pos, int NextLevel)
    {
        m_LittleWave = new List<LittleWave>();
        m_CreatePos = _pos;
        this.NextLevel = NextLevel;
    }

    /// <summary>Appends a copy of the little wave (its group list is its own).</summary>
    public void AddEnemyDate(LittleWave wave)
    {
        wave.Enemys = wave.Enemys == null ? new List<SEmeyOneWave>() : new List<SEmeyOneWave>(wave.Enemys);
        m_LittleWave.Add(wave);
    }
}
