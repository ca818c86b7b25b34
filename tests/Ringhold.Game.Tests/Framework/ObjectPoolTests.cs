/*
 * Tests ObjectPool, a static pool per record type that hands out the record returned last and
 * creates one when none is idle. Its state outlives a test, so the constructor empties the pools
 * and restores the limit for Shot before each one. Single tests fix the counters and the limit,
 * and a scripted test replays takes and returns against a plain Stack.
 */
using Frame;

namespace Ringhold.Game.Tests.Framework;

public sealed class ObjectPoolTests
{
    private sealed class Shot : IObject
    {
        public int Resets;
        public int CleanUps;

        public void Reset() => Resets++;

        public void CleanUp() => CleanUps++;
    }

    /// <summary>
    /// Needed only as a second type argument, which gives the generic pool a second set of static
    /// fields.
    /// </summary>
    private sealed class OtherShot : IObject
    {
        public void Reset() { }

        public void CleanUp() { }
    }

    public ObjectPoolTests()
    {
        TestWorld.New();
        ObjectPool<Shot>.Cleanup();
        // Set again each time because some tests lower it. The limit for OtherShot is left alone,
        // since one test expects its default.
        ObjectPool<Shot>.maxCount = 300;
        ObjectPool<OtherShot>.Cleanup();
    }

    [Fact]
    public void An_empty_pool_creates_and_a_recycled_record_comes_back_without_creating()
    {
        var first = ObjectPool<Shot>.GetObj();
        Assert.Equal(1, ObjectPool<Shot>.GetTotalCreated());
        Assert.Equal(1, first.Resets);

        ObjectPool<Shot>.Recycle(first);
        var again = ObjectPool<Shot>.GetObj();

        Assert.Same(first, again);
        Assert.Equal(1, ObjectPool<Shot>.GetTotalCreated());
        // Taken twice and returned once: each GetObj resets the record and each Recycle cleans it
        // up.
        Assert.Equal((2, 1), (again.Resets, again.CleanUps));
    }

    [Fact]
    public void Records_beyond_maxCount_are_cleaned_up_and_let_go()
    {
        ObjectPool<Shot>.maxCount = 20;
        // All 21 are taken before any goes back, so they are 21 different records.
        var shots = Enumerable.Range(0, 21).Select(_ => ObjectPool<Shot>.GetObj()).ToList();
        foreach (var s in shots)
        {
            ObjectPool<Shot>.Recycle(s);
        }

        Assert.Equal(20, ObjectPool<Shot>.GetSize());
        Assert.All(shots, s => Assert.Equal(1, s.CleanUps));
        // The 21st, handed back into a full pool, never comes out again.
        var out20 = Enumerable.Range(0, 20).Select(_ => ObjectPool<Shot>.GetObj()).ToList();
        Assert.DoesNotContain(shots[20], out20);
    }

    [Fact]
    public void Cleanup_forgets_the_idle_records_without_touching_them()
    {
        var a = ObjectPool<Shot>.GetObj();
        ObjectPool<Shot>.Recycle(a);

        ObjectPool<Shot>.Cleanup();

        Assert.Equal(0, ObjectPool<Shot>.GetSize());
        Assert.Equal(0, ObjectPool<Shot>.GetTotalCreated());
        // The counts come from the one GetObj and the one Recycle above; emptying the pool calls
        // neither method on the record.
        Assert.Equal((1, 1), (a.Resets, a.CleanUps));
        Assert.NotSame(a, ObjectPool<Shot>.GetObj());
    }

    [Fact]
    public void Each_record_type_has_a_pool_of_its_own()
    {
        ObjectPool<Shot>.maxCount = 5;
        ObjectPool<Shot>.Recycle(ObjectPool<Shot>.GetObj());

        Assert.Equal(300, ObjectPool<OtherShot>.maxCount);
        Assert.Equal(0, ObjectPool<OtherShot>.GetSize());
        Assert.Equal(0, ObjectPool<OtherShot>.GetTotalCreated());
    }

    /// <summary>
    /// With a cap of one, "gggrrrgg" makes three records, keeps the first one returned and lets the
    /// other two go; the next take reuses it and the last makes a fourth.
    /// </summary>
    public static TheoryData<string, int, string> Scripts => new()
    {
        // g = take one, r = hand back the one taken longest ago that is still out.
        { "last in, first out", 300, "gggrrrggg" },
        { "interleaved", 300, "ggrgrrgggrrgr" },
        { "cap of one", 1, "gggrrrgg" },
        { "cap of zero keeps nothing", 0, "ggrrgg" },
        { "cap reached mid-way", 2, "ggggrrrrgggg" },
    };

    /// <summary>The pool against a capped <see cref="Stack{T}"/>: which record comes out, how many are idle, how many were made.</summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_pool_behaves_as_a_capped_stack(string what, int cap, string script)
    {
        ObjectPool<Shot>.maxCount = cap;
        var model = new Stack<Shot>();
        var made = 0;
        var inUse = new List<Shot>();
        foreach (var step in script)
        {
            if (step == 'g')
            {
                // Null means that the model is empty, in which case the pool has to create a
                // record.
                var expected = model.Count > 0 ? model.Pop() : null;
                var got = ObjectPool<Shot>.GetObj();
                if (expected == null)
                {
                    made++;
                }
                else
                {
                    Assert.Same(expected, got);
                }
                inUse.Add(got);
            }
            else
            {
                // Returns go oldest first while the pool gives out the newest: after "gggrrr" the
                // records 1, 2, 3 come out as 3, 2, 1.
                var back = inUse[0];
                inUse.RemoveAt(0);
                ObjectPool<Shot>.Recycle(back);
                if (model.Count < cap)
                {
                    model.Push(back);
                }
            }
            // Compared after each step, so a wrong count shows even if later steps would level it
            // out.
            Assert.True(model.Count == ObjectPool<Shot>.GetSize(), what);
            Assert.True(made == ObjectPool<Shot>.GetTotalCreated(), what);
        }
    }
}
