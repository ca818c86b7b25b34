namespace Frame;

/// <summary>The three kinds of enemy; each has its own prototype and idle list.</summary>
public enum EEnemyType
{
    Zombie = 0,
    MiddleZombie = 1,
    BigZombie = 2,
}
