namespace Ringhold.Engine.Tests;

/// <summary>The world's list of one type's components: what goes in comes out in order, across its blocks.</summary>
public class TypeListTests
{
    private sealed class Part : Component
    {
        public int Id;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(TypeList.FirstBlock, 3)]
    [InlineData(TypeList.FirstBlock + 1, TypeList.FirstBlock)]
    [InlineData(5 * TypeList.FirstBlock + 7, 2 * TypeList.FirstBlock + 1)]
    [InlineData(16 * TypeList.FirstBlock, 16 * TypeList.FirstBlock)]
    public void Entries_keep_their_order_and_slots_across_blocks_and_a_cut(int count, int keep)
    {
        var list = new TypeList();
        var parts = Enumerable.Range(0, count).Select(i => new Part { Id = i }).ToList();
        foreach (var p in parts)
        {
            list.Add(p);
        }
        Assert.Equal(count, list.Count);
        // The room a list of these entries would have: sweeps go by it.
        Assert.Equal(Grown(count), list.Capacity);
        Assert.Equal(parts, Read(list));
        Assert.All(Enumerable.Range(0, count), i => Assert.Same(parts[i], list[i]));

        // What a sweep does: a cut, then new entries from the cut on.
        list.Truncate(keep);
        var more = Enumerable.Range(0, count).Select(i => new Part { Id = count + i }).ToList();
        foreach (var p in more)
        {
            list.Add(p);
        }
        Assert.Equal(parts.Take(keep).Concat(more), Read(list));
    }

    [Fact]
    public void A_cut_lets_go_of_the_entries_past_it()
    {
        var list = new TypeList();
        for (var i = 0; i < 3 * TypeList.FirstBlock; i++)
        {
            list.Add(new Part { Id = i });
        }
        list.Truncate(10);
        for (var i = 10; i < 3 * TypeList.FirstBlock; i++)
        {
            // Read past the count: the room is kept, its old entries are not.
            Assert.Null(list[i]);
        }
    }

    // A list's capacity after that many adds one by one.
    private static int Grown(int count)
    {
        var list = new List<int>();
        for (var i = 0; i < count; i++)
        {
            list.Add(i);
        }
        return list.Capacity;
    }

    private static List<Part> Read(TypeList list)
    {
        var read = new List<Part>();
        foreach (var c in list)
        {
            read.Add((Part)c!);
        }
        return read;
    }
}
