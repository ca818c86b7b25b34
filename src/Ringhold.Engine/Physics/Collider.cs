using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// A collision shape on an object. Trigger colliders report overlaps; solid ones also block moving
/// bodies. A collider takes part in physics while it is enabled and its object active.
/// </summary>
public abstract class Collider : Component
{
    internal int PhysicsId = -1;

    // The layer the physics has this collider under, until it hears that the object moved.
    internal int PhysicsLayer;

    [Setting]
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Flagged();
        }
    }

    [Setting]
    private Vector3 _center;
    private Body? _body;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshaped();
        }
    }

    public string Tag => SceneObject.Tag;

    public SceneObject Object => SceneObject;

    /// <summary>The body this collider moves with: one on its object or on an ancestor.</summary>
    internal Body? AttachedBody
    {
        get => _body;
        set
        {
            if (value != _body)
            {
                _body?.Release(this);
                value?.Hold(this);
            }
            _body = value;
            Reshaped();
        }
    }

    public Vector3 WorldCenter => WorldCenterOf(Transform, Center);

    internal static Vector3 WorldCenterOf(Transform transform, Vector3 center) => Vector3.Transform(center, transform.LocalToWorld);

    // The physics keeps a registered collider's settings by its id.
    private protected void Reshaped()
    {
        if (PhysicsId >= 0)
        {
            SceneObject.World!.Physics.Reshaped(this);
        }
    }

    // It became a trigger or solid, or its body kinematic or free: the physics keeps both flags
    // with the shape, which stands.
    internal void Flagged()
    {
        if (PhysicsId >= 0)
        {
            SceneObject.World!.Physics.Flagged(this);
        }
    }

    /// <summary>World-space bounds, used by the grid.</summary>
    internal abstract (Vector3 Min, Vector3 Max) Bounds();

    // Registered exactly while enabled on an active object, so that the physics step need not ask
    // (a call about the change may have undone it before this one's turn).
    protected internal override void OnEnable()
    {
        if (IsActiveAndEnabled)
        {
            World.Physics.Add(this);
        }
    }

    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>The settings every collider has, for a reused copy (<see cref="Component.ResetAsCopyOf"/>).</summary>
    protected void ResetColliderAs(Collider original)
    {
        IsTrigger = original.IsTrigger;
        Center = original.Center;
        AttachedBody = null;
        PhysicsLayer = 0;
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    [Setting]
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshaped();
        }
    }

    protected internal override void ResetAsCopyOf(Component original)
    {
        ResetColliderAs((Collider)original);
        Radius = ((SphereCollider)original).Radius;
    }

    public float WorldRadius => WorldRadiusOf(Transform, Radius);

    internal static float WorldRadiusOf(Transform transform, float radius)
    {
        var s = Vector3.Abs(transform.LossyScale);
        return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    internal override (Vector3 Min, Vector3 Max) Bounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        return (c - r, c + r);
    }
}

/// <summary>A box of <see cref="Size"/> in local units, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Setting]
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshaped();
        }
    }

    protected internal override void ResetAsCopyOf(Component original)
    {
        ResetColliderAs((Collider)original);
        Size = ((BoxCollider)original).Size;
    }

    /// <summary>Centre, half extents and the three world axes of the box.</summary>
    internal (Vector3 C, Vector3 Half, Vector3 X, Vector3 Y, Vector3 Z) Oriented() => OrientedOf(Transform, Center, Size);

    internal static (Vector3 C, Vector3 Half, Vector3 X, Vector3 Y, Vector3 Z) OrientedOf(Transform transform, Vector3 center, Vector3 size)
    {
        var m = transform.LocalToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var half = new Vector3(size.X * x.Length(), size.Y * y.Length(), size.Z * z.Length()) * 0.5f;
        return (WorldCenterOf(transform, center), half, SafeNormal(x), SafeNormal(y), SafeNormal(z));
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    internal override (Vector3 Min, Vector3 Max) Bounds()
    {
        var (c, h, x, y, z) = Oriented();
        var e = Vector3.Abs(x) * h.X + Vector3.Abs(y) * h.Y + Vector3.Abs(z) * h.Z;
        return (c - e, c + e);
    }
}

/// <summary>
/// Marks an object whose colliders move (zombies, bullets, a dragged tower). Contacts are only
/// looked for between a body's colliders and the colliders near them, so static scenery costs
/// nothing. A solid body's sphere colliders are pushed out of solid colliders that have no body.
/// </summary>
public sealed class Body : Component
{
    [Setting]
    private bool _isKinematic;

    /// <summary>Moved by game code only; never pushed (towers, bullets).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            // The physics keeps it with each collider it moves.
            for (var i = 0; i < HeldCount; i++)
            {
                Held(i).Flagged();
            }
        }
    }

    // The colliders that move with this body (whose AttachedBody it is), registered or not: they
    // hear what this object's components hear, wherever they hang now. Most bodies hold one.
    private Collider? _held;
    private List<Collider>? _moreHeld;

    internal int HeldCount => _held == null ? 0 : 1 + (_moreHeld?.Count ?? 0);

    internal Collider Held(int i) => i == 0 ? _held! : _moreHeld![i - 1];

    internal void Hold(Collider c)
    {
        if (_held == null)
        {
            _held = c;
        }
        else
        {
            (_moreHeld ??= new List<Collider>()).Add(c);
        }
    }

    internal void Release(Collider c)
    {
        if (_held != c)
        {
            _moreHeld?.Remove(c);
        }
        else if (_moreHeld is { Count: > 0 } more)
        {
            _held = more[^1];
            more.RemoveAt(more.Count - 1);
        }
        else
        {
            _held = null;
        }
    }

    protected internal override void OnEnable() => World.Physics.RefreshBodies(SceneObject);

    protected internal override void OnDisable() => World.Physics.RefreshBodies(SceneObject);

    protected internal override void ResetAsCopyOf(Component original) => IsKinematic = ((Body)original).IsKinematic;
}

/// <summary>
/// A contact between two solid colliders, as one side sees it. The physics step hands one record
/// to every listener, filled anew for each contact, so that contacts cost no garbage: read it
/// during the call and keep what is needed from it, not the record itself.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
        Collider = null!;
    }

    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>Where the other collider's centre is.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>From the other collider towards this side's object.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The other object.</summary>
    public SceneObject Object => Collider.SceneObject;

    internal void Describe(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public SceneObject Object => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>Layer masks: bit i stands for layer i.</summary>
public static class Layers
{
    public const int Everything = ~0;

    public static int Mask(params int[] layers)
    {
        var m = 0;
        foreach (var l in layers)
        {
            m |= 1 << l;
        }
        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
