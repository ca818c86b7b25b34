/*
 * Tests EventSystem, a queue of named events that Update delivers, each to the one listener
 * registered under the same name. Most tests register listeners made by Listen, queue events with
 * AddEvent, call Update and then compare mHeard, into which the listeners write, with the expected
 * order. The system is one instance for the whole process, so the constructor sets up a new test
 * world first, and the tests count on meeting no listener or event from an earlier one.
 */
using Frame;

namespace Ringhold.Game.Tests.Framework;

public sealed class EventSystemTests
{
    private readonly List<string> mHeard = new();

    public EventSystemTests() => TestWorld.New();

    private static EventSystem Sys => EventSystem.Instance;

    /// <summary>
    /// The name decides which events arrive, the tag only what is written down. With different
    /// tags, two listeners of one name can be told apart.
    /// </summary>
    private Listener Listen(string name, EventType type = EventType.SaveData, string? tag = null) =>
        new(type, _ => mHeard.Add(tag ?? name), name);

    [Fact]
    public void Instance_is_one_queue_for_the_whole_process()
    {
        Assert.Same(EventSystem.Instance, EventSystem.Instance);
    }

    [Fact]
    public void Two_events_of_one_name_in_a_frame_reach_the_handler_once_with_the_first_payload()
    {
        var payloads = new List<EventData>();
        Sys.AddListener(new Listener(EventType.GameLost, payloads.Add, "GameLost"));
        var first = new Evevt(EventType.GameLost, "GameLost") { NeedDate = new EventData { AttackType = 1 } };
        var second = new Evevt(EventType.GameLost, "GameLost") { NeedDate = new EventData { AttackType = 2 } };

        Assert.True(Sys.AddEvent(first));
        // Refused because the name is still queued; the second payload is dropped, not merged, so
        // the handler sees AttackType 1.
        Assert.False(Sys.AddEvent(second));
        Sys.Update();

        Assert.Equal(1, Assert.Single(payloads).AttackType);
    }

    [Fact]
    public void An_event_nobody_listens_to_is_dropped_and_not_delivered_later()
    {
        Sys.AddEvent(new Evevt(EventType.NextLevel, "NextLevel"));
        Sys.Update();
        // Update takes an event out of the queue even when it finds no listener for it.
        Assert.Equal(0, Sys.QueuedCount);

        // A listener that arrives afterwards must not receive what was queued before the last Update.
        Sys.AddListener(Listen("NextLevel"));
        Sys.Update();
        Assert.Empty(mHeard);
    }

    [Fact]
    public void Only_names_match_the_type_plays_no_part()
    {
        Sys.AddListener(Listen("NextLevel", EventType.GameLost));
        // Listener and event differ in type but share the name, and this event arrives. The next
        // one differs only in case and does not.
        Sys.AddEvent(new Evevt(EventType.GameReStart, "NextLevel"));
        Sys.AddEvent(new Evevt(EventType.NextLevel, "nextlevel"));
        Sys.Update();

        Assert.Equal(["NextLevel"], mHeard);
    }

    [Fact]
    public void A_second_listener_of_a_name_is_refused_and_the_first_keeps_receiving()
    {
        Assert.True(Sys.AddListener(Listen("SaveData", tag: "first")));
        Assert.False(Sys.AddListener(Listen("SaveData", tag: "second")));
        Sys.AddEvent(new Evevt(EventType.SaveData, "SaveData"));
        Sys.Update();

        Assert.Equal(["first"], mHeard);
    }

    [Fact]
    public void DeleteListener_removes_by_name_whichever_object_is_registered()
    {
        Sys.AddListener(Listen("GameLost", tag: "registered"));
        var other = Listen("GameLost", tag: "other");

        Assert.False(Sys.DeleteListener("NoSuchName"));
        // This listener object was never registered; its name alone is enough to remove the one
        // called "registered".
        Assert.True(Sys.DeleteListener(other));
        Assert.False(Sys.DeleteListener("GameLost"));

        Sys.AddEvent(new Evevt(EventType.GameLost, "GameLost"));
        Sys.Update();
        Assert.Empty(mHeard);
    }

