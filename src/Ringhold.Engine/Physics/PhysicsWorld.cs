using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// Contacts and queries over the world's colliders. Colliders are kept in one uniform grid per
/// layer over the ground plane (cells of <see cref="CellSize"/>), so a query or a body's contact
/// search looks only at the cells it touches and only at the layers that collide with it: the cost
/// grows with the number of nearby objects, not with the square of all objects. Runs in the
/// physics phase of the tick: rebuild the grids, find the contacts of every body, push solid
/// bodies out of solid scenery, then report trigger and collision begin/stay/end.
/// </summary>
public sealed class PhysicsWorld
{
    public const float CellSize = 4f;
    private const int LargeSpan = 12;

    private readonly World _world;
    private readonly List<Collider?> _colliders = new();
    private readonly Stack<int> _free = new();
    private readonly List<int> _freeLater = new();
    private readonly LayerGrid?[] _grids = new LayerGrid?[32];
    private readonly int[] _collidesWith = new int[32];
    private int[] _stamp = new int[64];
    private int _stampNow;
    private Dictionary<long, bool> _contacts = new();
    private Dictionary<long, bool> _previous = new();
    private readonly List<int> _candidates = new();
    private readonly List<long> _ended = new();

    private sealed class LayerGrid
    {
        public readonly Dictionary<long, List<int>> Cells = new();
        public readonly List<List<int>> Used = new();
        public readonly List<int> Large = new();
        public int Count;
    }

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_collidesWith, Layers.Everything);
    }

    public int ColliderCount => _colliders.Count - _free.Count - _freeLater.Count;

    /// <summary>Contacts found in the last physics step (pairs overlapping).</summary>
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
        var id = _free.Count > 0 ? _free.Pop() : _colliders.Count;
        if (id == _colliders.Count)
        {
            _colliders.Add(c);
        }
        else
        {
            _colliders[id] = c;
        }
        c.PhysicsId = id;
        c.AttachedBody = FindBody(c.SceneObject);
        _dirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.PhysicsId < 0)
        {
            return;
        }
        _colliders[c.PhysicsId] = null;
        // The id is handed out again only after the next step has forgotten its contacts.
        _freeLater.Add(c.PhysicsId);
        c.PhysicsId = -1;
        _dirty = true;
    }

    internal void RefreshBodies(SceneObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.AttachedBody = FindBody(c.SceneObject);
        }
    }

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

    // ---------------------------------------------------------------- grid

    private static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    private static (int X0, int Z0, int X1, int Z1) CellRange(Vector3 min, Vector3 max) =>
        ((int)MathF.Floor(min.X / CellSize), (int)MathF.Floor(min.Z / CellSize), (int)MathF.Floor(max.X / CellSize), (int)MathF.Floor(max.Z / CellSize));

    private void Rebuild()
    {
        _gridFrame = _world.Time.FrameCount;
        _dirty = false;
        foreach (var g in _grids)
        {
            if (g == null)
            {
                continue;
            }
            foreach (var list in g.Used)
            {
                list.Clear();
            }
            g.Used.Clear();
            g.Large.Clear();
            g.Count = 0;
        }
        if (_stamp.Length < _colliders.Count)
        {
            _stamp = new int[_colliders.Count * 2];
        }
        for (var id = 0; id < _colliders.Count; id++)
        {
            var c = _colliders[id];
            if (c == null || !c.IsActiveAndEnabled)
            {
                continue;
            }
            var layer = c.SceneObject.Layer;
            var g = _grids[layer] ??= new LayerGrid();
            g.Count++;
            var (min, max) = c.Bounds();
            var (x0, z0, x1, z1) = CellRange(min, max);
            if (x1 - x0 > LargeSpan || z1 - z0 > LargeSpan)
            {
                g.Large.Add(id);
                continue;
            }
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, z);
                    if (!g.Cells.TryGetValue(key, out var list))
                    {
                        g.Cells[key] = list = new List<int>();
                    }
                    if (list.Count == 0)
                    {
                        g.Used.Add(list);
                    }
                    list.Add(id);
                }
            }
        }
    }

    /// <summary>Collects, once each, the colliders of the masked layers whose cells meet the bounds.</summary>
    private void Gather(Vector3 min, Vector3 max, int mask, List<int> into)
    {
        into.Clear();
        _stampNow++;
        var (x0, z0, x1, z1) = CellRange(min, max);
        for (var layer = 0; layer < 32; layer++)
        {
            var g = _grids[layer];
            if (g == null || g.Count == 0 || (mask & (1 << layer)) == 0)
            {
                continue;
            }
            foreach (var id in g.Large)
            {
                Stamp(id, into);
            }
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    if (g.Cells.TryGetValue(Key(x, z), out var list))
                    {
                        foreach (var id in list)
                        {
                            Stamp(id, into);
                        }
                    }
                }
            }
        }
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
        var count = _colliders.Count;
        for (var id = 0; id < count; id++)
        {
            var a = _colliders[id];
            if (a == null || a.AttachedBody == null || !a.IsActiveAndEnabled)
            {
                continue;
            }
            var (min, max) = a.Bounds();
            Gather(min, max, _collidesWith[a.SceneObject.Layer], _candidates);
            foreach (var otherId in _candidates)
            {
                if (otherId == id)
                {
                    continue;
                }
                var b = _colliders[otherId];
                if (b == null || b.AttachedBody == a.AttachedBody)
                {
                    continue;
                }
                // Two bodies meet from both sides: handle the pair once, from the lower id.
                if (b.AttachedBody != null && otherId < id)
                {
                    continue;
                }
                if (!Overlap(a, b, out var push))
                {
                    continue;
                }
                var trigger = a.IsTrigger || b.IsTrigger;
                if (!trigger && b.AttachedBody == null && !a.AttachedBody.IsKinematic)
                {
                    var body = a.AttachedBody.Transform;
                    body.Position += new Vector3(push.X, 0, push.Z);
                }
                _contacts[PairKey(id, otherId)] = trigger;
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
        _ended.Clear();
        foreach (var key in _contacts.Keys)
        {
            var (a, b) = ((int)(key >> 32), (int)(uint)key);
            if (_colliders[a] == null || _colliders[b] == null)
            {
                _ended.Add(key);
            }
        }
        foreach (var key in _ended)
        {
            _contacts.Remove(key);
        }
        foreach (var id in _freeLater)
        {
            _free.Push(id);
        }
        _freeLater.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Report()
    {
        foreach (var (key, trigger) in _contacts)
        {
            var (a, b) = Split(key);
            if (a == null || b == null)
            {
                continue;
            }
            var began = !_previous.ContainsKey(key);
            Deliver(a, b, trigger, began ? Phase.Enter : Phase.Stay);
            Deliver(b, a, trigger, began ? Phase.Enter : Phase.Stay);
        }
        _ended.Clear();
        foreach (var (key, _) in _previous)
        {
            if (!_contacts.ContainsKey(key))
            {
                _ended.Add(key);
            }
        }
        foreach (var key in _ended)
        {
            var trigger = _previous[key];
            var (a, b) = Split(key);
            if (a == null || b == null)
            {
                continue;
            }
            Deliver(a, b, trigger, Phase.Exit);
            Deliver(b, a, trigger, Phase.Exit);
        }
    }

    private (Collider? A, Collider? B) Split(long key) => (_colliders[(int)(key >> 32)], _colliders[(int)(uint)key]);

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private void Deliver(Collider self, Collider other, bool trigger, Phase phase)
    {
        DeliverTo(self.SceneObject, other, trigger, phase);
        var body = self.AttachedBody;
        if (body != null && body.SceneObject != self.SceneObject)
        {
            DeliverTo(body.SceneObject, other, trigger, phase);
        }
    }

    private void DeliverTo(SceneObject receiver, Collider other, bool trigger, Phase phase)
    {
        var comps = receiver.Components;
        Collision? collision = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c is Collider)
            {
                continue;
            }
            try
            {
                if (trigger)
                {
                    switch (phase)
                    {
                        case Phase.Enter: c.OnTriggerEnter(other); break;
                        case Phase.Stay: c.OnTriggerStay(other); break;
                        default: c.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    collision ??= new Collision(other, other.WorldCenter, Vector3.Normalize(receiver.Transform.Position - other.WorldCenter + new Vector3(0, 1e-6f, 0)));
                    switch (phase)
                    {
                        case Phase.Enter: c.OnCollisionEnter(collision); break;
                        case Phase.Stay: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, $"{c.GetType().Name} contact on '{receiver.Name}'");
            }
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every active collider of the masked layers that overlaps the sphere, triggers included.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        EnsureGrid();
        var r = new Vector3(radius + QueryMargin);
        Gather(center - r, center + r, layerMask, _candidates);
        foreach (var id in _candidates)
        {
            var c = _colliders[id];
            if (c != null && c.IsActiveAndEnabled && SphereMeets(center, radius, c, out _))
            {
                results.Add(c);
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


    /// <summary>The nearest collider of the masked layers along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var c in _colliders)
        {
            if (c == null || !c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if (RayMeets(ray, c, out var t) && t <= best)
            {
                best = t;
                hit = new RaycastHit(c, ray.GetPoint(t), t);
                found = true;
            }
        }
        return found;
    }

    // ---------------------------------------------------------------- shapes

    private static bool Overlap(Collider a, Collider b, out Vector3 pushA)
    {
        pushA = Vector3.Zero;
        switch (a, b)
        {
            case (SphereCollider sa, _):
                return SphereMeets(sa.WorldCenter, sa.WorldRadius, b, out pushA);
            case (BoxCollider, SphereCollider sb):
                var met = SphereMeets(sb.WorldCenter, sb.WorldRadius, a, out var pushB);
                pushA = -pushB;
                return met;
            case (BoxCollider ba, BoxCollider bb):
                return BoxesMeet(ba, bb);
            default:
                return false;
        }
    }

    /// <summary>Whether the sphere meets the collider; <paramref name="push"/> moves the sphere out.</summary>
    private static bool SphereMeets(Vector3 center, float radius, Collider other, out Vector3 push)
    {
        push = Vector3.Zero;
        if (other is SphereCollider s)
        {
            var d = center - s.WorldCenter;
            var reach = radius + s.WorldRadius;
            var dist2 = d.LengthSquared();
            if (dist2 >= reach * reach)
            {
                return false;
            }
            var dist = MathF.Sqrt(dist2);
            push = dist > 1e-6f ? d / dist * (reach - dist) : new Vector3(reach, 0, 0);
            return true;
        }
        var (c, h, x, y, z) = ((BoxCollider)other).Oriented();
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

    private static bool BoxesMeet(BoxCollider a, BoxCollider b)
    {
        var (ca, ha, ax, ay, az) = a.Oriented();
        var (cb, hb, bx, by, bz) = b.Oriented();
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
