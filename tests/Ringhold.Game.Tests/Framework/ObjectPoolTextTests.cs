using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

public sealed class ObjectPoolTextTests
{
    private const string Cleaned = "buff清理--并且抛出一条消息";

    private readonly World mWorld = TestWorld.New(step: 0.5f);
    private readonly ScriptedInput mInput = new();

    public ObjectPoolTextTests()
    {
        ObjectPool<Buff>.Cleanup();
        ObjectPool<Buff>.maxCount = 300;
        mWorld.Input.Source = mInput;
    }

    [Fact]
    public void A_click_takes_a_buff_that_goes_back_to_the_pool_when_its_time_is_up()
    {
        var tester = mWorld.CreateObject("PoolTest").AddComponent<ObjectPoolText>();
        using var log = Log.Capture();
        mWorld.Tick();
        Assert.Equal(20, ObjectPool<Buff>.maxCount);

        mInput.Press(Vector2.Zero);
        mWorld.Tick();
        var now = mWorld.Time.Time;

        var buff = Assert.Single(tester.buffList);
        Assert.InRange(buff.id, 0, 99);
        Assert.InRange(buff.endTime, now + 1, now + 10);
        var copy = buff.go!;
        Assert.StartsWith("PoolTest", copy.Name);
        Assert.Contains("buff重置", log.Texts);

        // Ten seconds later every buff has run out, whatever its draw.
        for (var i = 0; i < 21; i++)
        {
            mWorld.Tick();
        }

        Assert.Empty(tester.buffList);
        Assert.True(copy.IsDestroyed);
        Assert.Null(buff.go);
        Assert.Equal(1, ObjectPool<Buff>.GetSize());
        Assert.Single(log.Texts, t => t == Cleaned);
    }

    [Fact]
    public void No_buff_is_handed_back_twice_when_copies_of_the_tester_are_about()
    {
        // Each click copies the tester's object, tester and all; a copy must not hand back the
        // original's buffs as well, or the pool would hold one record twice.
        mWorld.CreateObject("PoolTest").AddComponent<ObjectPoolText>();
        using var log = Log.Capture();
        for (var i = 0; i < 5; i++)
        {
            mInput.Click(Vector2.Zero);
        }
        for (var i = 0; i < 60; i++)
        {
            mWorld.Tick();
        }

        // A copy destroyed with its buff takes its own pending buffs with it, so fewer may come back than were taken; never more.
        var taken = log.Texts.Count(t => t == "buff重置");
        var handedBack = log.Texts.Count(t => t == Cleaned);
        Assert.True(taken > 5, "every live tester reacts to a click");
        Assert.InRange(handedBack, 1, taken);
        var idle = Enumerable.Range(0, ObjectPool<Buff>.GetSize()).Select(_ => ObjectPool<Buff>.GetObj()).ToList();
        Assert.Equal(idle.Count, idle.Distinct().Count());
    }

    [Fact]
    public void Cleanup_clears_a_buff_but_leaves_its_object_alone()
    {
        var obj = mWorld.CreateObject("Held");
        var buff = new Buff { id = 7, go = obj, endTime = 3 };
        using var log = Log.Capture();

        buff.Cleanup();
        mWorld.Tick();

        Assert.Equal((0, (SceneObject?)null, 0f), (buff.id, buff.go, buff.endTime));
        Assert.False(obj.IsDestroyed);
        Assert.Equal([Cleaned], log.Texts);
    }
}
