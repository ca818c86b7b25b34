namespace Ringhold.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The contacts of one step, in the order the step found them, each pair once, with an
    /// open-addressed table of their pairs for the next step's "was it there before". A pair
    /// found again is marked in the table (<see cref="Again"/>), so the contacts that ended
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
            // Where the pair lies in the table.
            public int Slot;
            public bool Trigger;
            // Not there the step before.
            public bool Began;
            public Hearing HearsA;
            public Hearing HearsB;
        }

        // A slot holds its pair's two ids (0 as the higher: empty; the higher id of a pair is
        // never 0); the entry knows its slot. A probe reads one slot, never an entry: the step
        // asks the last step's table for every pair it finds.
        private struct Slot
        {
            public int A;
            public int B;
        }

        // A pair taken out after the report: probing goes on past it.
        private const int Gone = -1;

        private Entry[] _entries = new Entry[FirstRoom];
        private Slot[] _slots = new Slot[FirstRoom * 2];
        // By slot: the pair was found again by the step after.
        private bool[] _again = new bool[FirstRoom * 2];
        private int _shift = 64 - 8;
        private bool _used;

        public int Count { get; private set; }

        public ref Entry this[int i] => ref _entries[i];

        // The other step's list: the one this step asks, when this one is cleared to be filled.
        public ContactList? Other;
        private int _warmed;

        public void Clear()
        {
            Other?.Warm();
            if (_used)
            {
                Array.Clear(_slots);
                Array.Clear(_again);
                _used = false;
            }
            Count = 0;
        }

        // Reads one slot of each cache line of the table, in order, before the step asks it for
        // every pair it finds: read in order the lines stream in, asked at random each is waited
        // for (the report and the updates since have pushed the table out of the cache).
        private void Warm()
        {
            if (!_used)
            {
                return;
            }
            var slots = _slots;
            var sum = 0;
            for (var s = 0; s < slots.Length; s += 8)
            {
                sum += slots[s].B;
            }
            _warmed = sum;
        }

        private int Home(int a, int b) => (int)((((ulong)(uint)a << 32 | (uint)b) * 0x9E3779B97F4A7C15ul) >> _shift);

        /// <summary>Marks the pair (<paramref name="a"/> the lower id) found again, if it is here; whether it is.</summary>
        public bool FoundAgain(int a, int b)
        {
            var slots = _slots;
            var mask = slots.Length - 1;
            for (var s = Home(a, b); ; s = (s + 1) & mask)
            {
                var slot = slots[s];
                if (slot.B == b && slot.A == a)
                {
                    _again[s] = true;
                    return true;
                }
                if (slot.B == 0)
                {
                    return false;
                }
            }
        }

        /// <summary>Whether the step after found the entry's pair again.</summary>
        public bool Again(in Entry e) => _again[e.Slot];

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
            for (; slots[s].B != 0; s = (s + 1) & mask)
            {
                if (slots[s].B == b && slots[s].A == a)
                {
                    // The step finds a pair from one side only: never so far.
                    for (var i = 0; i < Count; i++)
                    {
                        if (_entries[i].Slot == s)
                        {
                            _entries[i].Trigger = trigger;
                        }
                    }
                    return;
                }
            }
            slots[s] = new Slot { A = a, B = b };
            _used = true;
            if (Count == _entries.Length)
            {
                Array.Resize(ref _entries, Count * 2);
            }
            _entries[Count++] = new Entry { A = a, B = b, Slot = s, Trigger = trigger, Began = began, HearsA = hearsA, HearsB = hearsB };
        }

        // Only while the step adds: no pair is marked found again yet.
        private void Grow()
        {
            _slots = new Slot[_slots.Length * 2];
            _again = new bool[_slots.Length];
            _shift--;
            var mask = _slots.Length - 1;
            for (var i = 0; i < Count; i++)
            {
                ref var e = ref _entries[i];
                var s = Home(e.A, e.B);
                while (_slots[s].B != 0)
                {
                    s = (s + 1) & mask;
                }
                _slots[s] = new Slot { A = e.A, B = e.B };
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
                _entries[n++] = e;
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
        var again = _previous.FoundAgain(a, b);
        _contacts.Add(a, b, trigger, !again, _shapes[a].Hears, _shapes[b].Hears);
    }
}
