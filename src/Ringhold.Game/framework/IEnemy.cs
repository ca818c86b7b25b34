namespace Frame;

/// <summary>
/// What the enemy factory needs of the enemy component on a pooled enemy object: the pool
/// operations and the kind, which picks the idle list it goes back to.
/// </summary>
public interface IEnemy : IObject
{
    EEnemyType Type { get; }
}
