using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Ringhold.Engine;

// A sphere query that remembers what it read of each collider, and for how long it holds. Several
// searches in a row over the same crowd (the towers, one after another in a tick) take a record
// whole while the world's change count stands. Past that, a record still holds while nothing that
// it was read from changed: every such change but a move bumps the collider's version here (a
// component come or gone, destroyed or disabled at or above it, an object made inactive, a new
// parent, a collider reshaped, taken out or registered, anything a game announces through
// Touched), and a move counts on its transform (Transform.Moves, mirrored in the collider's slot
// of SceneChanges.Placed). So a crowd that only walks costs each search a record, a version and a
// move count, and for a collider that moved the sphere the physics measured (and the transform,
// for a caller that reads the place), not the collider, its object, its components and what the
// caller reads of them.
public sealed partial class PhysicsWorld
{
    /// <summary>What a remembering query asks of each collider the sphere meets, besides the shape.</summary>
    public interface IRememberingVisitor<TFacts> where TFacts : struct
    {
        /// <summary>Whether the query asks <see cref="Learn"/> of what it finds (a caller that wants the colliders only says no).</summary>
        bool Learns { get; }

        /// <summary>
        /// Reads what is wanted of <paramref name="collider"/> from its objects: only from its
        /// components and those above it, the hierarchy, its transform's place, and what the game
        /// announces through <see cref="Touched(SceneObject)"/> when it changes.
        /// </summary>
        TFacts Learn(Collider collider);

        /// <summary>What was learned, after the collider's transform moved and nothing else changed (what depends on the place is read again).</summary>
        void Moved(Transform transform, ref TFacts facts);

        /// <summary>Whether two readings are the same, bit for bit (the checking mode compares them).</summary>
        bool Same(in TFacts a, in TFacts b);

        /// <summary>The collider just added to the results at <paramref name="index"/>, with what was read of it (nothing, for a caller that does not learn).</summary>
        void Found(Collider collider, int index, in TFacts facts);
    }

    /// <summary>
    /// What was read of a collider: the shape under the collider's version and its transform's
    /// moves as they were then, the facts under theirs; either is taken whole while the change
    /// count is the one it was last found good at.
    /// </summary>
    private struct Remembered<TFacts> where TFacts : struct
    {
        public long ShapeSeen;
        public Vector3 Center;
        public float Radius;
        public int Version;
        // The transform's moves, counted in the collider's slot when it has it (Watched), else on the transform.
        public int Moves;
        public bool Active;
        public bool IsSphere;
        public bool Watched;
        // The facts were learned since the shape was last read whole; the place moved since they
        // were; they were found good at ShapeSeen.
        public bool Learned;
        public bool PlaceMoved;
        public bool FactsSeen;
        public TFacts Facts;
        // Kept to work the shape out again after a move, without the collider.
        public Transform? Transform;
    }

    private sealed class Memory<TFacts> where TFacts : struct
    {
        public Remembered<TFacts>[] ById = Array.Empty<Remembered<TFacts>>();
        // A sphere's own centre and radius by collider id, read only after a move: apart, they
        // leave the records small.
        public Vector4[] Local = Array.Empty<Vector4>();
    }

    // One caller's memory at a time (the towers' and the shots' searches share one kind of facts).
    private object? _memory;

    // By collider id, bumped by every change but a move to what a record was read from.
    private int[] _versions = new int[FirstRoom];

    /// <summary>How many remembered reads the checking mode compared with fresh ones.</summary>
    public long RememberedReadsChecked { get; private set; }

    /// <summary>
    /// Something the remembering queries' callers read of the colliders on <paramref name="obj"/>
    /// or below it changed (a game calls it for what its callers read of its own components).
    /// </summary>
    public void Touched(SceneObject obj)
    {
        _world.Changes.Note();
        TouchBelow(obj);
    }

    /// <summary>Bumps the version of the colliders on <paramref name="obj"/> and below it (the change is counted by the caller).</summary>
    internal void TouchBelow(SceneObject obj)
    {
        Touch(obj);
        foreach (var child in obj.Transform.Children)
        {
            TouchBelow(child.Owner);
        }
    }

