namespace Frame;

/// <summary>
/// The game's three kinds of enemy; each has its own prototype and idle list. The kinds'
/// catalogue ("Scene/Enemies") describes them, and may add kinds under further numbers.
/// </summary>
public enum EEnemyType
{
    Zombie = 0,
    MiddleZombie = 1,
    BigZombie = 2,
}
