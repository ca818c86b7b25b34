using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ringhold.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list
/// of its children. World values are derived on request; distances are in world units.
/// </summary>
public sealed class Transform
{
    // Most parts have no children: they share one empty array until their first child comes. The
    // children lie in an array of the transform's own (no list object each: a crowd's figures have
    // many parents), the first _childCount of it in use.
    private static readonly Transform[] NoChildren = [];
    private Transform[] _children = NoChildren;
    private int _childCount;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The local-to-world matrix is kept until this transform or one above it changes: a zombie's
    // parts are asked for their place many times a tick (physics, searches, drawing).
    private Matrix4x4 _world;
    private bool _worldDirty = true;
    // The inverse of _world, worked out when first asked for after _world changed: a child placed
    // in world space needs it. Few transforms are ever asked (a crowd's parts never are), so its
    // room is made at the first asking.
    private sealed class Inverse
    {
        public Matrix4x4 Matrix;
    }

    private Inverse? _inverse;
    private bool _inverseKnown;
    // Everything below is known to be dirty: the last MarkDirty went all the way down, and nothing
    // below has worked out its matrix since (that clears the flag on its parent, and so on up).
    // A zombie moves every tick while its figure's matrices are asked for only when it is drawn.
    private bool _belowDirty;

    /// <summary>
    /// Counts the times the world matrix was forgotten: while it reads the same, nothing here or
    /// above has changed, so what was worked out from the place still holds (the physics step's shapes).
    /// </summary>
    internal int Moves;

    /// <summary>
    /// The id of a collider registered here, whose slot of <see cref="SceneChanges.Placed"/> counts
    /// this transform's moves as <see cref="Moves"/> does, or -1: the physics reads the count there,
    /// among the other colliders', without reaching the transform.
    /// </summary>
    internal int PhysicsSlot = -1;

    /// <summary>
    /// Counts the writes of the local rotation: while it reads the same, the rotation is the one
    /// last written (a walking zombie knows its facing still holds without reading the rotation).
    /// </summary>
    public int Turns
    {
        get
        {
            Settle();
            return _turns;
        }
    }

    private int _turns;

    internal Transform(SceneObject owner) => Owner = owner;

    // Every write of the local values and every new parent is counted here (the world's count; an
    // object's world is set once, when it is made). Read through the owner, not kept: the room
    // goes to the count of children, and a transform stays three cache lines.
    internal SceneChanges Changes => Owner.World?.Changes ?? SceneChanges.None;

    /// <summary>The animator whose clips move this part; it may owe the part its latest pose.</summary>
    internal Animator? PosedBy;

    // Every read or write of this part's values first takes the pose its animator owes it.
    private void Settle()
    {
        if (PosedBy is { OwesPose: true } animator)
        {
            animator.Settle();
        }
    }

    public SceneObject Owner { get; }

    // What the frame being laid out found out about this object, valid while DrawStamp is the
    // frame's: whether it is active in the hierarchy and the detail group it belongs to. Siblings
    // share their ancestors, so a crowd's parts ask each ancestor once a frame, not once a part;
    // kept here, not on the object, so that a part reads its parent's answer without the parent's object.
    internal int DrawStamp;
    internal bool DrawActive;
    internal DetailGroup? DrawGroup;

    public Transform? Parent { get; private set; }

    public ChildView Children => new(this);

