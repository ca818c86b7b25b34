using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Ringhold.Engine;

/// <summary>
/// Contacts and queries over the world's colliders. Each step the colliders of every layer are
/// sorted into a flat grid over the ground plane (cells of <see cref="CellSize"/>, counted and
/// placed in one pass, no lists), so a query or a body's contact search looks only at the cells it
/// touches and only at the layers that collide with it: the cost grows with the number of nearby
/// objects, not with the square of all objects. Runs in the physics phase of the tick: rebuild the
/// grids, find the contacts of every body someone listens to, push solid bodies out of solid
/// scenery, then report trigger and collision begin/stay/end.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const float CellSize = 4f;
    private const int LargeSpan = 12;
    // How many colliders ahead the rebuild asks for a transform to be fetched.
    private const int MeasureAhead = 8;

    // Room for a war's crowd, its shots and the walls from the start: the arrays by collider id
    // grow together, and each growth in the fight left a set of them behind as garbage.
    internal const int FirstRoom = 128;

    private readonly World _world;
    private Collider?[] _colliders = new Collider?[FirstRoom];
    // The object of each registered collider, by id: what a listener asks of the other side of a
    // trigger (see Component.HearsTriggerFrom), read without the collider.
    private SceneObject?[] _owners = new SceneObject?[FirstRoom];
    private int _count;
    // What the last rebuild worked out of each collider, by id (see Shape).
    private Shape[] _shapes = new Shape[FirstRoom];
    private Box[] _boxes = new Box[FirstRoom];
    // Whether the collider has a body, by id, as its shape says: the step passes by a crowd's
    // pairs that the other side handles reading one byte each, not the crowd's shapes.
    private bool[] _bodied = new bool[FirstRoom];
    private readonly Stack<int> _free = new();
    private readonly List<int> _freeLater = new();
    private readonly LayerGrid?[] _grids = new LayerGrid?[32];
    // The registered colliders of each layer (in no order), for rays: a ray asks every collider of its layers.
    private readonly List<int>?[] _members = new List<int>?[32];
    private readonly int[] _collidesWith = new int[32];
    private int[] _stamp = new int[FirstRoom];
    private int _stampNow;
    // Cell ranges of the colliders as the grids were built, by collider id.
    private int[] _rangeX0 = new int[FirstRoom], _rangeZ0 = new int[FirstRoom], _rangeX1 = new int[FirstRoom], _rangeZ1 = new int[FirstRoom];
    private int[] _memberAt = new int[FirstRoom];
    // Layers with a collider in the grids, and layers with a collider whose side hears contacts.
    private int _occupied;
    private int _listening;
    private ContactList _contacts = new();
    private ContactList _previous = new();
    private readonly List<int> _candidates = new();
    private readonly Collision _collision = new();
    // Colliders registered or moved to another layer since the grids were built: a ray asks them
    // besides the grids' own.
    private readonly List<int> _joined = new();

    /// <summary>
    /// A collider as the last rebuild found it: its bounds and, for a sphere, its centre and radius
    /// (a box keeps its centre, half extents and axes in <see cref="_boxes"/>), with the
    /// <see cref="Transform.Moves"/> its transform had before they were worked out. While that
    /// count stands, nothing here or above has moved, so the physics step reads these instead of
    /// working them out again; a body pushed in the step counts a move and is worked out anew.
    /// A rebuild works out again only the shapes whose transform moved or whose collider changed
    /// its settings (<see cref="Measured"/> is cleared then): a crowd pressed at the walls mostly
    /// stands. Only the step reads them: between steps game code may change a collider's size.
    /// </summary>
    private struct Shape
    {
        public Vector3 Min;
        public Vector3 Max;
        public Vector3 Center;
        public float Radius;
        public int Moves;
        // The transform counts its moves in this collider's slot of SceneChanges.Placed too, which
        // the step reads instead of the transform (a crowd's transforms lie all over the heap).
        public bool Watched;
        // The shape was worked out from the collider's present settings (and transform, while Moves stands).
        public bool Measured;
        // The cells of the collider's range arrays are those of these bounds (stored by a rebuild
        // since they were last worked out): a collider that stood keeps them without working them out.
        public bool Ranged;
        public int Layer;
        public bool IsSphere;
        // Who hears the collider's contacts, kept up as listeners and bodies come and go (see Hearing).
        public Hearing Hears;
        public Transform Transform;
        // The collider's own settings (a sphere's radius in Size.X) and body, kept by the collider
        // and the body, so that the step reads neither of a collider it passes by.
        public Vector3 LocalCenter;
        public Vector3 Size;
        public Body? Body;
        // The body's transform, which the step pushes (a body's object and transform are never another's).
        public Transform? BodyTransform;
        public bool IsTrigger;
        public bool Kinematic;
    }

    /// <summary>Which of a collider's objects have components that hear which contacts.</summary>
    [Flags]
    private enum Hearing : byte
    {
        None = 0,
        OwnTriggers = 1,
        OwnCollisions = 2,
        // The object of the collider's body, where it is not the collider's own.
        BodyTriggers = 4,
        BodyCollisions = 8,
    }

    private struct Box
    {
        public Vector3 C;
        public Vector3 Half;
        public Vector3 X;
        public Vector3 Y;
        public Vector3 Z;
    }

    /// <summary>
    /// One layer's grid. Every cell a collider covers holds an entry (collider, cell); the entries
    /// are counting-sorted into buckets, in collider order within a bucket, so a cell's colliders
    /// come out in collider order. Where the layer's cells span a field not much larger than its
    /// entries (a crowd on the battlefield), a bucket is one cell of that field; otherwise (a few
    /// colliders far apart) a bucket is picked by a hash of the cell, wherever on the ground it lies.
    /// </summary>
    private sealed class LayerGrid
    {
        public int Count;
        public List<int> Large = new();
        public List<int> Ids = new();
        // The colliders of the last build: a layer whose colliders are the same, in the same
        // order, over the same cells would build the same grid again (scenery never moves).
        private List<int> _builtLarge = new();
        private List<int> _builtIds = new();
        private bool _built;
        // The same colliders in the same order as at the last build, and each over the same cells.
        private bool _same;
        private bool _sameCells;
        // The colliders whose cells changed since the last build, with the cells they had then
        // (id, x0, z0, x1, z1 each), while they are few enough to be moved in the last build's
        // entries rather than sorting all again; -1 past that.
        private int[] _moved = new int[5 * 16];
        private int _movedCount;
        private int _movedCells;
        // The field of the last build (a dense grid's buckets are its cells).
        private int _builtMinX, _builtMinZ, _builtMaxX, _builtMaxZ;
        private int[] _spareIds = [];
        private long[] _removed = new long[16], _added = new long[16];
        public int Entries;
        public int Mask;
        // A bucket a cell (x - MinX) * Depth + (z - MinZ) of the covered field, rather than a hash.
        public bool Dense;
        public int Depth;
        // The cells the entries cover and the heights of their colliders, for rays.
        public int MinX = int.MaxValue, MinZ = int.MaxValue, MaxX = int.MinValue, MaxZ = int.MinValue;
        public float MinY = float.PositiveInfinity, MaxY = float.NegativeInfinity;
        public int[] Start = new int[17];
        public int[] EntryId = new int[16];
        public int[] EntryX = new int[16];
        public int[] EntryZ = new int[16];

        public void Clear()
        {
            Count = 0;
            (Large, _builtLarge) = (_builtLarge, Large);
            (Ids, _builtIds) = (_builtIds, Ids);
            Large.Clear();
            Ids.Clear();
            Entries = 0;
            _same = _built;
            _sameCells = true;
            _movedCount = 0;
            _movedCells = 0;
            MinX = MinZ = int.MaxValue;
            MaxX = MaxZ = int.MinValue;
            MinY = float.PositiveInfinity;
            MaxY = float.NegativeInfinity;
        }

        /// <summary>The grid no longer stands for its last colliders (its layer emptied, or their cells were forgotten).</summary>
        public void Forget() => _built = _same = false;

        /// <summary>Notes the cells a collider had at the last build, before it is added over others.</summary>
        public void Moved(int id, int x0, int z0, int x1, int z1)
        {
            if (_movedCount < 0)
            {
                return;
            }
            _movedCells += (x1 - x0 + 1) * (z1 - z0 + 1);
            // Past a few hundred cells sorting all again is as quick.
            if (_movedCells > MaxMovedCells)
            {
                _movedCount = -1;
                return;
            }
            if (_moved.Length < 5 * (_movedCount + 1))
            {
                Array.Resize(ref _moved, _moved.Length * 2);
            }
            var at = 5 * _movedCount++;
            _moved[at] = id;
            _moved[at + 1] = x0;
            _moved[at + 2] = z0;
            _moved[at + 3] = x1;
            _moved[at + 4] = z1;
        }

        private const int MaxMovedCells = 512;

        public void AddLarge(int id)
        {
            _same &= Large.Count < _builtLarge.Count && _builtLarge[Large.Count] == id;
            Large.Add(id);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddId(int id, bool sameCells)
        {
            _same &= Ids.Count < _builtIds.Count && _builtIds[Ids.Count] == id;
            _sameCells &= sameCells;
            Ids.Add(id);
        }

        public void Build(int[] x0s, int[] z0s, int[] x1s, int[] z1s)
        {
            var field = (long)(MaxX - MinX + 1) * (MaxZ - MinZ + 1);
            if (_same && Ids.Count == _builtIds.Count && Large.Count == _builtLarge.Count)
            {
                if (_sameCells)
                {
                    return;
                }
                // A few colliders changed cells over the same field: the others' entries stand.
                if (_movedCount > 0 && Dense && field <= Math.Max(256, 4L * Entries) && MinX == _builtMinX && MinZ == _builtMinZ && MaxX == _builtMaxX && MaxZ == _builtMaxZ && Entries <= EntryId.Length)
                {
                    MoveEntries(x0s, z0s, x1s, z1s);
                    return;
                }
            }
            _built = true;
            (_builtMinX, _builtMinZ, _builtMaxX, _builtMaxZ) = (MinX, MinZ, MaxX, MaxZ);
            Dense = field <= Math.Max(256, 4L * Entries);
            int buckets;
            if (Dense)
            {
                Depth = MaxZ - MinZ + 1;
                buckets = (int)field;
            }
            else
            {
                buckets = 16;
                while (buckets < Entries * 2)
                {
                    buckets *= 2;
                }
            }
            Mask = buckets - 1;
            if (Start.Length < buckets + 1)
            {
                Start = new int[buckets + 1];
            }
            else
            {
                Array.Clear(Start, 0, buckets + 1);
            }
            if (EntryId.Length < Entries)
            {
                var size = Math.Max(Entries, EntryId.Length * 2);
                EntryId = new int[size];
                EntryX = new int[size];
                EntryZ = new int[size];
            }
            var start = Start;
            if (Dense)
            {
                PlaceDense(x0s, z0s, x1s, z1s, buckets);
            }
            else
            {
                PlaceHashed(x0s, z0s, x1s, z1s, buckets);
            }
            for (var b = buckets; b > 0; b--)
            {
                start[b] = start[b - 1];
            }
            start[0] = 0;
        }

        /// <summary>
        /// Takes the moved colliders out of the cells they had and puts them into the cells they
        /// have, each bucket keeping collider order: the entries come out as sorting all again
        /// gives them. The runs of buckets between the changed ones are copied as they stand.
        /// </summary>
        private void MoveEntries(int[] x0s, int[] z0s, int[] x1s, int[] z1s)
        {
            var (minX, minZ, depth) = (MinX, MinZ, Depth);
            int removed = 0, added = 0;
            for (var m = 0; m < _movedCount; m++)
            {
                var at = 5 * m;
                var id = _moved[at];
                removed = Note(ref _removed, removed, id, _moved[at + 1], _moved[at + 2], _moved[at + 3], _moved[at + 4]);
                added = Note(ref _added, added, id, x0s[id], z0s[id], x1s[id], z1s[id]);
            }
            // By bucket, then by collider.
            Array.Sort(_removed, 0, removed);
            Array.Sort(_added, 0, added);
            if (_spareIds.Length < EntryId.Length)
            {
                _spareIds = new int[EntryId.Length];
            }
            var from = EntryId;
            var to = _spareIds;
            var start = Start;
            var total = start[Mask + 1];
            int r = 0, a = 0, delta = 0, copied = 0, done = 0;
            while (r < removed || a < added)
            {
                var b = (int)(Math.Min(r < removed ? _removed[r] : long.MaxValue, a < added ? _added[a] : long.MaxValue) >> 32);
                var (oldFrom, oldTo) = (start[b], start[b + 1]);
                from.AsSpan(copied, oldFrom - copied).CopyTo(to.AsSpan(copied + delta));
                for (var k = done; k <= b; k++)
                {
                    start[k] += delta;
                }
                var w = oldFrom + delta;
                for (var k = oldFrom; k < oldTo; k++)
                {
                    var id = from[k];
                    while (a < added && (int)(_added[a] >> 32) == b && (int)_added[a] < id)
                    {
                        to[w++] = (int)_added[a++];
                    }
                    if (r < removed && (int)(_removed[r] >> 32) == b && (int)_removed[r] == id)
                    {
                        r++;
                        continue;
                    }
                    to[w++] = id;
                }
                while (a < added && (int)(_added[a] >> 32) == b)
                {
                    to[w++] = (int)_added[a++];
                }
                System.Diagnostics.Debug.Assert(r == removed || (int)(_removed[r] >> 32) != b, "a collider leaves only a cell it was in");
                delta = w - oldTo;
                copied = oldTo;
                done = b + 1;
            }
            from.AsSpan(copied, total - copied).CopyTo(to.AsSpan(copied + delta));
            for (var k = done; k <= Mask + 1; k++)
            {
                start[k] += delta;
            }
            System.Diagnostics.Debug.Assert(start[Mask + 1] == Entries, "the moved entries add up to the counted ones");
            (EntryId, _spareIds) = (_spareIds, EntryId);

            int Note(ref long[] into, int n, int id, int x0, int z0, int x1, int z1)
            {
                var need = n + (x1 - x0 + 1) * (z1 - z0 + 1);
                if (into.Length < need)
                {
                    Array.Resize(ref into, Math.Max(need, into.Length * 2));
                }
                for (var x = x0; x <= x1; x++)
                {
                    for (var z = z0; z <= z1; z++)
                    {
                        into[n++] = ((long)((x - minX) * depth + (z - minZ)) << 32) | (uint)id;
                    }
                }
                return n;
            }
        }

        // A bucket is one cell: the entries need not say which.
        private void PlaceDense(int[] x0s, int[] z0s, int[] x1s, int[] z1s, int buckets)
        {
            var start = Start.AsSpan(0, buckets + 1);
            var (minX, minZ, depth) = (MinX, MinZ, Depth);
            var ids = CollectionsMarshal.AsSpan(Ids);
            foreach (var id in ids)
            {
                var (z0, z1) = (z0s[id], z1s[id]);
                for (var x = x0s[id]; x <= x1s[id]; x++)
                {
                    // The cells of a row are consecutive buckets.
                    var row = start.Slice((x - minX) * depth - minZ + 1 + z0, z1 - z0 + 1);
                    foreach (ref var n in row)
                    {
                        n++;
                    }
                }
            }
            for (var b = 1; b <= buckets; b++)
            {
                start[b] += start[b - 1];
            }
            // Placing moves each bucket's start to its end; shifting by one puts it back.
            var entryId = EntryId;
            foreach (var id in ids)
            {
                var (z0, z1) = (z0s[id], z1s[id]);
                for (var x = x0s[id]; x <= x1s[id]; x++)
                {
                    var row = start.Slice((x - minX) * depth - minZ + z0, z1 - z0 + 1);
                    foreach (ref var at in row)
                    {
                        entryId[at++] = id;
                    }
                }
            }
        }

        private void PlaceHashed(int[] x0s, int[] z0s, int[] x1s, int[] z1s, int buckets)
        {
            var start = Start;
            var mask = Mask;
            foreach (var id in Ids)
            {
                for (var x = x0s[id]; x <= x1s[id]; x++)
                {
                    for (var z = z0s[id]; z <= z1s[id]; z++)
                    {
                        start[Hash(x, z, mask) + 1]++;
                    }
                }
            }
            for (var b = 1; b <= buckets; b++)
            {
                start[b] += start[b - 1];
            }
            foreach (var id in Ids)
            {
                for (var x = x0s[id]; x <= x1s[id]; x++)
                {
                    for (var z = z0s[id]; z <= z1s[id]; z++)
                    {
                        var at = start[Hash(x, z, mask)]++;
                        EntryId[at] = id;
                        EntryX[at] = x;
                        EntryZ[at] = z;
                    }
                }
            }
        }

        /// <summary>Whether the entry at <paramref name="k"/> of the cell's bucket is of that cell (on a dense grid, always).</summary>
        public bool Holds(int k, int x, int z) => Dense || (EntryX[k] == x && EntryZ[k] == z);

        /// <summary>The bucket of a cell; on a dense grid only for cells within the covered field.</summary>
        public int Bucket(int x, int z) => Dense ? (x - MinX) * Depth + (z - MinZ) : Hash(x, z, Mask);

        private static int Hash(int x, int z, int mask)
        {
            var h = (uint)x * 0x9E3779B1u + (uint)z * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (int)(h & (uint)mask);
        }
    }

    internal PhysicsWorld(World world)
    {
        _world = world;
        (_contacts.Other, _previous.Other) = (_previous, _contacts);
        Array.Fill(_collidesWith, Layers.Everything);
    }

    public int ColliderCount => _count - _free.Count - _freeLater.Count;

    /// <summary>Contacts found in the last physics step (pairs overlapping where one side listens or is pushed).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Makes two layers pass through each other: no contacts, no pushing.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
    }

    public bool LayersCollide(int a, int b) => (_collidesWith[a] & (1 << b)) != 0;

    internal void Add(Collider c)
    {
        if (c.PhysicsId >= 0)
        {
            return;
        }
        var id = _free.Count > 0 ? _free.Pop() : _count++;
        if (id >= _colliders.Length)
        {
            var size = _colliders.Length * 2;
            Array.Resize(ref _colliders, size);
            Array.Resize(ref _owners, size);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _bodied, size);
        }
        _colliders[id] = c;
        _owners[id] = c.SceneObject;
        _heard++;
        c.PhysicsLayer = c.SceneObject.Layer;
        _shapes[id].Layer = c.PhysicsLayer;
        _shapes[id].IsSphere = c is SphereCollider;
        _shapes[id].Transform = c.Transform;
        c.PhysicsId = id;
        Touch(id);
        Watch(c, id);
        _shapes[id].Watched = c.Transform.PhysicsSlot == id;
        // Setting the body has the shape worked out anew (see Reshaped): the id may have been another's.
        c.AttachedBody = FindBody(c.SceneObject);
        Join(id, c.PhysicsLayer);
        _joined.Add(id);
        _dirty = true;
        _world.Changes.Note();
    }

    internal void Remove(Collider c)
    {
        if (c.PhysicsId < 0)
        {
            return;
        }
        Leave(c.PhysicsId, c.PhysicsLayer);
        Touch(c.PhysicsId);
        Unwatch(c);
        _colliders[c.PhysicsId] = null;
        _owners[c.PhysicsId] = null;
        _heard++;
        _shapes[c.PhysicsId].Transform = null!;
        _shapes[c.PhysicsId].Watched = false;
        _shapes[c.PhysicsId].Body = null;
        _shapes[c.PhysicsId].BodyTransform = null;
        _bodied[c.PhysicsId] = false;
        // The id is handed out again only after the next step has forgotten its contacts.
        _freeLater.Add(c.PhysicsId);
        c.PhysicsId = -1;
        _dirty = true;
        _world.Changes.Note();
    }

    /// <summary>A registered collider's centre, size or body changed.</summary>
    internal void Reshaped(Collider c)
    {
        ref var shape = ref _shapes[c.PhysicsId];
        shape.LocalCenter = c.Center;
        shape.Size = c is SphereCollider s ? new Vector3(s.Radius, 0, 0) : ((BoxCollider)c).Size;
        shape.Body = c.AttachedBody;
        shape.BodyTransform = c.AttachedBody?.Transform;
        _bodied[c.PhysicsId] = c.AttachedBody != null;
        shape.Hears = HearingOf(c);
        _heard++;
        shape.Measured = false;
        Flagged(c);
        Touch(c.PhysicsId);
        _world.Changes.Note();
    }

    /// <summary>A registered collider became a trigger or not, or its body kinematic or not.</summary>
    internal void Flagged(Collider c)
    {
        ref var shape = ref _shapes[c.PhysicsId];
        shape.IsTrigger = c.IsTrigger;
        shape.Kinematic = c.AttachedBody is { IsKinematic: true };
    }

    /// <summary>An object moved to another layer: its colliders go with it.</summary>
    internal void LayerChanged(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Collider { PhysicsId: >= 0 } c && c.PhysicsLayer != obj.Layer)
            {
                Leave(c.PhysicsId, c.PhysicsLayer);
                c.PhysicsLayer = obj.Layer;
                _shapes[c.PhysicsId].Layer = c.PhysicsLayer;
                Join(c.PhysicsId, c.PhysicsLayer);
                _joined.Add(c.PhysicsId);
            }
        }
    }

    private void Join(int id, int layer)
    {
        var members = _members[layer] ??= new List<int>();
        if (_memberAt.Length <= id)
        {
            Array.Resize(ref _memberAt, Math.Max(id + 1, _colliders.Length));
        }
        _memberAt[id] = members.Count;
        members.Add(id);
    }

    private void Leave(int id, int layer)
    {
        var members = _members[layer]!;
        var at = _memberAt[id];
        var last = members[^1];
        members[at] = last;
        _memberAt[last] = at;
        members.RemoveAt(members.Count - 1);
    }

    internal void RefreshBodies(SceneObject root)
    {
        _bodyColliders.Clear();
        root.GetComponentsInChildren(_bodyColliders, includeInactive: true);
        foreach (var c in _bodyColliders)
        {
            c.AttachedBody = FindBody(c.SceneObject);
        }
        _bodyColliders.Clear();
    }

    private readonly List<Collider> _bodyColliders = new();

    private static Body? FindBody(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var b = t.Owner.GetComponent<Body>();
            if (b != null && b.IsActiveAndEnabled)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>Which components on the collider's object and on its body's object hear contacts, as they are now.</summary>
    private static Hearing HearingOf(Collider c)
    {
        var own = c.SceneObject;
        var hears = (own.TriggerListeners > 0 ? Hearing.OwnTriggers : 0) | (own.CollisionListeners > 0 ? Hearing.OwnCollisions : 0);
        if (c.AttachedBody is { } body && body.SceneObject != own)
        {
            var holder = body.SceneObject;
            hears |= (holder.TriggerListeners > 0 ? Hearing.BodyTriggers : 0) | (holder.CollisionListeners > 0 ? Hearing.BodyCollisions : 0);
        }
        return hears;
    }

    /// <summary>
    /// The object's listeners changed: its registered colliders, and those of its bodies, hear anew.
    /// The step reads what they hear from the shapes without reading the objects.
    /// </summary>
    internal void ListenersChanged(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Collider { PhysicsId: >= 0 } c)
            {
                _shapes[c.PhysicsId].Hears = HearingOf(c);
                _heard++;
            }
            else if (component is Body body)
            {
                for (var i = 0; i < body.HeldCount; i++)
                {
                    var held = body.Held(i);
                    if (held.PhysicsId >= 0)
                    {
                        _shapes[held.PhysicsId].Hears = HearingOf(held);
                        _heard++;
                    }
                }
            }
        }
    }

    // ---------------------------------------------------------------- grid

    private static (int X0, int Z0, int X1, int Z1) CellRange(Vector3 min, Vector3 max) =>
        ((int)MathF.Floor(min.X / CellSize), (int)MathF.Floor(min.Z / CellSize), (int)MathF.Floor(max.X / CellSize), (int)MathF.Floor(max.Z / CellSize));

    private void Rebuild()
    {
        var changes = _world.Changes.Count;
        _gridFrame = _world.Time.FrameCount;
        _dirty = false;
        _joined.Clear();
        var wasOccupied = _occupied;
        var occupied = _occupied;
        while (occupied != 0)
        {
            _grids[System.Numerics.BitOperations.TrailingZeroCount(occupied)]!.Clear();
            occupied &= occupied - 1;
        }
        _occupied = 0;
        _listening = 0;
        var count = _count;
        // As long as the colliders' arrays, which have grown by then: one growth each.
        if (_stamp.Length < count)
        {
            _stamp = new int[_colliders.Length];
        }
        if (_rangeX0.Length < count)
        {
            _rangeX0 = new int[_colliders.Length];
            _rangeZ0 = new int[_colliders.Length];
            _rangeX1 = new int[_colliders.Length];
            _rangeZ1 = new int[_colliders.Length];
            foreach (var grid in _grids)
            {
                grid?.Forget();
            }
            for (var id = 0; id < count; id++)
            {
                _shapes[id].Ranged = false;
            }
        }
        var colliders = _colliders;
        var shapes = _shapes;
        var placed = _world.Changes.Placed;
        // A registered collider is enabled on an active object: it joins when it becomes so and
        // leaves when it stops (only a query asked from a call about that change sees one between).
        for (var id = 0; id < count; id++)
        {
            // The transforms lie all over the heap: fetching a few ahead overlaps the waits (only
            // of those that will be read).
            if (id + MeasureAhead < count)
            {
                ref var ahead = ref shapes[id + MeasureAhead];
                if (!ahead.Watched || !ahead.Measured || ahead.Moves != placed[id + MeasureAhead])
                {
                    ahead.Transform?.Prefetch();
                }
            }
            var c = colliders[id];
            if (c == null)
            {
                continue;
            }
            ref var shape = ref shapes[id];
            var layer = shape.Layer;
            var bit = 1 << layer;
            var g = _grids[layer] ??= new LayerGrid();
            g.Count++;
            _occupied |= bit;
            if ((_listening & bit) == 0 && shape.Hears != Hearing.None)
            {
                _listening |= bit;
            }
            // Worked out from the same settings and the same matrix, the shape would come out the same.
            if (!shape.Measured || shape.Moves != MovesOf(id, ref shape, placed))
            {
                Measure(id, ref shape);
            }
            int x0, z0, x1, z1;
            if (shape.Ranged)
            {
                (x0, z0, x1, z1) = (_rangeX0[id], _rangeZ0[id], _rangeX1[id], _rangeZ1[id]);
                g.AddId(id, true);
            }
            else
            {
                (x0, z0, x1, z1) = CellRange(shape.Min, shape.Max);
                if (x1 - x0 > LargeSpan || z1 - z0 > LargeSpan)
                {
                    g.AddLarge(id);
                    continue;
                }
                var sameCells = _rangeX0[id] == x0 && _rangeZ0[id] == z0 && _rangeX1[id] == x1 && _rangeZ1[id] == z1;
                if (!sameCells)
                {
                    g.Moved(id, _rangeX0[id], _rangeZ0[id], _rangeX1[id], _rangeZ1[id]);
                }
                g.AddId(id, sameCells);
                _rangeX0[id] = x0;
                _rangeZ0[id] = z0;
                _rangeX1[id] = x1;
                _rangeZ1[id] = z1;
                shape.Ranged = true;
            }
            g.Entries += (x1 - x0 + 1) * (z1 - z0 + 1);
            g.MinX = Math.Min(g.MinX, x0);
            g.MinZ = Math.Min(g.MinZ, z0);
            g.MaxX = Math.Max(g.MaxX, x1);
            g.MaxZ = Math.Max(g.MaxZ, z1);
            g.MinY = MathF.Min(g.MinY, shape.Min.Y);
            g.MaxY = MathF.Max(g.MaxY, shape.Max.Y);
        }
        occupied = _occupied;
        while (occupied != 0)
        {
            _grids[System.Numerics.BitOperations.TrailingZeroCount(occupied)]!.Build(_rangeX0, _rangeZ0, _rangeX1, _rangeZ1);
            occupied &= occupied - 1;
        }
        var emptied = wasOccupied & ~_occupied;
        while (emptied != 0)
        {
            _grids[System.Numerics.BitOperations.TrailingZeroCount(emptied)]!.Forget();
            emptied &= emptied - 1;
        }
        // Nothing moved while the shapes were worked out (a pose owed and taken would count):
        // each one stands for its collider until the world's count changes.
        _shapesStand = _world.Changes.Count == changes ? changes : -1;
    }

    // The world's change count at which every registered collider's shape is known to be where
    // it is now (-1: not known); a transform's move is counted there too.
    private long _shapesStand = -1;

    /// <summary>
    /// Works out the collider's bounds and shape where it is now, as <see cref="Collider.Bounds"/>
    /// does (the same reads in the same order), and notes the moves its transform had before.
    /// </summary>
    private void Measure(int id, ref Shape shape)
    {
        var transform = shape.Transform;
        shape.Moves = transform.Moves;
        shape.Measured = true;
        shape.Ranged = false;
        if (shape.IsSphere)
        {
            var center = Collider.WorldCenterOf(transform, shape.LocalCenter);
            var radius = SphereCollider.WorldRadiusOf(transform, shape.Size.X);
            var r = new Vector3(radius);
            shape.Center = center;
            shape.Radius = radius;
            shape.Min = center - r;
            shape.Max = center + r;
            return;
        }
        ref var box = ref _boxes[id];
        (box.C, box.Half, box.X, box.Y, box.Z) = BoxCollider.OrientedOf(transform, shape.LocalCenter, shape.Size);
        var e = Vector3.Abs(box.X) * box.Half.X + Vector3.Abs(box.Y) * box.Half.Y + Vector3.Abs(box.Z) * box.Half.Z;
        shape.Min = box.C - e;
        shape.Max = box.C + e;
    }

    /// <summary>The moves of the collider's transform, from its slot where it counts them there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MovesOf(int id, ref Shape shape, int[] placed) => shape.Watched ? placed[id] : shape.Transform.Moves;

    /// <summary>
    /// The collider's shape as the step sees it now: the rebuild's, unless its transform moved
    /// since. Until the step pushes its first body nothing has moved, and the transform is not read.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Shape ShapeNow(int id)
    {
        ref var shape = ref _shapes[id];
        if (_world.Changes.Count != _shapesStand && shape.Moves != MovesOf(id, ref shape, _world.Changes.Placed))
        {
            Measure(id, ref shape);
        }
        return ref shape;
    }

    /// <summary>
    /// Collects, once each, the colliders of the masked layers whose cells meet the bounds: layer by
    /// layer, the layer's large colliders first, then cell by cell (x, then z), in collider order.
    /// </summary>
    private void Gather(Vector3 min, Vector3 max, int mask, List<int> into)
    {
        into.Clear();
        NextStamp();
        var (x0, z0, x1, z1) = CellRange(min, max);
        var layers = mask & _occupied;
        while (layers != 0)
        {
            var g = _grids[System.Numerics.BitOperations.TrailingZeroCount(layers)]!;
            layers &= layers - 1;
            // A collider is in one layer's grid, among its large ones or in its cells, and in a
            // cell once: only colliders of several cells need their stamp asked.
            if (g.Large.Count > 0)
            {
                into.AddRange(CollectionsMarshal.AsSpan(g.Large));
            }
            if (g.Entries == 0)
            {
                continue;
            }
            // Cells outside the ones the layer covers hold nothing of it.
            var gx0 = Math.Max(x0, g.MinX);
            var gx1 = Math.Min(x1, g.MaxX);
            var gz0 = Math.Max(z0, g.MinZ);
            var gz1 = Math.Min(z1, g.MaxZ);
            if (gx0 > gx1 || gz0 > gz1)
            {
                continue;
            }
            if (!g.Dense)
            {
                for (var x = gx0; x <= gx1; x++)
                {
                    for (var z = gz0; z <= gz1; z++)
                    {
                        GatherHashed(g, x, z, into);
                    }
                }
                continue;
            }
            // A dense grid's bucket is its cell: every entry there is of it.
            var start = g.Start;
            var ids = g.EntryId;
            if (gx0 == gx1 && gz0 == gz1)
            {
                var b = g.Bucket(gx0, gz0);
                into.AddRange(new ReadOnlySpan<int>(ids, start[b], start[b + 1] - start[b]));
                continue;
            }
            var stamp = _stamp;
            var now = _stampNow;
            for (var x = gx0; x <= gx1; x++)
            {
                // A row's cells are consecutive buckets: their entries lie together, cell by cell.
                var row = g.Bucket(x, 0);
                var from = start[row + gz0];
                var entries = new ReadOnlySpan<int>(ids, from, start[row + gz1 + 1] - from);
                var n = into.Count;
                if (n + entries.Length > into.Capacity)
                {
                    // The list grows as it always did (no room asked for beyond what it takes).
                    foreach (var id in entries)
                    {
                        Stamp(id, into);
                    }
                    continue;
                }
                // Written past the count and kept only when new: no branch to guess (a collider
                // of several cells comes once a cell, but mostly once).
                CollectionsMarshal.SetCount(into, n + entries.Length);
                var span = CollectionsMarshal.AsSpan(into);
                foreach (var id in entries)
                {
                    ref var seen = ref stamp[id];
                    var fresh = seen != now;
                    seen = now;
                    span[n] = id;
                    n += fresh ? 1 : 0;
                }
                CollectionsMarshal.SetCount(into, n);
            }
        }
    }

    // A hashed bucket holds the entries of other cells too (a layer of few colliders far apart).
    private void GatherHashed(LayerGrid g, int x, int z, List<int> into)
    {
        var start = g.Start;
        var ids = g.EntryId;
        var b = g.Bucket(x, z);
        for (var k = start[b]; k < start[b + 1]; k++)
        {
            if (g.Holds(k, x, z))
            {
                Stamp(ids[k], into);
            }
        }
    }

    private void NextStamp()
    {
        if (_stampNow == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampNow = 0;
        }
        _stampNow++;
    }

    private void Stamp(int id, List<int> into)
    {
        if (_stamp[id] != _stampNow)
        {
            _stamp[id] = _stampNow;
            into.Add(id);
        }
    }

    // ---------------------------------------------------------------- the step

    internal void Step()
    {
        Rebuild();
        (_previous, _contacts) = (_contacts, _previous);
        _contacts.Clear();
        var count = _count;
        var colliders = _colliders;
        for (var id = 0; id < count; id++)
        {
            var a = colliders[id];
            ref var mine = ref _shapes[id];
            var body = mine.Body;
            if (a == null || body == null)
            {
                continue;
            }
            System.Diagnostics.Debug.Assert(a.IsActiveAndEnabled && body == a.AttachedBody && mine.BodyTransform == body.Transform, "a registered collider is enabled on an active object");
            var mask = _collidesWith[mine.Layer];
            var (isTrigger, kinematic) = (mine.IsTrigger, mine.Kinematic);
            // Nobody would hear of this body's contacts and nothing can push it: no need to look.
            if ((mask & _listening) == 0 && (isTrigger || kinematic) && mine.Hears == Hearing.None)
            {
                continue;
            }
            ref var own = ref ShapeNow(id);
            Gather(own.Min, own.Max, mask, _candidates);
            var bodied = _bodied;
            foreach (var otherId in CollectionsMarshal.AsSpan(_candidates))
            {
                // Two bodies meet from both sides: handle the pair once, from the lower id.
                if (otherId < id ? bodied[otherId] : otherId == id)
                {
                    continue;
                }
                // The grids hold the colliders registered at the rebuild, and none has gone since.
                var otherBody = _shapes[otherId].Body;
                if (otherBody == body)
                {
                    continue;
                }
                if (!Overlap(id, otherId, out var push))
                {
                    continue;
                }
                System.Diagnostics.Debug.Assert(colliders[otherId] != null, "a gathered collider is registered");
                var trigger = isTrigger || _shapes[otherId].IsTrigger;
                if (!trigger && otherBody == null && !kinematic)
                {
                    var moved = mine.BodyTransform!;
                    moved.Position += new Vector3(push.X, 0, push.Z);
                }
                Record(id, otherId, trigger);
            }
        }
        Report();
        ReleaseFreedIds();
    }

    private void ReleaseFreedIds()
    {
        if (_freeLater.Count == 0)
        {
            return;
        }
        _contacts.RemoveUnregistered(_colliders);
        foreach (var id in _freeLater)
        {
            _free.Push(id);
        }
        _freeLater.Clear();
    }

    // How many contacts ahead the report asks for the objects that hear them to be fetched.
    private const int ReportAhead = 8;

    /// <summary>
    /// Tells the step's contacts in the order they were found, the lower id first (begun or
    /// lasting), then the contacts of the step before that were not found again, in their order.
    /// A pair whose collider went during the telling is passed by.
    /// </summary>
    private void Report()
    {
        // The pair loop registers no collider and changes no hearing.
        _heardAtStep = _heard;
        var contacts = _contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            // The objects that will hear lie all over the heap: fetching a few contacts ahead
            // overlaps the waits (a hint only).
            if (i + ReportAhead < contacts.Count)
            {
                ref var ahead = ref contacts[i + ReportAhead];
                var own = ahead.Trigger ? Hearing.OwnTriggers : Hearing.OwnCollisions;
                if ((ahead.HearsA & own) != 0)
                {
                    PrefetchObject(_owners[ahead.A]);
                }
                if ((ahead.HearsB & own) != 0)
                {
                    PrefetchObject(_owners[ahead.B]);
                }
            }
            var e = contacts[i];
            var (a, b) = (_colliders[e.A], _colliders[e.B]);
            if (a == null || b == null)
            {
                continue;
            }
            var phase = e.Began ? Phase.Enter : Phase.Stay;
            Deliver(e.A, a, e.B, b, e.Trigger, phase, e.HearsA);
            Deliver(e.B, b, e.A, a, e.Trigger, phase, e.HearsB);
        }
        var previous = _previous;
        // What they heard a step ago stands for nothing now.
        _heardAtStep = _heard - 1;
        for (var i = 0; i < previous.Count; i++)
        {
            var e = previous[i];
            if (previous.Again(e))
            {
                continue;
            }
            var (a, b) = (_colliders[e.A], _colliders[e.B]);
            if (a == null || b == null)
            {
                continue;
            }
            Deliver(e.A, a, e.B, b, e.Trigger, Phase.Exit, Hearing.None);
            Deliver(e.B, b, e.A, a, e.Trigger, Phase.Exit, Hearing.None);
        }
    }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Tells the contact to the collider's object and to its body's object, each only where a
    /// component hears its kind: a crowd whose zombies hear only collisions is not walked for the
    /// bullets' triggers. What they hear is the shape's, read without the collider's objects,
    /// while the collider is registered under its id (a call before may have taken it out).
    /// </summary>
    private void Deliver(int id, Collider self, int otherId, Collider other, bool trigger, Phase phase, Hearing heard)
    {
        if ((HearingNow(id, self, heard) & (trigger ? Hearing.OwnTriggers : Hearing.OwnCollisions)) != 0)
        {
            DeliverTo(OwnerOf(id, self), otherId, other, trigger, phase);
        }
        // Asked again: the call just made may have changed the body or its listeners.
        if ((HearingNow(id, self, heard) & (trigger ? Hearing.BodyTriggers : Hearing.BodyCollisions)) != 0)
        {
            DeliverTo(self.AttachedBody!.SceneObject, otherId, other, trigger, phase);
        }
    }

    // The collider's object, from the array by id while the collider is the one registered there
    // (a call before may have taken it out): the collider's own fields are not read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private SceneObject OwnerOf(int id, Collider c) => ReferenceEquals(_colliders[id], c) ? _owners[id]! : c.SceneObject;

    // What the collider hears now: what it heard when the step found the contact, while nothing has changed since.
    private Hearing HearingNow(int id, Collider c, Hearing heard) =>
        _heard == _heardAtStep ? heard : ReferenceEquals(_colliders[id], c) ? _shapes[id].Hears : HearingOf(c);

    private void DeliverTo(SceneObject receiver, int otherId, Collider other, bool trigger, Phase phase)
    {
        var comps = receiver.Components;
        var described = false;
        var sole = SoleListener(receiver, trigger);
        for (var i = Math.Max(sole, 0); i < comps.Count; i++)
        {
            var c = comps[i];
            // Components that do not hear this kind of contact would do nothing with it.
            if (!(trigger ? c.HearsTriggers : c.HearsCollisions) || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case Phase.Enter when c.HearsTriggerFrom(OwnerOf(otherId, other)): c.OnTriggerEnter(other); break;
                        case Phase.Stay when c.HearsTriggerFrom(OwnerOf(otherId, other)): c.OnTriggerStay(other); break;
                        case Phase.Exit: c.OnTriggerExit(other); break;
                    }
                }
                else if (phase != Phase.Stay || c.HearsCollisionStay)
                {
                    if (!described)
                    {
                        _collision.Describe(other, other.WorldCenter, Vector3.Normalize(receiver.Transform.Position - other.WorldCenter + new Vector3(0, 1e-6f, 0)));
                        described = true;
                    }
                    switch (phase)
                    {
                        case Phase.Enter: c.OnCollisionEnter(_collision); break;
                        case Phase.Stay: c.OnCollisionStay(_collision); break;
                        default: c.OnCollisionExit(_collision); break;
                    }
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, $"{c.GetType().Name} contact on '{receiver.Name}'");
            }
            // Still the only one of its kind here: no component after it hears.
            if (i == sole && (trigger ? receiver.TriggerListeners : receiver.CollisionListeners) == 1 && i < comps.Count && ReferenceEquals(comps[i], c))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Where the only component of the object that hears the kind of contact is, or -1 if there is
    /// not just one: the walk would pass by every other, so it starts there (and ends, while the
    /// call changes none of that).
    /// </summary>
    private static int SoleListener(SceneObject receiver, bool trigger)
    {
        if ((trigger ? receiver.TriggerListeners : receiver.CollisionListeners) != 1)
        {
            return -1;
        }
        var comps = receiver.Components;
        int k = trigger ? receiver.TriggerHint : receiver.CollisionHint;
        if (k < comps.Count && (trigger ? comps[k].HearsTriggers : comps[k].HearsCollisions))
        {
            return k;
        }
        for (k = 0; k < comps.Count; k++)
        {
            if (trigger ? comps[k].HearsTriggers : comps[k].HearsCollisions)
            {
                var hint = (byte)Math.Min(k, byte.MaxValue);
                if (trigger)
                {
                    receiver.TriggerHint = hint;
                }
                else
                {
                    receiver.CollisionHint = hint;
                }
                return k;
            }
        }
        return -1;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every active collider of the masked layers that overlaps the sphere, triggers included.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        OverlapSphere(center, radius, layerMask, _found);
        var found = _found.Count == 0 ? Array.Empty<Collider>() : _found.ToArray();
        _found.Clear();
        return found;
    }

    private readonly List<Collider> _found = new();

    // How many candidates ahead a query asks for a collider and its transform to be fetched.
    private const int QueryAhead = 8;

    // Stands for any object, to take the address where its fields begin.
    private sealed class Fields
    {
        public byte First = 0;
    }

    /// <summary>Asks the processor to start fetching the first two cache lines of an object's fields; only a hint.</summary>
    private static unsafe void PrefetchObject(object? o)
    {
        if (o != null && Sse.IsSupported)
        {
            var at = (byte*)Unsafe.AsPointer(ref Unsafe.As<Fields>(o).First);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + 64);
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        var none = new NoVisit();
        OverlapSphere(center, radius, layerMask, results, ref none);
    }

    /// <summary>What a query tells of each collider it finds, as it finds it.</summary>
    public interface IQueryVisitor
    {
        /// <summary>The collider just added to the results at <paramref name="index"/>.</summary>
        void Found(Collider collider, int index);
    }

    private struct NoVisit : IQueryVisitor
    {
        public readonly void Found(Collider collider, int index) { }
    }

    /// <summary>
    /// Fills <paramref name="results"/> as the other does and tells <paramref name="visitor"/> of
    /// each collider as it is added: a caller that reads more of what it finds (a tower, the zombie
    /// and its health) does it while the collider and its object are still in the cache.
    /// </summary>
    public void OverlapSphere<TVisitor>(Vector3 center, float radius, int layerMask, List<Collider> results, ref TVisitor visitor)
        where TVisitor : struct, IQueryVisitor
    {
        results.Clear();
        EnsureGrid();
        var r = new Vector3(radius + QueryMargin);
        Gather(center - r, center + r, layerMask, _candidates);
        // A crowd's colliders, objects and transforms lie all over the heap: each is asked to be
        // fetched a few candidates ahead (an object after its collider, whose field names it).
        var candidates = _candidates;
        for (var k = 0; k < candidates.Count; k++)
        {
            if (k + QueryAhead < candidates.Count)
            {
                var ahead = candidates[k + QueryAhead];
                PrefetchObject(_colliders[ahead]);
                _shapes[ahead].Transform?.Prefetch();
            }
            if (k + QueryAhead / 2 < candidates.Count)
            {
                PrefetchObject(_colliders[candidates[k + QueryAhead / 2]]?.SceneObject);
            }
            var c = _colliders[candidates[k]];
            if (c != null && c.IsActiveAndEnabled && SphereMeets(center, radius, c, out _))
            {
                results.Add(c);
                visitor.Found(c, results.Count - 1);
            }
        }
    }

    private long _gridFrame = -1;

    /// <summary>How far a collider may have moved since the grid was built; queries look that much wider.</summary>
    public const float QueryMargin = 1f;

    // Queries reuse the grid of the last step (colliders move a little within a tick, which the
    // query's margin covers); a collider that came or went since makes it build afresh.
    private void EnsureGrid()
    {
        if (_dirty || _gridFrame < 0)
        {
            Rebuild();
        }
    }

    private bool _dirty = true;

    /// <summary>A layer of at most this many colliders is asked whole by a ray (a dragged tower may be anywhere).</summary>
    private const int RayAsksWhole = 64;

    // Colliders that came or changed layer since the grids were built are asked one by one; past
    // this many a ray asks every collider of its layers.
    private const int RayJoinedAtMost = 256;

    // What a ray's walk over the cells adds to the margin, for the rounding of its points.
    private const float RaySlack = 0.05f;

    /// <summary>
    /// The nearest collider of the masked layers along the ray within <paramref name="maxDistance"/>
    /// (of equally near ones, the one registered under the higher id). Only the colliders of the
    /// masked layers are asked, where they are now. A layer of many colliders is asked through the
    /// grid of the last step: its large colliders, the colliders of the cells under the ray's path
    /// widened by <see cref="QueryMargin"/> (as far as the layer reaches), and those that came
    /// since; the grid is not built anew for a ray, so later queries see the grid they would have.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask) => Raycast(ray, out hit, maxDistance, layerMask, throughGrid: true);

    /// <summary>The ray, asking every collider of its layers unless <paramref name="throughGrid"/> (tests compare the two).</summary>
    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool throughGrid)
    {
        hit = default;
        var best = maxDistance;
        var bestId = -1;
        if (_stamp.Length < _count)
        {
            Array.Resize(ref _stamp, _colliders.Length);
        }
        NextStamp();
        var d = ray.Direction;
        var o = ray.Origin;
        // The walk over the cells takes the ray's length along a unit direction, as the shapes do.
        var walks = throughGrid && _gridFrame >= 0 && _joined.Count <= RayJoinedAtMost && MathF.Abs(d.LengthSquared() - 1) < 1e-5f
            && float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && !float.IsNaN(maxDistance);
        for (var layer = 0; layer < 32; layer++)
        {
            if ((layerMask & (1 << layer)) == 0 || _members[layer] is not { Count: > 0 } members)
            {
                continue;
            }
            if (!walks || members.Count <= RayAsksWhole)
            {
                foreach (var id in members)
                {
                    RayAsks(ray, id, layerMask, ref best, ref bestId);
                }
            }
            else if ((_occupied & (1 << layer)) != 0)
            {
                RayWalks(ray, _grids[layer]!, maxDistance, layerMask, ref best, ref bestId);
            }
        }
        if (walks)
        {
            foreach (var id in _joined)
            {
                RayAsks(ray, id, layerMask, ref best, ref bestId);
            }
        }
        if (bestId < 0)
        {
            return false;
        }
        hit = new RaycastHit(_colliders[bestId]!, ray.GetPoint(best), best);
        return true;
    }

    private void RayAsks(Ray ray, int id, int layerMask, ref float best, ref int bestId)
    {
        if (_stamp[id] == _stampNow)
        {
            return;
        }
        _stamp[id] = _stampNow;
        var c = _colliders[id];
        if (c == null || !c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0)
        {
            return;
        }
        if (RayMeets(ray, c, out var t) && (t < best || (t == best && id > bestId)))
        {
            best = t;
            bestId = id;
        }
    }

    /// <summary>
    /// Asks the layer's large colliders and the colliders of every cell that a point of the ray
    /// within the margin of a collider's cells could lie in: column by column of cells, the rows
    /// the ray passes through while within the margin of the column.
    /// </summary>
    private void RayWalks(Ray ray, LayerGrid g, float maxDistance, int layerMask, ref float best, ref int bestId)
    {
        foreach (var id in g.Large)
        {
            RayAsks(ray, id, layerMask, ref best, ref bestId);
        }
        if (g.Entries == 0)
        {
            return;
        }
        const float m = QueryMargin + RaySlack;
        var o = ray.Origin;
        var d = ray.Direction;
        var t0 = 0f;
        var t1 = maxDistance;
        if (!Clip(o.X, d.X, g.MinX * CellSize - m, (g.MaxX + 1) * CellSize + m, ref t0, ref t1)
            || !Clip(o.Z, d.Z, g.MinZ * CellSize - m, (g.MaxZ + 1) * CellSize + m, ref t0, ref t1)
            || !Clip(o.Y, d.Y, g.MinY - m, g.MaxY + m, ref t0, ref t1))
        {
            return;
        }
        var xa = o.X + d.X * t0;
        var xb = o.X + d.X * t1;
        var cx0 = Math.Max(g.MinX, (int)MathF.Floor((MathF.Min(xa, xb) - m) / CellSize));
        var cx1 = Math.Min(g.MaxX, (int)MathF.Floor((MathF.Max(xa, xb) + m) / CellSize));
        for (var cx = cx0; cx <= cx1; cx++)
        {
            var ca = t0;
            var cb = t1;
            if (!Clip(o.X, d.X, cx * CellSize - m, (cx + 1) * CellSize + m, ref ca, ref cb))
            {
                continue;
            }
            var za = o.Z + d.Z * ca;
            var zb = o.Z + d.Z * cb;
            var cz0 = Math.Max(g.MinZ, (int)MathF.Floor((MathF.Min(za, zb) - m) / CellSize));
            var cz1 = Math.Min(g.MaxZ, (int)MathF.Floor((MathF.Max(za, zb) + m) / CellSize));
            for (var cz = cz0; cz <= cz1; cz++)
            {
                var start = g.Start;
                var bucket = g.Bucket(cx, cz);
                for (var k = start[bucket]; k < start[bucket + 1]; k++)
                {
                    if (g.Holds(k, cx, cz))
                    {
                        RayAsks(ray, g.EntryId[k], layerMask, ref best, ref bestId);
                    }
                }
            }
        }
    }

    /// <summary>Narrows [t0, t1] to where o + t·d lies in [lo, hi]; false when nothing is left.</summary>
    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0)
        {
            return o >= lo && o <= hi && t0 <= t1;
        }
        var ta = (lo - o) / d;
        var tb = (hi - o) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }

    // ---------------------------------------------------------------- shapes

    // In the step: the shapes as the rebuild found them, while they have not moved.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Overlap(int ia, int ib, out Vector3 pushA)
    {
        pushA = Vector3.Zero;
        ref var sa = ref ShapeNow(ia);
        if (sa.IsSphere)
        {
            return SphereMeets(sa.Center, sa.Radius, ib, out pushA);
        }
        ref var sb = ref ShapeNow(ib);
        if (sb.IsSphere)
        {
            var met = SphereMeetsBox(sb.Center, sb.Radius, _boxes[ia], out var pushB);
            pushA = -pushB;
            return met;
        }
        return BoxesMeet(_boxes[ia], _boxes[ib]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SphereMeets(Vector3 center, float radius, int id, out Vector3 push)
    {
        ref var shape = ref ShapeNow(id);
        return shape.IsSphere
            ? SpheresMeet(center, radius, shape.Center, shape.Radius, out push)
            : SphereMeetsBox(center, radius, _boxes[id], out push);
    }

    /// <summary>Whether the sphere meets the collider; <paramref name="push"/> moves the sphere out.</summary>
    private static bool SphereMeets(Vector3 center, float radius, Collider other, out Vector3 push)
    {
        if (other is SphereCollider s)
        {
            return SpheresMeet(center, radius, s.WorldCenter, s.WorldRadius, out push);
        }
        var box = new Box();
        (box.C, box.Half, box.X, box.Y, box.Z) = ((BoxCollider)other).Oriented();
        return SphereMeetsBox(center, radius, box, out push);
    }

    private static bool SpheresMeet(Vector3 center, float radius, Vector3 otherCenter, float otherRadius, out Vector3 push)
    {
        push = Vector3.Zero;
        var d = center - otherCenter;
        var reach = radius + otherRadius;
        var dist2 = d.LengthSquared();
        if (dist2 >= reach * reach)
        {
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        push = dist > 1e-6f ? d / dist * (reach - dist) : new Vector3(reach, 0, 0);
        return true;
    }

    private static bool SphereMeetsBox(Vector3 center, float radius, in Box box, out Vector3 push)
    {
        push = Vector3.Zero;
        var (c, h, x, y, z) = (box.C, box.Half, box.X, box.Y, box.Z);
        var rel = center - c;
        var local = new Vector3(Vector3.Dot(rel, x), Vector3.Dot(rel, y), Vector3.Dot(rel, z));
        var clamped = Vector3.Clamp(local, -h, h);
        var off = local - clamped;
        var offLen2 = off.LengthSquared();
        if (offLen2 >= radius * radius)
        {
            return false;
        }
        Vector3 pushLocal;
        if (offLen2 > 1e-12f)
        {
            var offLen = MathF.Sqrt(offLen2);
            pushLocal = off / offLen * (radius - offLen);
        }
        else
        {
            // The centre is inside: leave through the nearest side face (never up or down).
            var px = h.X - MathF.Abs(local.X) + radius;
            var pz = h.Z - MathF.Abs(local.Z) + radius;
            pushLocal = px < pz ? new Vector3(MathF.CopySign(px, local.X), 0, 0) : new Vector3(0, 0, MathF.CopySign(pz, local.Z));
        }
        push = x * pushLocal.X + y * pushLocal.Y + z * pushLocal.Z;
        return true;
    }

    private static bool BoxesMeet(in Box a, in Box b)
    {
        var (ca, ha, ax, ay, az) = (a.C, a.Half, a.X, a.Y, a.Z);
        var (cb, hb, bx, by, bz) = (b.C, b.Half, b.X, b.Y, b.Z);
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = ax; axes[1] = ay; axes[2] = az; axes[3] = bx; axes[4] = by; axes[5] = bz;
        var n = 6;
        ReadOnlySpan<Vector3> aa = [ax, ay, az];
        ReadOnlySpan<Vector3> bb = [bx, by, bz];
        foreach (var u in aa)
        {
            foreach (var v in bb)
            {
                var cross = Vector3.Cross(u, v);
                if (cross.LengthSquared() > 1e-8f)
                {
                    axes[n++] = Vector3.Normalize(cross);
                }
            }
        }
        var d = cb - ca;
        for (var i = 0; i < n; i++)
        {
            var l = axes[i];
            var ra = ha.X * MathF.Abs(Vector3.Dot(ax, l)) + ha.Y * MathF.Abs(Vector3.Dot(ay, l)) + ha.Z * MathF.Abs(Vector3.Dot(az, l));
            var rb = hb.X * MathF.Abs(Vector3.Dot(bx, l)) + hb.Y * MathF.Abs(Vector3.Dot(by, l)) + hb.Z * MathF.Abs(Vector3.Dot(bz, l));
            if (MathF.Abs(Vector3.Dot(d, l)) > ra + rb)
            {
                return false;
            }
        }
        return true;
    }

    private static bool RayMeets(Ray ray, Collider c, out float t)
    {
        t = 0;
        if (c is SphereCollider s)
        {
            var oc = ray.Origin - s.WorldCenter;
            var r = s.WorldRadius;
            var bq = Vector3.Dot(oc, ray.Direction);
            var cq = oc.LengthSquared() - r * r;
            var disc = bq * bq - cq;
            if (disc < 0)
            {
                return false;
            }
            var sq = MathF.Sqrt(disc);
            t = -bq - sq;
            if (t < 0)
            {
                t = -bq + sq;
            }
            return t >= 0;
        }
        var (center, h, x, y, z) = ((BoxCollider)c).Oriented();
        var rel = ray.Origin - center;
        Span<float> o = [Vector3.Dot(rel, x), Vector3.Dot(rel, y), Vector3.Dot(rel, z)];
        Span<float> dir = [Vector3.Dot(ray.Direction, x), Vector3.Dot(ray.Direction, y), Vector3.Dot(ray.Direction, z)];
        Span<float> half = [h.X, h.Y, h.Z];
        var tMin = 0f;
        var tMax = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(dir[i]) < 1e-9f)
            {
                if (MathF.Abs(o[i]) > half[i])
                {
                    return false;
                }
                continue;
            }
            var t1 = (-half[i] - o[i]) / dir[i];
            var t2 = (half[i] - o[i]) / dir[i];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        t = tMin;
        return true;
    }
}
