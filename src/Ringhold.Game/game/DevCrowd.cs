using Frame;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// A measuring aid of the development switch: keeps a set number of zombies on the field, spread
/// over the sides, so that drawing and ticking can be timed with a big war at any moment.
/// Mostly ordinary zombies, as the waves send them.
/// </summary>
public sealed class DevCrowd : Component
{
    private static readonly EEnemyType[] Mix =
    [
        EEnemyType.Zombie, EEnemyType.Zombie, EEnemyType.Zombie, EEnemyType.Zombie,
        EEnemyType.Zombie, EEnemyType.Zombie, EEnemyType.MiddleZombie, EEnemyType.BigZombie,
    ];

    /// <summary>Most placed in one tick, so that a big crowd arrives over a few seconds, not in one frame.</summary>
    private const int PerTick = 50;

    private SceneObject? _inPlay;
    private int _placed;

    public int Count { get; init; }

    protected override void OnUpdate()
    {
        _inPlay ??= World.Find("UseEnemy");
        if (_inPlay == null || GameManager.Instance is not { } gm)
        {
            return;
        }
        var sides = Base.Instance.Sides;
        if (sides.Count == 0)
        {
            return;
        }
        var missing = Math.Min(PerTick, Count - _inPlay.Transform.ChildCount);
        for (var i = 0; i < missing; i++, _placed++)
        {
            gm.CreateEnemy(sides[_placed % sides.Count].Side, Mix[_placed / sides.Count % Mix.Length]);
        }
    }
}
