namespace Ringhold.Engine;

/// <summary>
/// The world's components of one type in the order they enrolled, destroyed ones as null or still
/// marked until the list is swept. It grows as a list does up to one block, and then by whole
/// blocks: what it holds is never copied, so a list the crowd fills to thousands leaves no
/// garbage behind as it grows (the renderers' list went through 48 KB of arrays in a long game).
/// </summary>
internal sealed class TypeList
{
    internal const int BlockShift = 6;
    internal const int BlockSize = 1 << BlockShift;
    private const int Mask = BlockSize - 1;

    /// <summary>Never added to: what a type no component has enrolled with reads as.</summary>
    internal static readonly TypeList Empty = new();

    // The first block grows by doubling up to a block's size; the others are all of that size.
    private Component?[][] _blocks = [[]];
    private int _blockCount = 1;

    public int Count { get; private set; }

    /// <summary>The entries it holds before it has to grow.</summary>
    public int Capacity { get; private set; }

    public Component? this[int index]
    {
        get => _blocks[index >> BlockShift][index & Mask];
        set => _blocks[index >> BlockShift][index & Mask] = value;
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
        if (Capacity < BlockSize)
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
        _blocks[_blockCount++] = new Component?[BlockSize];
        Capacity += BlockSize;
    }

    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly TypeList _list;
        private int _index;

        internal Enumerator(TypeList list)
        {
            _list = list;
            _index = -1;
        }

        public readonly Component? Current => _list[_index];

        public bool MoveNext() => ++_index < _list.Count;
    }
}
