using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// The world's components of one type in the order they enrolled, destroyed ones as null or still
/// marked until the list is swept. Its room grows as a list's does (doubling), but by adding a
/// block as large as all it has, so what it holds is never copied: a list the crowd fills to
/// thousands leaves half the garbage behind (the renderers' list went through 48 KB of arrays in a
/// long game). The room being a list's, a list is swept when a list of that room would be.
/// </summary>
internal sealed class TypeList
{
    internal const int FirstShift = 6;
    internal const int FirstBlock = 1 << FirstShift;

    /// <summary>Never added to: what a type no component has enrolled with reads as.</summary>
    internal static readonly TypeList Empty = new();

    // Block 0 holds entries [0, 64) and grows by copying up to that size, as a list does; block
    // b ≥ 1 holds [64 << (b - 1), 64 << b).
    private Component?[][] _blocks = [[]];
    private int _blockCount = 1;

    public int Count { get; private set; }

    /// <summary>The entries it holds before it has to grow (a list's capacity).</summary>
    public int Capacity { get; private set; }

    public Component? this[int index]
    {
        get => _blocks[BlockOf(index, out var at)][at];
        set => _blocks[BlockOf(index, out var at)][at] = value;
    }

    private static int BlockOf(int index, out int at)
    {
        if (index < FirstBlock)
        {
            at = index;
            return 0;
        }
        var b = BitOperations.Log2((uint)index >> FirstShift) + 1;
        at = index - (FirstBlock << (b - 1));
        return b;
    }

    public void Add(Component c)
    {
        if (Count == Capacity)
        {
            Grow();
        }
        this[Count++] = c;
    }

    /// <summary>Drops the entries from <paramref name="count"/> on (the room stays).</summary>
    public void Truncate(int count)
    {
        for (var i = count; i < Count; i++)
        {
            this[i] = null;
        }
        Count = count;
    }

    private void Grow()
    {
        if (Capacity < FirstBlock)
        {
            var first = new Component?[Capacity == 0 ? 4 : Capacity * 2];
            Array.Copy(_blocks[0], first, Count);
            _blocks[0] = first;
            Capacity = first.Length;
            return;
        }
        if (_blockCount == _blocks.Length)
        {
            Array.Resize(ref _blocks, _blocks.Length * 2);
        }
        _blocks[_blockCount++] = new Component?[Capacity];
        Capacity *= 2;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the blocks in order, the last one up to the count.</summary>
    public struct Enumerator
    {
        private readonly TypeList _list;
        private Component?[] _block;
        private int _at;
        private int _left;
        private int _next;

        internal Enumerator(TypeList list)
        {
            _list = list;
            _block = [];
            _at = -1;
            _left = list.Count;
            _next = 0;
        }

        public readonly Component? Current => _block[_at];

        public bool MoveNext()
        {
            if (_left == 0)
            {
                return false;
            }
            _left--;
            if (++_at < _block.Length)
            {
                return true;
            }
            _block = _list._blocks[_next++];
            _at = 0;
            return true;
        }
    }
}
