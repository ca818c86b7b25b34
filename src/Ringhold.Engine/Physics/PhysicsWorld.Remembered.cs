using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Ringhold.Engine;

// A sphere query that remembers what it read of each collider while the world's change count
// stands: several searches in a row over the same crowd (the towers, one after another in a tick)
// read each collider, its object, its transform and what the caller asks of it once, and the
// later ones read one small record by id instead of four or five scattered objects.
public sealed partial class PhysicsWorld
{
    /// <summary>What a remembering query asks of each collider the sphere meets, besides the shape.</summary>
    public interface IRememberingVisitor<TFacts> where TFacts : struct
    {
        /// <summary>Reads what is wanted of <paramref name="collider"/> from its objects.</summary>
        TFacts Learn(Collider collider);

        /// <summary>Whether two readings are the same, bit for bit (the checking mode compares them).</summary>
        bool Same(in TFacts a, in TFacts b);

        /// <summary>The collider just added to the results at <paramref name="index"/>, with what was read of it.</summary>
        void Found(Collider collider, int index, in TFacts facts);
    }

    /// <summary>What was read of a collider, valid while the change count is the one it was read at.</summary>
    private struct Remembered<TFacts> where TFacts : struct
    {
        public long ShapeRead;
        public long FactsRead;
        public bool Active;
        public bool IsSphere;
        public Vector3 Center;
        public float Radius;
        public TFacts Facts;
    }

    private sealed class Memory<TFacts> where TFacts : struct
    {
        public Remembered<TFacts>[] ById = Array.Empty<Remembered<TFacts>>();
    }

    // One caller's memory at a time (the towers' search is the only one).
    private object? _memory;

    /// <summary>How many remembered reads the checking mode compared with fresh ones.</summary>
    public long RememberedReadsChecked { get; private set; }

    /// <summary>
    /// Fills <paramref name="results"/> as <see cref="OverlapSphere(Vector3, float, int, List{Collider})"/>
    /// does, same colliders in the same order, and tells <paramref name="visitor"/> of each with what
    /// it learned of it. Whether a collider is active, its sphere's centre and radius and what the
    /// visitor learns are read once while <see cref="World.Changes"/> stands; a box is tested anew
    /// each time.
    /// </summary>
    public void OverlapSphereRemembering<TFacts, TVisitor>(Vector3 center, float radius, int layerMask, List<Collider> results, ref TVisitor visitor)
        where TFacts : struct
        where TVisitor : struct, IRememberingVisitor<TFacts>
    {
        results.Clear();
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
        }
        var byId = memory.ById;
        var checking = _world.Options.CheckRememberedReads;
        // Read once: a change made while reading (a pose settled) makes all of it stale for the next query.
        var now = _world.Changes.Count;
        var candidates = _candidates;
        // The results are written through a span over the list's room: a store into the list
        // would look at each collider's type, which is all a remembered candidate would otherwise
        // cost. The list grows as adding would make it grow.
        CollectionsMarshal.SetCount(results, results.Capacity);
        var into = CollectionsMarshal.AsSpan(results);
        var n = 0;
        for (var k = 0; k < candidates.Count; k++)
        {
            if (k + QueryAhead < candidates.Count)
            {
                var ahead = candidates[k + QueryAhead];
                if (byId[ahead].ShapeRead != now)
                {
                    PrefetchObject(_colliders[ahead]);
                    _shapes[ahead].Transform?.Prefetch();
                }
                else
                {
                    PrefetchRecord(ref byId[ahead]);
                }
            }
            if (k + QueryAhead / 2 < candidates.Count && byId[candidates[k + QueryAhead / 2]].ShapeRead != now)
            {
                PrefetchObject(_colliders[candidates[k + QueryAhead / 2]]?.SceneObject);
            }
            var id = candidates[k];
            ref var m = ref byId[id];
            var c = _colliders[id];
            if (m.ShapeRead != now)
            {
                ReadShape(c, ref m);
                m.ShapeRead = now;
            }
            else if (checking)
            {
                var fresh = m;
                ReadShape(c, ref fresh);
                if (fresh.Active != m.Active || fresh.IsSphere != m.IsSphere || !SameBits(fresh.Center, m.Center) || !SameBits(fresh.Radius, m.Radius))
                {
                    throw new InvalidOperationException($"a remembered collider {id} ('{c?.SceneObject.Name}') reads otherwise now: a change was not counted");
                }
                RememberedReadsChecked++;
            }
            if (!m.Active)
            {
                continue;
            }
            var meets = m.IsSphere ? SpheresMeet(center, radius, m.Center, m.Radius, out _) : SphereMeets(center, radius, c!, out _);
            if (!meets)
            {
                continue;
            }
            if (n == into.Length)
            {
                CollectionsMarshal.SetCount(results, n);
                results.Add(c!);
                CollectionsMarshal.SetCount(results, results.Capacity);
                into = CollectionsMarshal.AsSpan(results);
                n++;
            }
            else
            {
                into[n++] = c!;
            }
            if (m.FactsRead != now)
            {
                m.Facts = visitor.Learn(c!);
                m.FactsRead = now;
            }
            else if (checking)
            {
                var fresh = visitor.Learn(c!);
                if (!visitor.Same(fresh, m.Facts))
                {
                    throw new InvalidOperationException($"what was learned of collider {id} ('{c!.SceneObject.Name}') reads otherwise now: a change was not counted");
                }
                RememberedReadsChecked++;
            }
            visitor.Found(c!, n - 1, m.Facts);
        }
        CollectionsMarshal.SetCount(results, n);
    }

    // As the plain query reads it: the sphere's centre and radius only of an active sphere.
    private static void ReadShape<TFacts>(Collider? c, ref Remembered<TFacts> m) where TFacts : struct
    {
        m.Active = c != null && c.IsActiveAndEnabled;
        m.IsSphere = c is SphereCollider;
        if (m.Active && c is SphereCollider s)
        {
            m.Center = s.WorldCenter;
            m.Radius = s.WorldRadius;
        }
        else
        {
            m.Center = default;
            m.Radius = 0;
        }
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Whether two vectors are the same bit for bit.</summary>
    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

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
