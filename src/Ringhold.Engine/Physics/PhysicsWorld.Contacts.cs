namespace Ringhold.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The contacts of one step, in the order the step found them, each pair once, with an
    /// open-addressed table of their keys for the next step's "was it there before". A pair
    /// found again marks its entry here (<see cref="Entry.Again"/>), so the contacts that ended
    /// are read off in order without asking the new step's table; a new pair knows it began when
    /// it is recorded. What the two colliders heard when the step found the pair is kept with it:
    /// while no collider came, went or changed what it hears (<see cref="_heard"/>), that is what
    /// they hear still, and the report reads neither their shapes nor their objects to know it.
    /// </summary>
    private sealed class ContactList
    {
        public struct Entry
        {
            // The lower collider id first, as in the pair's key.
            public int A;
            public int B;
            // Where the key lies in the table.
            public int Slot;
            public bool Trigger;
            // Not there the step before.
            public bool Began;
            // Found again by the step after.
            public bool Again;
            public Hearing HearsA;
            public Hearing HearsB;
        }

        // A pair's key has its higher id in the low half and the two ids differ: never 0.
        private const long Empty = 0;
        // A pair taken out after the report: probing goes on past it.
        private const long Gone = -1;

        private Entry[] _entries = new Entry[FirstRoom];
        private long[] _keys = new long[FirstRoom * 2];
        private int[] _at = new int[FirstRoom * 2];
        private int _shift = 64 - 8;
        private bool _used;

        public int Count { get; private set; }

        public ref Entry this[int i] => ref _entries[i];

        public void Clear()
        {
            if (_used)
            {
                Array.Clear(_keys);
                _used = false;
            }
            Count = 0;
        }

        private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> _shift);

        /// <summary>The entry of the pair, or -1.</summary>
        public int Find(long key)
        {
            var keys = _keys;
            var mask = keys.Length - 1;
            for (var s = Home(key); ; s = (s + 1) & mask)
            {
                var k = keys[s];
                if (k == key)
                {
                    return _at[s];
                }
                if (k == Empty)
                {
                    return -1;
                }
            }
        }

        /// <summary>Adds the pair at the end, or, found already this step, takes the new kind of contact in its place.</summary>
        public void Add(int a, int b, bool trigger, bool began, Hearing hearsA, Hearing hearsB)
        {
            if ((Count + 1) * 2 > _keys.Length)
            {
                Grow();
            }
            var key = ((long)a << 32) | (uint)b;
            var keys = _keys;
            var mask = keys.Length - 1;
            var s = Home(key);
            for (; keys[s] != Empty; s = (s + 1) & mask)
            {
                if (keys[s] == key)
                {
                    _entries[_at[s]].Trigger = trigger;
                    return;
                }
            }
            keys[s] = key;
            _at[s] = Count;
            _used = true;
            if (Count == _entries.Length)
            {
                Array.Resize(ref _entries, Count * 2);
            }
            _entries[Count++] = new Entry { A = a, B = b, Slot = s, Trigger = trigger, Began = began, HearsA = hearsA, HearsB = hearsB };
        }

        private void Grow()
        {
            _keys = new long[_keys.Length * 2];
            _at = new int[_keys.Length];
            _shift--;
            var mask = _keys.Length - 1;
            for (var i = 0; i < Count; i++)
            {
                ref var e = ref _entries[i];
                var key = ((long)e.A << 32) | (uint)e.B;
                var s = Home(key);
                while (_keys[s] != Empty)
                {
                    s = (s + 1) & mask;
                }
                _keys[s] = key;
                _at[s] = i;
                e.Slot = s;
            }
        }

        /// <summary>Takes out, keeping the order of the rest, the pairs with a collider that is no longer registered.</summary>
        public void RemoveUnregistered(Collider?[] colliders)
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                var e = _entries[i];
                if (colliders[e.A] == null || colliders[e.B] == null)
                {
                    _keys[e.Slot] = Gone;
                    continue;
                }
                if (n != i)
                {
                    _entries[n] = e;
                    _at[e.Slot] = n;
                }
                n++;
            }
            Count = n;
        }
    }

    // Counts every collider come or gone and every change of what one hears: while it stands, the
    // colliders of the contacts found in the step are the ones registered and hear what they did.
    private int _heard;
    private int _heardAtStep;

    // The one line of the step that keeps a contact.
    private void Record(int id, int otherId, bool trigger)
    {
        var (a, b) = id < otherId ? (id, otherId) : (otherId, id);
        var was = _previous.Find(((long)a << 32) | (uint)b);
        if (was >= 0)
        {
            _previous[was].Again = true;
        }
        _contacts.Add(a, b, trigger, was < 0, _shapes[a].Hears, _shapes[b].Hears);
    }
}