    [Fact]
    public void A_name_is_free_again_once_the_queue_has_been_delivered()
    {
        Sys.AddListener(Listen("GameLost"));
        Assert.True(Sys.AddEvent(new Evevt(EventType.GameLost, "GameLost")));
        Sys.Update();
        // A name is refused only while it waits in the queue, so after the Update it is accepted
        // again.
        Assert.True(Sys.AddEvent(new Evevt(EventType.GameLost, "GameLost")));
        Sys.Update();

        Assert.Equal(["GameLost", "GameLost"], mHeard);
    }

    [Fact]
    public void A_handler_that_queues_during_delivery_is_served_in_the_same_update_and_cannot_loop()
    {
        // A re-queues itself (refused while it is still queued) and queues B; B arrives in the same Update.
        Sys.AddListener(new Listener(EventType.SaveData, _ =>
        {
            mHeard.Add("A");
            // The event being delivered still counts as queued while its handler runs, so this
            // call is refused. That is what ends the loop; B is a new name, joins the queue and is
            // served before Update returns.
            Sys.AddEvent(new Evevt(EventType.SaveData, "A"));
            Sys.AddEvent(new Evevt(EventType.SaveData, "B"));
        }, "A"));
        Sys.AddListener(Listen("B"));
        Sys.AddEvent(new Evevt(EventType.SaveData, "A"));

        Sys.Update();
        Assert.Equal(["A", "B"], mHeard);
        Assert.Equal(0, Sys.QueuedCount);
    }

    /// <summary>
    /// With C, A, C, B, A queued, the repeats are refused and the delivery is C, A, B. X and Y are
    /// the names without a listener.
    /// </summary>
    public static TheoryData<string, string[]> QueueScripts => new()
    {
        { "queued in order, each name once", ["A", "B", "C"] },
        { "duplicates keep the first place", ["C", "A", "C", "B", "A"] },
        { "names without listeners are skipped", ["X", "A", "Y", "B"] },
        { "one name many times", ["B", "B", "B"] },
        { "case differs: two names", ["a", "A", "b"] },
    };

    /// <summary>The queue against a plain model: a list of first occurrences, filtered by the listener set.</summary>
    [Theory]
    [MemberData(nameof(QueueScripts))]
    public void Delivery_follows_the_order_of_first_queuing(string what, string[] queued)
    {
        string[] listening = ["A", "B", "C", "a"];
        foreach (var name in listening)
        {
            Sys.AddListener(Listen(name));
        }
        // Compares ordinally, as the event system does, so "a" and "A" count as two names.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var expected = new List<string>();
        foreach (var name in queued)
        {
            var accepted = Sys.AddEvent(new Evevt(EventType.SaveData, name));
            // Add returns true only for the first occurrence, which is just when AddEvent has to
            // accept the name.
            Assert.Equal(seen.Add(name), accepted);
            // A name without a listener is accepted into the queue too, but nothing is heard of
            // it.
            if (accepted && listening.Contains(name))
            {
                expected.Add(name);
            }
        }

        Sys.Update();

        Assert.True(expected.SequenceEqual(mHeard), what);
        Assert.Equal(0, Sys.QueuedCount);
    }

    [Fact]
    public void A_handler_that_throws_consumes_its_event_and_the_ones_behind_it_wait_a_call()
    {
        var calls = 0;
        Sys.AddListener(new Listener(EventType.NextLevel, _ => { calls++; throw new InvalidOperationException("handler failed"); }, "NextLevel"));
        Sys.AddListener(Listen("A"));
        Sys.AddEvent(new Evevt(EventType.NextLevel, "NextLevel"));
        Sys.AddEvent(new Evevt(EventType.SaveData, "A"));

        Assert.Throws<InvalidOperationException>(Sys.Update);
        // The exception reached the caller, and the event that caused it is gone; only A is left.
        Assert.Equal(1, Sys.QueuedCount);
        Sys.Update();
        // The checks come after both calls, so they show that A arrives once and that the failing
        // handler is not run again, not which call delivers A.
        Sys.Update();

        Assert.Equal(1, calls);
        Assert.Equal(["A"], mHeard);
        Assert.Equal(0, Sys.QueuedCount);
    }
}
