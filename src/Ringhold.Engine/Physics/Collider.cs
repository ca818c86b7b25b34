using System.Numerics;

namespace Ringhold.Engine;

/// <summary>A collision shape on an object. Trigger colliders report overlaps; solid ones block moving bodies.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public string Tag => SceneObject.Tag;

    public SceneObject Object => SceneObject;
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>An axis-aligned box of <see cref="Size"/> in local units (scaled, rotation ignored).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A contact between two solid bodies, as one of them sees it.</summary>
public sealed record Collision(Collider Collider, Vector3 Point)
{
    public SceneObject Object => Collider.SceneObject;
}
