namespace Ringhold.Game;

/// <summary>The data asset of one level: its big waves in sending order.</summary>
public class LevelDisposition
{
    public List<SEnemyWaves> EnemyEnemy = new();
}
