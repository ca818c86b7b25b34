using Frame;

namespace Ringhold.Game;

/// <summary>
/// A little wave: groups played in order, <see cref="HowMouchOneTime"/> enemies a burst,
/// <see cref="EnemyTime"/> seconds between bursts and <see cref="LittleWaveTime"/> seconds after
/// each group (and before the next little wave of its big wave).
/// </summary>
public struct LittleWave
{
    public List<SEmeyOneWave> Enemys;
    public float LittleWaveTime;
    public float EnemyTime;
    public int HowMouchOneTime;
    public EEnemayCreatePos Pos;

    public LittleWave(List<SEmeyOneWave> Enemys, float LittleTime, float EnemyTime, int HowMuchOneTime, EEnemayCreatePos pos)
    {
        this.Enemys = Enemys;
        LittleWaveTime = LittleTime;
        this.EnemyTime = EnemyTime;
        HowMouchOneTime = HowMuchOneTime;
        Pos = pos;
    }
}