    public int ChildCount => _childCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_childCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return _children[index];
    }

    /// <summary>
    /// A read-only view of a transform's children, read as they stand (their count too), whose
    /// <c>foreach</c> allocates nothing; a change of the children while one walks them is an
    /// error, as for a list.
    /// </summary>
    public readonly struct ChildView : IReadOnlyList<Transform>
    {
        private readonly Transform _owner;

        internal ChildView(Transform owner) => _owner = owner;

        public int Count => _owner._childCount;

        public Transform this[int index] => _owner.GetChild(index);

        public Enumerator GetEnumerator() => new(_owner);

        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<Transform>
        {
            private readonly Transform _owner;
            private readonly Transform[] _items;
            private readonly int _count;
            private int _index;

            internal Enumerator(Transform owner)
            {
                _owner = owner;
                _items = owner._children;
                _count = owner._childCount;
                _index = -1;
            }

            public readonly Transform Current => _items[_index];

            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                if (!ReferenceEquals(_items, _owner._children) || _count != _owner._childCount)
                {
                    throw new InvalidOperationException("the children changed while they were walked");
                }
                return ++_index < _count;
            }

            public void Reset() => _index = -1;

            public readonly void Dispose()
            {
            }
        }
    }

    /// <summary>Moves the object to the end of its parent's children, so that it is drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent && parent._children[parent._childCount - 1] != this)
        {
            parent.RemoveChild(this);
            parent.AddChild(this);
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            Settle();
            return _localPosition;
        }
        set
        {
            Settle();
            _localPosition = value;
            Changes.Count++;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            Settle();
            return _localRotation;
        }
        set
        {
            Settle();
            _localRotation = Quaternion.Normalize(value);
            _turns++;
            Changes.Count++;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            Settle();
            return _localScale;
        }
        set
        {
            Settle();
            _localScale = value;
            Changes.Count++;
            MarkDirty();
        }
    }

    /// <summary>Forgets the cached matrix here and below (below is already forgotten when here is).</summary>
    internal void MarkDirty()
    {
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        Moves++;
        if (PhysicsSlot >= 0)
        {
            Changes.Placed[PhysicsSlot]++;
        }
        if (_belowDirty)
        {
            return;
        }
        for (var i = 0; i < _childCount; i++)
        {
            _children[i].MarkDirty();
        }
        _belowDirty = true;
    }

    /// <summary>Local-to-world matrix (row vectors: scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Settle();
            if (_worldDirty)
            {
                var local = LocalMatrix(_localScale, _localRotation, _localPosition);
                if (Parent == null)
                {
                    _world = local;
                }
                else
                {
                    ref readonly var parent = ref Parent.WorldMatrix;
                    _world = IsIdentity(parent) ? local : local * parent;
                    Parent._belowDirty = false;
                }
                _worldDirty = false;
                _inverseKnown = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// CreateScale(scale) * CreateFromQuaternion(rotation) * CreateTranslation(position), bit for
    /// bit, without the two products (a crowd works out thousands a tick): each entry of those
    /// products is one product of scale and rotation (or the position) plus products with zero,
    /// one of them +0, which change nothing but turn a -0 into +0 — as adding +0 does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var zero = Vector4.Zero;
        var m = default(Matrix4x4);
        m.X = r.X * scale.X + zero;
        m.Y = r.Y * scale.Y + zero;
        m.Z = r.Z * scale.Z + zero;
        m.W = new Vector4(position, 1f) + zero;
        return m;
    }

    // A parent at the origin, unturned and unscaled, bit for bit (-0 is not): a product with it
    // gives the local matrix as it is (whose zeros are all +0, see LocalMatrix).
    private static bool IsIdentity(in Matrix4x4 m)
    {
        ref readonly var rows = ref Unsafe.As<Matrix4x4, System.Runtime.Intrinsics.Vector256<int>>(ref Unsafe.AsRef(in m));
        ref readonly var id = ref Unsafe.As<Matrix4x4, System.Runtime.Intrinsics.Vector256<int>>(ref Unsafe.AsRef(in s_identity));
        return rows == id && Unsafe.Add(ref Unsafe.AsRef(in rows), 1) == Unsafe.Add(ref Unsafe.AsRef(in id), 1);
    }

    private static readonly Matrix4x4 s_identity = Matrix4x4.Identity;

    /// <summary>
    /// Asks the processor to start fetching what working out the world matrix reads and writes. A
    /// loop over thousands of scattered transforms (the physics measuring a crowd) calls this a few
    /// transforms ahead, so that their fetches overlap instead of each waiting in turn. Only a hint:
    /// nothing is read or changed, and a moved object makes a stale address, which is harmless.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void Prefetch()
    {
        if (!Sse.IsSupported)
        {
            return;
        }
        // From the object's address, not from its fields': taking a field's address has the
        // processor load the object first (to see that it is there) and wait for it.
        var self = this;
        var at = (byte*)Unsafe.As<Transform, nint>(ref self);
        var (from, to) = s_fetched;
        for (var k = from; k < to; k += 64)
        {
            Sse.Prefetch0(at + k);
        }
        Sse.Prefetch0(at + to);
    }

    private sealed class RawData
    {
        public byte First = 0;
    }

    // The first and last byte of the fields the prefetch asks for, from the object's address
    // (where its type is named, one pointer before its first field).
    private static readonly (int From, int To) s_fetched = FetchedFields();

    private static (int From, int To) FetchedFields()
    {
        var t = (Transform)RuntimeHelpers.GetUninitializedObject(typeof(Transform));
        ref var first = ref Unsafe.As<RawData>(t).First;
        var offsets = new[]
        {
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Animator?, byte>(ref t.PosedBy)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<int, byte>(ref t.Moves)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<bool, byte>(ref t._worldDirty)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Vector3, byte>(ref t._localPosition)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Quaternion, byte>(ref t._localRotation)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Vector3, byte>(ref t._localScale)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Matrix4x4, byte>(ref t._world)),
            Unsafe.ByteOffset(ref first, ref Unsafe.As<Matrix4x4, byte>(ref t._world)) + Unsafe.SizeOf<Matrix4x4>() - 1,
        };
        return ((int)(offsets.Min() + IntPtr.Size), (int)(offsets.Max() + IntPtr.Size));
    }

    /// <summary>
    /// <see cref="LocalToWorld"/> where it is kept, worked out first if it must be: a child's place
    /// reads its parent's matrix in place instead of taking a copy from a call (a crowd's zombies
    /// read and write their places several times a tick).
    /// </summary>
    private ref readonly Matrix4x4 WorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_worldDirty || PosedBy is { OwesPose: true })
            {
                _ = LocalToWorld;
            }
            return ref _world;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>, where it is kept.</summary>
    private ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            ref readonly var world = ref WorldMatrix;
            var inverse = _inverse ??= new Inverse();
            if (!_inverseKnown)
            {
                Matrix4x4.Invert(world, out inverse.Matrix);
                _inverseKnown = true;
            }
            return ref inverse.Matrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            Settle();
            return Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Settle();
            return Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Product of the scales up the hierarchy (ignores rotation shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Settle();
            return Parent == null ? _localScale : _localScale * Parent.LossyScale;
        }
    }

    /// <summary>The local +Z axis in world space. Setting it turns the object to face that way
    /// (upright); a zero vector keeps the facing it had.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            if (value.LengthSquared() > 1e-12f)
            {
                Rotation = LookRotation(value, Vector3.UnitY);
            }
        }
    }

    /// <summary>Moves the object by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = LookRotation(target - Position, Vector3.UnitY);

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene root), at the end of
    /// its children. With <paramref name="worldPositionStays"/> the world position and rotation are
    /// kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot be its own ancestor");
            }
        }
        var wasActive = Owner.ActiveInHierarchy;
        Parent?.Owner.DrawPartsChanged();
        var pos = Position;
        var rot = Rotation;
        var uiRect = worldPositionStays ? Owner.GetComponent<UiRect>() : null;
        var uiPlace = uiRect?.LogicalRect.Min;
        var world = Owner.World;
        if (Parent != null)
        {
            Parent.RemoveChild(this);
        }
        else
        {
            world?.RemoveRoot(Owner);
        }
        Parent = parent;
        Owner.DrawPartsChanged();
        Owner.RefreshActiveInTree();
        ForgetWorld();
        if (parent != null)
        {
            parent.AddChild(this);
        }
        else
        {
            world?.AddRoot(Owner);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // An interface element keeps its place on the screen, as a moved object keeps its place in the world.
            if (uiRect != null && uiPlace is { } place)
            {
                uiRect.PlaceAt(place);
            }
        }
        var isActive = Owner.ActiveInHierarchy;
        if (wasActive != isActive && world != null)
        {
            world.NotifyActiveChanged(Owner, isActive);
        }
    }

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent.RemoveChild(this);
            Parent = null;
            Owner.RefreshActiveInTree();
            ForgetWorld();
        }
    }

    /// <summary>A new parent changes where everything here is, cached or not.</summary>
    private void ForgetWorld()
    {
        Changes.Count++;
        // What hangs below may now lie under other components.
        Owner.World?.Physics.TouchBelow(Owner);
        _worldDirty = false;
        MarkDirty();
    }

    internal void AdoptCopy(Transform child) => AddChild(child);

    /// <summary>Room for a copy's children, all of which come at once.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && _children == NoChildren)
        {
            _children = new Transform[count];
        }
    }

    // Grown as a list is; a copy's array is made its size at once.
    private void AddChild(Transform child) => OwnedArrays.Append(ref _children, ref _childCount, child);

    private void RemoveChild(Transform child) => OwnedArrays.Remove(_children, ref _childCount, child);

    internal void SetParentRaw(Transform? parent)
    {
        Parent = parent;
        Owner.RefreshActiveInTree();
        ForgetWorld();
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }
}
