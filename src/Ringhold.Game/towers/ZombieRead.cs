using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game;

/// <summary>
/// What the towers' searches read of a collider they find: the zombie above it, if it lives, and
/// where the collider is. The shots' searches keep theirs in the same records (one kind at a time).
/// </summary>
internal readonly struct ZombieRead
{
    public readonly Zombie? Living;
    public readonly Vector3 Position;

    private ZombieRead(Zombie? living, Vector3 position)
    {
        Living = living;
        Position = position;
    }

    // The place is read only of a living zombie, as the search always did. A zombie's health
    // tells the physics of its change (Zombie.HealthChanged), so what is read here holds until then.
    public static ZombieRead Of(Collider c) =>
        c.SceneObject.GetComponentInParent<Zombie>() is { Health: > 0 } z ? new ZombieRead(z, c.Transform.Position) : default;

    /// <summary>The same after the collider's transform moved.</summary>
    public ZombieRead Moved(Transform t) => Living is null ? this : new ZombieRead(Living, t.Position);

    public bool Same(in ZombieRead other) => Living == other.Living && PhysicsWorld.SameBits(Position, other.Position);
}
