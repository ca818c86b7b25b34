using Frame;

namespace Ringhold.Game;

/// <summary>A group of a little wave: <see cref="Num"/> enemies (before progress) of one kind.</summary>
public struct SEmeyOneWave
{
    public int Num;
    public EEnemyType type;

    public SEmeyOneWave(int num, EEnemyType type)
    {
        Num = num;
        this.type = type;
    }
}
