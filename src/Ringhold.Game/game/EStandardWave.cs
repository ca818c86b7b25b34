using Frame;

namespace Ringhold.Game;

/// <summary>A standard wave for the procedural level builder: one group of five per kind listed.</summary>
public struct EStandardWave
{
    public List<EEnemyType> enemyType;
}
