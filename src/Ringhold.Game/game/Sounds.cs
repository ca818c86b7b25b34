using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// The names of the game's sounds, as its cues carry them; the host's sound bank makes one sound
/// for each. Cues only describe what happened: emitting one draws no random number and changes
/// nothing in the game.
/// </summary>
public static class Sounds
{
    public const string Shot = "shot";
    public const string Impact = "impact";
    public const string Bounce = "bounce";
    public const string ZombieHit = "zombie hit";
    public const string DeathZombie = "death zombie";
    public const string DeathMiddle = "death middle";
    public const string DeathGiant = "death giant";
    public const string GiantStomp = "giant stomp";
    public const string WallBlow = "wall blow";
    public const string WallWarning = "wall warning";
    public const string Coin = "coin";
    public const string TowerBuilt = "tower built";
    public const string Merge = "merge";
    public const string Swap = "swap";
    public const string Upgrade = "upgrade";
    public const string NoCoins = "no coins";
    public const string ButtonHover = UiEvents.HoverSound;
    public const string ButtonClick = UiEvents.ClickSound;
    public const string WaveStart = "wave start";
    public const string LevelWon = "level won";
    public const string LevelLost = "level lost";
    public const string PorterLift = "porter lift";
    public const string PorterDeliver = "porter deliver";

    public const string MusicCalm = "calm";
    public const string MusicWar = "war";

    /// <summary>Shares of the full wall health at which the warning sounds as the walls fall through them.</summary>
    public static readonly float[] WallWarningShares = [0.3f, 0.1f];

    /// <summary>Every sound name the game emits (the sound bank is checked against it).</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Shot, Impact, Bounce, ZombieHit, DeathZombie, DeathMiddle, DeathGiant, GiantStomp, WallBlow, WallWarning,
        Coin, TowerBuilt, Merge, Swap, Upgrade, NoCoins, ButtonHover, ButtonClick, WaveStart, LevelWon, LevelLost,
        PorterLift, PorterDeliver,
    ];

    /// <summary>The death cry of an enemy of a kind.</summary>
    public static string Death(EEnemyType kind) => kind switch
    {
        EEnemyType.MiddleZombie => DeathMiddle,
        EEnemyType.BigZombie => DeathGiant,
        _ => DeathZombie,
    };

    /// <summary>A sound where a scene object stands.</summary>
    public static void At(SceneObject where, string name, float strength = 1f, int level = 0) =>
        where.World?.Cues.Sound(name, where.Transform.Position, strength, level);

    /// <summary>A sound of the interface or the game as a whole, in the middle of the stereo field.</summary>
    public static void Play(World world, string name, float strength = 1f) =>
        world.Cues.Emit(CueKind.Sound, name, System.Numerics.Vector3.Zero, strength);
}
