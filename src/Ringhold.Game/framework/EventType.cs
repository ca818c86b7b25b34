namespace Frame;

/// <summary>
/// Kinds of event. Carried along with events and listeners but never used for matching: the name
/// alone decides who receives an event. Only <see cref="GameLost"/> to <see cref="SaveBackData"/>
/// are raised by the game.
/// </summary>
public enum EventType
{
    RunParticles = 0,
    FallParticles = 1,
    JumpParticles = 2,
    DiamondParticles = 3,
    CoinParticles = 4,
    PotionParticles = 5,
    GoldenSkullParticles = 6,
    AttackEffect = 7,
    GameLost = 8,
    GameReStart = 9,
    NextLevel = 10,
    SaveData = 11,
    SaveBackData = 12,
}