    /// <summary>The same, for the colliders on <paramref name="obj"/> only.</summary>
    internal void Touch(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { PhysicsId: >= 0 } c)
            {
                Touch(c.PhysicsId);
            }
        }
    }

    // The collider's transform counts its moves in the collider's slot, unless another collider
    // there has it already (then the record reads the transform's own count).
    private void Watch(Collider c, int id)
    {
        var placed = _world.Changes.Placed;
        if (placed.Length <= id)
        {
            Array.Resize(ref _world.Changes.Placed, Math.Max(id + 1, _colliders.Length));
        }
        var t = c.Transform;
        if (t.PhysicsSlot < 0 && t.Changes == _world.Changes)
        {
            t.PhysicsSlot = id;
            // The slot reads as the transform's own count while the transform has it.
            _world.Changes.Placed[id] = t.Moves;
        }
    }

    private static void Unwatch(Collider c)
    {
        if (c.Transform.PhysicsSlot == c.PhysicsId)
        {
            c.Transform.PhysicsSlot = -1;
        }
    }

    internal void Touch(int id)
    {
        if (id >= _versions.Length)
        {
            Array.Resize(ref _versions, Math.Max(id + 1, _colliders.Length));
        }
        _versions[id]++;
    }

    /// <summary>
    /// Fills <paramref name="results"/> as <see cref="OverlapSphere(Vector3, float, int, List{Collider})"/>
    /// does, same colliders in the same order, and tells <paramref name="visitor"/> of each with what
    /// it learned of it. Whether a collider is active, its sphere's centre and radius and what the
    /// visitor learns are read again only when they may have changed; a box is tested anew each time.
    /// Without a list (a visitor that keeps what it wants) the indexes are those the list would give.
    /// </summary>
    public void OverlapSphereRemembering<TFacts, TVisitor>(Vector3 center, float radius, int layerMask, List<Collider>? results, ref TVisitor visitor)
        where TFacts : struct
        where TVisitor : struct, IRememberingVisitor<TFacts>
    {
        results?.Clear();
        EnsureGrid();
        var r = new Vector3(radius + QueryMargin);
        Gather(center - r, center + r, layerMask, _candidates);
        if (_memory is not Memory<TFacts> memory)
        {
            _memory = memory = new Memory<TFacts>();
        }
        if (memory.ById.Length < _colliders.Length)
        {
            Array.Resize(ref memory.ById, _colliders.Length);
            Array.Resize(ref memory.Local, _colliders.Length);
        }
        if (_versions.Length < _colliders.Length)
        {
            Array.Resize(ref _versions, _colliders.Length);
        }
        var byId = memory.ById;
        var local = memory.Local;
        var versions = _versions;
        var placed = _world.Changes.Placed;
        var checking = _world.Options.CheckRememberedReads;
        // Read once: a change made while reading (a pose settled) makes all of it stale for the next query.
        var now = _world.Changes.Count;
        var candidates = CollectionsMarshal.AsSpan(_candidates);
        // The results are written through a span over the list's room: a store into the list
        // would look at each collider's type, which is all a remembered candidate would otherwise
        // cost. The list grows as adding would make it grow.
        var keeps = results != null;
        if (keeps)
        {
            CollectionsMarshal.SetCount(results!, results!.Capacity);
        }
        var into = keeps ? CollectionsMarshal.AsSpan(results) : default;
        var n = 0;
        for (var k = 0; k < candidates.Length; k++)
        {
            // The records are asked for well ahead; a transform a little ahead, where its record
            // (by then fetched) says that it is to be read.
            if (k + 2 * QueryAhead < candidates.Length)
            {
                PrefetchRecord(ref byId[candidates[k + 2 * QueryAhead]]);
            }
            if (k + QueryAhead < candidates.Length)
            {
                var aheadId = candidates[k + QueryAhead];
                ref var ahead = ref byId[aheadId];
                var stale = ahead.ShapeSeen != now;
                var moved = stale && (!ahead.Watched || placed[aheadId] != ahead.Moves);
                if (moved)
                {
                    PrefetchShape(ref _shapes[aheadId]);
                }
                // The place is read again where the record moved since its facts were learned:
                // now, or before, in a search that did not learn (a shot's).
                if (visitor.Learns && (moved || (ahead.PlaceMoved && (stale || !ahead.FactsSeen))))
                {
                    ahead.Transform?.Prefetch();
                }
            }
            var id = candidates[k];
            ref var m = ref byId[id];
            if (m.ShapeSeen != now)
            {
                var whole = SeeShape(id, versions[id], placed, ref m, ref local[id]);
                m.ShapeSeen = now;
                m.FactsSeen = false;
                if (checking && !whole)
                {
                    CheckShape(id, ref m);
                }
            }
            else if (checking)
            {
                CheckShape(id, ref m);
            }
            if (!m.Active)
            {
                continue;
            }
            var c = _colliders[id]!;
            var meets = m.IsSphere ? SpheresTouch(center, radius, m.Center, m.Radius) : SphereMeets(center, radius, c, out _);
            if (!meets)
            {
                continue;
            }
            if (!keeps)
            {
                n++;
            }
            else if (n == into.Length)
            {
                CollectionsMarshal.SetCount(results!, n);
                results!.Add(c);
                CollectionsMarshal.SetCount(results, results.Capacity);
                into = CollectionsMarshal.AsSpan(results);
                n++;
            }
            else
            {
                into[n++] = c;
            }
            if (!visitor.Learns)
            {
                visitor.Found(c, n - 1, m.Facts);
                continue;
            }
            if (!m.FactsSeen)
            {
                // The shape was found good at this count, and with it the version and the moves.
                if (!m.Learned)
                {
                    m.Facts = visitor.Learn(c);
                    m.Learned = true;
                    m.PlaceMoved = false;
                }
                else if (m.PlaceMoved)
                {
                    visitor.Moved(m.Transform!, ref m.Facts);
                    m.PlaceMoved = false;
                }
                m.FactsSeen = true;
            }
            if (checking)
            {
                var fresh = visitor.Learn(c);
                if (!visitor.Same(fresh, m.Facts))
                {
                    throw new InvalidOperationException($"what was learned of collider {id} ('{c.SceneObject.Name}') reads otherwise now: a change was not counted");
                }
                RememberedReadsChecked++;
            }
            visitor.Found(c, n - 1, m.Facts);
        }
        if (keeps)
        {
            CollectionsMarshal.SetCount(results!, n);
        }
    }

    // The record's shape made good: read whole (true) when the collider's version moved on or it
    // was never read, worked out again from the transform alone when only the transform moved.
    // The moves are taken before the reads, as the transform counts them: a move after this read
    // counts one more (the read leaves the world matrix worked out).
    private bool SeeShape<TFacts>(int id, int version, int[] placed, ref Remembered<TFacts> m, ref Vector4 local) where TFacts : struct
    {
        if (m.Version != version || m.Transform is null)
        {
            var c = _colliders[id];
            m.Version = version;
            m.Transform = c?.Transform;
            m.Watched = m.Transform?.PhysicsSlot == id;
            m.Moves = m.Watched ? placed[id] : m.Transform?.Moves ?? 0;
            m.Learned = false;
            ReadShape(c, ref m, ref local);
            return true;
        }
        if (!m.Active)
        {
            return false;
        }
        var t = m.Transform;
        var moves = m.Watched ? placed[id] : t.Moves;
        if (moves != m.Moves)
        {
            m.Moves = moves;
            m.PlaceMoved = true;
            if (m.IsSphere)
            {
                ref var shape = ref _shapes[id];
                if (shape.Moves == moves)
                {
                    // The physics worked the sphere out at these moves (the grid was built for
                    // this query, so for this collider) from the settings the record was read
                    // with, as the collider reads it: a reshape since would have read it whole.
                    m.Center = shape.Center;
                    m.Radius = shape.Radius;
                }
                else
                {
                    // As the collider reads it (WorldCenter, WorldRadius), from the settings it had.
                    m.Center = Collider.WorldCenterOf(t, new Vector3(local.X, local.Y, local.Z));
                    m.Radius = SphereCollider.WorldRadiusOf(t, local.W);
                }
            }
        }
        return false;
    }

    private void CheckShape<TFacts>(int id, ref Remembered<TFacts> m) where TFacts : struct
    {
        var c = _colliders[id];
        var fresh = m;
        var local = default(Vector4);
        ReadShape(c, ref fresh, ref local);
        if (fresh.Active != m.Active || fresh.IsSphere != m.IsSphere || !SameBits(fresh.Center, m.Center) || !SameBits(fresh.Radius, m.Radius))
        {
            throw new InvalidOperationException($"a remembered collider {id} ('{c?.SceneObject.Name}') reads otherwise now: a change was not counted");
        }
        RememberedReadsChecked++;
    }

    // As the plain query reads it: the sphere's centre and radius only of an active sphere.
    private static void ReadShape<TFacts>(Collider? c, ref Remembered<TFacts> m, ref Vector4 local) where TFacts : struct
    {
        m.Active = c != null && c.IsActiveAndEnabled;
        m.IsSphere = c is SphereCollider;
        if (m.Active && c is SphereCollider s)
        {
            local = new Vector4(s.Center, s.Radius);
            m.Center = s.WorldCenter;
            m.Radius = s.WorldRadius;
        }
        else
        {
            m.Center = default;
            m.Radius = 0;
        }
    }

    /// <summary>
    /// Whether two spheres meet, as <see cref="SpheresMeet"/> answers it, without working out the
    /// push: its root and division, dropped, were most of what a found record cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SpheresTouch(Vector3 center, float radius, Vector3 otherCenter, float otherRadius)
    {
        var d = center - otherCenter;
        var reach = radius + otherRadius;
        return !(d.LengthSquared() >= reach * reach);
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Whether two vectors are the same bit for bit.</summary>
    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static unsafe void PrefetchShape(ref Shape shape)
    {
        if (Sse.IsSupported)
        {
            var at = (byte*)Unsafe.AsPointer(ref shape);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + Unsafe.SizeOf<Shape>() - 1);
        }
    }

    private static unsafe void PrefetchRecord<TFacts>(ref Remembered<TFacts> m) where TFacts : struct
    {
        if (Sse.IsSupported)
        {
            var at = (byte*)Unsafe.AsPointer(ref m);
            Sse.Prefetch0(at);
            Sse.Prefetch0(at + Unsafe.SizeOf<Remembered<TFacts>>() - 1);
        }
    }
}
