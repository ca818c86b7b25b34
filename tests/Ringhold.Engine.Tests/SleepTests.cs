using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class SleepTests
{
    private sealed class Sleeper : Component
    {
        public List<string> Journal = new();

        protected internal override void OnUpdate()
        {
            Journal.Add($"{World.Time.FrameCount}:sleeper");
            SleepUntilWoken();
        }
    }

    private sealed class Waker : Component
    {
        public Sleeper Target = null!;
        public long AtFrame;

        protected internal override void OnUpdate()
        {
            if (World.Time.FrameCount == AtFrame)
            {
                Target.Wake();
            }
        }
    }

    [Fact]
    public void A_sleeper_is_updated_again_in_its_own_place_after_a_wake_and_only_under_the_usual_conditions()
    {
        var world = Worlds.New();
        var early = world.CreateObject("early").AddComponent<Waker>();
        var sleeper = world.CreateObject("sleeper").AddComponent<Sleeper>();
        var late = world.CreateObject("late").AddComponent<Waker>();
        early.Target = late.Target = sleeper;
        var first = world.Time.FrameCount + 1;
        early.AtFrame = first + 2;   // before its place: updated in the same tick
        late.AtFrame = first + 4;    // after its place: updated in the next tick
        for (var i = 0; i < 8; i++)
        {
            world.Tick();
        }
        // Woken while switched off, it waits until it is on again.
        sleeper.Enabled = false;
        sleeper.Wake();
        world.Tick();
        sleeper.Enabled = true;
        world.Tick();
        world.Tick();

        Assert.Equal(new[] { first, first + 2, first + 5, first + 9 }.Select(f => $"{f}:sleeper"), sleeper.Journal);
    }

    /// <summary>
    /// Components that, in their updates, sleep, wake, switch off, deactivate, move, destroy and make
    /// one another at random. One world lets them sleep; the other keeps everyone awake and has each
    /// skip its own update while it holds itself asleep: the plain check in the plain place. The
    /// updates made must be the same, through the sweeps of the update list and the reuse of copies.
    /// Both worlds check the bit of every slot the updates pass against the conditions themselves.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Sleeping_passes_by_the_same_updates_as_a_check_in_the_update_itself(ulong seed)
    {
        var (asleep, swept) = Play(seed, keepAwake: false);
        var (awake, _) = Play(seed, keepAwake: true);
        Assert.True(swept, "the update list was never swept");
        Assert.True(asleep.Count > 10_000, $"only {asleep.Count} updates");
        for (var i = 0; i < Math.Min(asleep.Count, awake.Count); i++)
        {
            Assert.True(awake[i] == asleep[i], $"update {i}: {asleep[i]} with sleeping, {awake[i]} without");
        }
        Assert.Equal(awake.Count, asleep.Count);
    }

    private static (List<string> Log, bool Swept) Play(ulong seed, bool keepAwake)
    {
        var world = Worlds.New(seed);
        world.KeepAwake = keepAwake;
        world.CheckRuns = true;
        var cast = new Cast(world, new GameRandom(seed));
        for (var i = 0; i < 150; i++)
        {
            cast.Make();
        }
        for (var tick = 0; tick < 400; tick++)
        {
            // Between ticks too; and those gone for good drop out of the picks.
            cast.All.RemoveAll(a => a.IsDestroyed);
            cast.Act(cast.Pick(), 30);
            world.Tick();
        }
        Assert.Equal(0, world.ExceptionCount);
        return (cast.Log, world.TypeListsSwept > 0);
    }

    private sealed class Cast(World world, GameRandom random)
    {
        private readonly SceneObject _template = Template();
        public readonly List<Actor> All = new();
        public readonly List<string> Log = new();

        private static SceneObject Template()
        {
            var root = SceneObject.CreateTemplate("actor");
            root.AddComponent<Actor>();
            var child = SceneObject.CreateTemplate("part");
            child.AddComponent<Actor>();
            child.Transform.SetParent(root.Transform);
            return root;
        }

        public Actor Pick() => All[random.Range(0, All.Count)];

        private int Population() => world.LiveComponentCount;

        public void Make()
        {
            // Under a live root now and then, so that switching and destroying reach down a few levels.
            var under = All.Count > 0 && random.Range(0, 3) == 0 ? Pick().SceneObject : null;
            var parent = under is { IsDestroyed: false, DestroyPending: false } && under.Transform.Parent == null ? under.Transform : null;
            var obj = world.Instantiate(_template, parent);
            foreach (var actor in obj.GetComponentsInChildren<Actor>(includeInactive: true))
            {
                actor.Cast = this;
                actor.Id = All.Count;
                All.Add(actor);
            }
        }

        // Under another object (its activity now counts for this one), or out to the top when that
        // would close a loop.
        private static void Move(SceneObject obj, SceneObject under)
        {
            if (obj.IsDestroyed || under.IsDestroyed)
            {
                return;
            }
            for (var t = under.Transform; t != null; t = t.Parent)
            {
                if (t == obj.Transform)
                {
                    obj.Transform.SetParent(null);
                    return;
                }
            }
            obj.Transform.SetParent(under.Transform);
        }

        public void Act(Actor by, int actions)
        {
            for (var i = 0; i < actions; i++)
            {
                var roll = random.Range(0, 100);
                var other = Pick();
                if (roll < 20)
                {
                    by.Sleep();
                }
                else if (roll < 45)
                {
                    other.WakeUp();
                }
                else if (roll < 55)
                {
                    other.Enabled = !other.Enabled;
                }
                else if (roll < 62)
                {
                    other.SceneObject.SetActive(!other.SceneObject.ActiveSelf);
                }
                else if (roll < 66)
                {
                    Move(other.SceneObject, Pick().SceneObject);
                }
                else if (roll < 80)
                {
                    world.Destroy(other.SceneObject);
                }
                else if (roll < 82)
                {
                    world.Destroy(other);
                }
                else if (Population() < 600)
                {
                    Make();
                }
            }
        }
    }

    private sealed class Actor : Component
    {
        public Cast Cast = null!;
        public int Id;
        // The keep-awake world's own sleep, checked where an update begins.
        private bool _holdsAsleep;

        protected internal override void ResetAsCopyOf(Component original) => _holdsAsleep = false;

        public void Sleep()
        {
            if (World.KeepAwake)
            {
                _holdsAsleep = true;
            }
            else
            {
                SleepUntilWoken();
            }
        }

        public void WakeUp()
        {
            _holdsAsleep = false;
            Wake();
        }

        protected internal override void OnUpdate()
        {
            if (_holdsAsleep)
            {
                return;
            }
            Cast.Log.Add($"{World.Time.FrameCount}:{Id}");
            Cast.Act(this, 2);
        }
    }
}
