/*
 * Pins down what World.Tick does and in which order: starts, updates, routines, systems, then
 * destruction, along with time, scene changes and the upkeep of component lists. Each test builds
 * its own world, adds small components that count their updates or write to a shared journal,
 * ticks, and compares the outcome with an exact expectation. Journals are often cleared after the
 * set-up so that only the ticks under test remain. Destroy only marks an object, so tests tick
 * before they expect it gone.
 */
using System.Collections;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class TickTests
{
    [Fact]
    public void A_tick_runs_first_frame_calls_then_updates_in_creation_order_then_routines_then_systems_then_destruction()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var a = world.Recorder("a", journal);
        var b = world.Recorder("b", journal);
        // Registered in the reverse of the order expected below, which shows that the phase
        // decides when a system runs, not the order of the AddSystem calls.
        world.AddSystem(TickPhase.Tweens, () => journal.Add("tweens"));
        world.AddSystem(TickPhase.Physics, () => journal.Add("physics"));
        world.AddSystem(TickPhase.Animation, () => journal.Add("animation"));
        a.StartRoutine(a.Steps(2));
        // Drops what creation and the routine's first step wrote, since StartRoutine runs that
        // step at once.
        journal.Clear();
        // Only marks b. Its disable and destroy entries come at the end of the tick, after the
        // systems.
        world.Destroy(b.SceneObject);

        world.Tick();

        Assert.Equal(new[]
        {
            "a.start",
            "a.update",          // b is marked for destruction: it neither starts nor updates
            "a.step1",           // the routine's first step ran when it was started
            "animation", "physics", "tweens",
            "b.disable", "b.destroy",
        }, journal);
        Assert.True(b.SceneObject.IsDestroyed);
        Assert.DoesNotContain(b.SceneObject, world.Roots);
    }

    private sealed class Ticker : Component
    {
        public int Updates;

        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Public because the public Scene record exposes it. Nap lets the test's actions put the
    /// component to sleep from outside its own update.
    /// </summary>
    public sealed class Napper : Component
    {
        public int Updates;

        public void Nap() => SleepUntilWoken();

        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Runs a given action once, inside its own update, then forgets it. With no action set its
    /// updates do nothing, so the set-up ticks pass undisturbed.
    /// </summary>
    private sealed class Early : Component
    {
        public Action? Act;

        protected internal override void OnUpdate()
        {
            Act?.Invoke();
            Act = null;
        }
    }

    /// <summary>
    /// What an action in the table can reach: Holder is the parent of Later, and Off is an inactive
    /// object to move it under.
    /// </summary>
    public sealed record Scene(World World, SceneObject Holder, SceneObject Off, Napper Later);

    // What an earlier update does to a later component in the same tick, what was done before
    // that tick, and whether the later one is updated in it.
    public static TheoryData<string, Action<Scene>?, Action<Scene>, bool> EarlierChanges => new()
    {
        { "switched off", null, s => s.Later.Enabled = false, false },
        { "switched on again", s => s.Later.Enabled = false, s => s.Later.Enabled = true, true },
        { "its parent deactivated", null, s => s.Holder.SetActive(false), false },
        { "its parent active again", s => s.Holder.SetActive(false), s => s.Holder.SetActive(true), true },
        { "its parent destroyed", null, s => s.World.Destroy(s.Holder), false },
        { "moved under an inactive object", null, s => s.Later.Transform.SetParent(s.Off.Transform), false },
        { "moved out of an inactive parent", s => s.Holder.SetActive(false), s => s.Later.Transform.SetParent(null), true },
        { "put to sleep", null, s => s.Later.Nap(), false },
        { "woken", s => s.Later.Nap(), s => s.Later.Wake(), true },
        // A component is removed at the end of the tick: its update still comes.
        { "its component destroyed", null, s => s.World.Destroy(s.Later), true },
    };

    [Theory]
    [MemberData(nameof(EarlierChanges))]
    public void A_change_an_earlier_update_makes_to_a_later_component_counts_in_the_same_tick(
        string change, Action<Scene>? before, Action<Scene> act, bool updated)
    {
        var world = Worlds.New();
        world.CheckRuns = true;
        // Created before the later component, so its update comes first in each tick.
        var early = world.CreateObject("early").AddComponent<Early>();
        var holder = world.CreateObject("holder");
        var off = world.CreateObject("off");
        off.SetActive(false);
        var later = world.CreateObject("later", holder.Transform).AddComponent<Napper>();
        var scene = new Scene(world, holder, off, later);
        // Lets the later component start and update once before anything is changed.
        world.Tick();
        before?.Invoke(scene);
        // The state set by the before step holds for a full tick, so the change is tested against
        // a settled state and not one made a moment ago.
        world.Tick();
        // Taken after both set-up ticks, so the comparison sees the last tick alone. In the
        // "woken" case this is 1, as the second tick was slept through, and it must then rise to
        // 2.
        var updates = later.Updates;
        early.Act = () => act(scene);

        world.Tick();

        Assert.True((later.Updates > updates) == updated, $"{change}: {later.Updates - updates} updates");
        // A tick catches and counts what an update throws. Without this check, an action that
        // failed could pass for one that rightly left the later component without an update.
        Assert.Equal(0, world.ExceptionCount);
    }

    // The world sweeps destroyed components out of its lists only now and then; until it does,
    // every count and look-up must already leave them out.
    [Fact]
    public void Destroyed_components_leave_the_count_the_look_ups_and_the_updates_at_once()
    {
        var world = Worlds.New();
        var tickers = Enumerable.Range(0, 3000).Select(i => world.CreateObject($"t{i}").AddComponent<Ticker>()).ToList();
        world.Tick();
        // The later counts are compared with this one, and each destroyed object must lower it by
        // exactly one.
        var baseline = world.LiveComponentCount;

        for (var round = 0; round < 5; round++)
        {
            // Destroy the 500 oldest live ones: the first live ticker moves on each round.
            foreach (var t in tickers.Skip(round * 500).Take(500))
            {
                world.Destroy(t.SceneObject);
            }
            // Destruction happens at the end of this tick. The marked tickers are not updated in
            // it, which the final counts rely on.
            world.Tick();
            var alive = tickers.Skip((round + 1) * 500).ToList();
            var found = new List<Ticker>();
            world.GetAll(found);

            Assert.Equal(baseline - (round + 1) * 500, world.LiveComponentCount);
            // The look-up gives the oldest living ticker, and GetAll lists the living in creation
            // order.
            Assert.Same(alive[0], world.FindComponent<Ticker>());
            Assert.Equal(alive, found);
        }
        // The seventh tick: one before the rounds, five in them and this one. The last 500 tickers
        // see all seven, while ticker 1200, destroyed in round 2, has 1 + 2 = 3 updates.
        world.Tick();
        // A ticker destroyed in round k updated in the first tick and in the k rounds before its own.
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => i < 2500 ? 1 + i / 500 : 7), tickers.Select(t => t.Updates));
    }

    [Fact]
    public void A_component_added_during_a_tick_starts_and_updates_from_the_next_tick()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var spawner = world.CreateObject("spawner").AddComponent<Spawner>();
        spawner.Journal = journal;
        world.Tick();
        // The create and enable calls come at once, inside the spawner's update; only start and
        // update wait for the next tick.
        Assert.Equal(new[] { "late.create", "late.enable" }, journal);
        journal.Clear();
        world.Tick();
        Assert.Equal(new[] { "late.start", "late.update" }, journal);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Without this flag each tick would add another recorder and the second journal would not
        /// match.
        /// </summary>
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (!_done)
            {
                _done = true;
                World.Recorder("late", Journal);
            }
        }
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_its_stack_and_counted_and_the_tick_goes_on()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        world.CreateObject("bad").AddComponent<Thrower>();
        world.Recorder("after", journal);
        using var log = Log.Capture();

        world.Tick();
        world.Tick();

        // One per tick: a component that throws stays in use and is updated again.
        Assert.Equal(2, world.ExceptionCount);
        Assert.Contains("after.update", journal);
        Assert.Equal(2, journal.Count(j => j == "after.update"));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
        Assert.Contains(nameof(Thrower), error.Text);
        Assert.Contains("at ", error.Text); // the stack
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Gives the two throws different messages, so the search for "boom" must find exactly one
        /// error line.
        /// </summary>
        private int _n;

        protected internal override void OnUpdate()
        {
            _n++;
            throw new InvalidOperationException(_n == 1 ? "boom" : "again");
        }
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_are_not_updated_and_are_told_when_that_changes()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var parent = world.Recorder("p", journal);
        var child = world.Recorder("c", journal, parent.Transform);
        world.Tick();
        journal.Clear();

        parent.SceneObject.SetActive(false);
        world.Tick();
        // The parent is told before the child, and neither is updated in the tick that follows.
        Assert.Equal(new[] { "p.disable", "c.disable" }, journal);
        // False because of the inactive parent, though nothing has switched the child itself off.
        Assert.False(child.IsActiveAndEnabled);

        journal.Clear();
        parent.SceneObject.SetActive(true);
        child.Enabled = false;
        world.Tick();
        // Activating the parent enables both at once. The child is then switched off before the
        // tick, so only the parent updates.
        Assert.Equal(new[] { "p.enable", "c.enable", "c.disable", "p.update" }, journal);
    }

    [Fact]
    public void Game_time_follows_the_fixed_step_and_the_time_scale()
    {
        var world = new World(new WorldOptions { FixedStep = 0.5f });
        world.Tick();
        world.Time.TimeScale = 2;
        world.Tick();
        world.Time.TimeScale = 0;
        world.Tick();
        // 0.5 at normal speed, 1.0 at double speed and nothing while stopped make 1.5. The stopped
        // tick still counts as a frame.
        Assert.Equal(1.5f, world.Time.Time);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(3, world.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_that_much_game_time()
    {
        // step 0.25 s: destroy(1 s) at t=0 → still there at t=0.75, gone at the end of the tick reaching 1.0
        var world = new World(new WorldOptions { FixedStep = 0.25f });
        var obj = world.CreateObject("fx");
        // Quarter seconds add up exactly in binary, so the fourth tick reaches 1.0 without a
        // rounding error that could shift the end by a tick.
        world.Destroy(obj, 1f);
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
        }
        Assert.False(obj.IsDestroyed);
        world.Tick();
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_scene_change_and_the_rest_is_destroyed()
    {
        var world = Worlds.New();
        var journal = new List<string>();
        var kept = world.Recorder("kept", journal);
        var keptChild = world.CreateObject("keptChild", kept.Transform);
        var gone = world.Recorder("gone", journal);
        // Asked for the child only, yet its parent must survive as well, as the checks on "kept"
        // show.
        world.KeepAcrossScenes(keptChild);
        var built = false;

        // The callback must already find the old scene's objects gone. No tick is run here:
        // LoadScene does the destroying itself.
        world.LoadScene("sandbox", w => built = w.Find("kept") != null && w.Find("gone") == null);

        Assert.True(built);
        Assert.Equal("sandbox", world.SceneName);
        Assert.False(kept.SceneObject.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Contains("gone.destroy", journal);
        Assert.DoesNotContain("kept.destroy", journal);
    }
    /// <summary>
    /// Has no update. It only adds to the number of components in the world, which is what holds
    /// the world-wide sweep back.
    /// </summary>
    private sealed class Still : Component
    {
    }

    private sealed class Flash : Component
    {
        public int Id;
        public List<int> Journal = null!;

        protected internal override void OnUpdate() => Journal.Add(Id);
    }

    /// <summary>
    /// A big world where a few short-lived copies come and go every tick, as the shots do: the
    /// world-wide sweep waits for as many dead as there are components, so the copies' own list
    /// must be swept before it fills. It stays near the room its living need, and the living are
    /// still found and updated in the order they were made.
    /// </summary>
    [Fact]
    public void Short_lived_copies_in_a_big_world_keep_their_list_small_and_in_creation_order()
    {
        var world = Worlds.New();
        var crowd = world.CreateObject("crowd");
        for (var i = 0; i < 6000; i++)
        {
            world.CreateObject("still", crowd.Transform).AddComponent<Still>();
        }
        var template = SceneObject.CreateTemplate("flash");
        template.AddComponent<Flash>();
        var journal = new List<int>();
        var living = new Queue<SceneObject>();
        var next = 0;
        var longest = 0;
        for (var tick = 0; tick < 1500; tick++)
        {
            for (var k = 0; k < 8; k++)
            {
                var obj = world.Instantiate(template);
                // Id and Journal are set before the next tick, because Journal is null on a new
                // copy and its update writes to it.
                var flash = obj.GetComponent<Flash>()!;
                (flash.Id, flash.Journal) = (next++, journal);
                living.Enqueue(obj);
            }
            // Keeps the newest 16. At eight a tick, a copy is updated in two ticks and destroyed
            // in the third.
            while (living.Count > 16)
            {
                world.Destroy(living.Dequeue());
            }
            journal.Clear();
            world.Tick();
            // Ids are handed out in creation order, so a journal that is already sorted means the
            // updates kept that order.
            Assert.True(journal.SequenceEqual(journal.Order()), $"tick {tick}: updated out of order: {string.Join(",", journal)}");
            var listed = new List<int>();
            // The list may still hold dead or empty entries between sweeps. The pattern below
            // skips both, and the living must come out oldest first.
            foreach (var c in world.ListOfType(typeof(Flash)))
            {
                if (c is Flash { IsDestroyed: false } f)
                {
                    listed.Add(f.Id);
                }
            }
            Assert.Equal(living.Select(o => o.GetComponent<Flash>()!.Id), listed);
            longest = Math.Max(longest, world.ListOfType(typeof(Flash)).Count);
        }
        // The count includes dead entries still in the list. The run makes 12,000 copies, so
        // staying within 256 shows that entries are really removed, not just passed over.
        Assert.True(longest <= 256, $"the copies' list grew to {longest} entries for 16 living");
    }
}
