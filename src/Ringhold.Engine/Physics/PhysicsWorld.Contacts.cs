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

        // A slot holds the higher id of its pair and where its entry is, plus one (0: empty); the
        // lower id is the entry's. Eight bytes a slot keep a crowd's table small enough to stay
        // in the cache; a probe reads an entry only where the higher id matches.
        private struct Slot
        {
            public int B;
            public int At;
        }

        // A pair taken out after the report: probing goes on past it.
        private const int Gone = -1;

        private Entry[] _entries = new Entry[FirstRoom];
        private Slot[] _slots = new Slot[FirstRoom * 2];
        private int _shift = 64 - 8;
        private bool _used;

        public int Count { get; private set; }

        public ref Entry this[int i] => ref _entries[i];

        public void Clear()
        {
            if (_used)
            {
                Array.Clear(_slots);
                _used = false;
            }
            Count = 0;
        }

        private int Home(int a, int b) => (int)((((ulong)(uint)a << 32 | (uint)b) * 0x9E3779B97F4A7C15ul) >> _shift);

        /// <summary>The entry of the pair (<paramref name="a"/> the lower id), or -1.</summary>
        public int Find(int a, int b)
        {
            var slots = _slots;
            var mask = slots.Length - 1;
            for (var s = Home(a, b); ; s = (s + 1) & mask)
            {
                var slot = slots[s];
                if (slot.At == 0)
                {
                    return -1;
                }
                if (slot.B == b && _entries[slot.At - 1].A == a)
                {
                    return slot.At - 1;
                }
            }
        }

        /// <summary>Adds the pair at the end, or, found already this step, takes the new kind of contact in its place.</summary>
        public void Add(int a, int b, bool trigger, bool began, Hearing hearsA, Hearing hearsB)
        {
            if ((Count + 1) * 2 > _slots.Length)
            {
                Grow();
            }
            var slots = _slots;
            var mask = slots.Length - 1;
            var s = Home(a, b);
            for (; slots[s].At != 0; s = (s + 1) & mask)
            {
                if (slots[s].B == b && _entries[slots[s].At - 1].A == a)
                {
                    _entries[slots[s].At - 1].Trigger = trigger;
                    return;
                }
            }
            slots[s] = new Slot { B = b, At = Count + 1 };
            _used = true;
            if (Count == _entries.Length)
            {
                Array.Resize(ref _entries, Count * 2);
            }
            _entries[Count++] = new Entry { A = a, B = b, Slot = s, Trigger = trigger, Began = began, HearsA = hearsA, HearsB = hearsB };
        }

        private void Grow()
        {
            _slots = new Slot[_slots.Length * 2];
            _shift--;
            var mask = _slots.Length - 1;
            for (var i = 0; i < Count; i++)
            {
                ref var e = ref _entries[i];
                var s = Home(e.A, e.B);
                while (_slots[s].At != 0)
                {
                    s = (s + 1) & mask;
                }
                _slots[s] = new Slot { B = e.B, At = i + 1 };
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
                    _slots[e.Slot].B = Gone;
                    continue;
                }
                if (n != i)
                {
                    _entries[n] = e;
                    _slots[e.Slot].At = n + 1;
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
        var was = _previous.Find(a, b);
        if (was >= 0)
        {
            _previous[was].Again = true;
        }
        _contacts.Add(a, b, trigger, was < 0, _shapes[a].Hears, _shapes[b].Hears);
    }
}
