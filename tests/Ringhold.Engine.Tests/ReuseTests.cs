/*
 * These tests check that a copy made from a destroyed one cannot be told from a new copy. The Play
 * methods run one scripted scenario for a component type and write what happens into a journal.
 * Each is run twice, with a type that lacks ResetAsCopyOf, whose copies are made anew, and with a
 * subclass that overrides it, whose copies may be reused. The tests then demand equal journals,
 * and compare object identity to prove that reuse did happen in the second run and not in the
 * first. One test instead asks KeptCopies and Instantiate directly which copies are kept and when
 * they are handed out.
 */
using System.Collections;
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>The world keeps destroyed copies of a template and makes the next copies from them.</summary>
public class ReuseTests
{
    /// <summary>One journal for the whole run (a copy shares it: it is no list the copier copies).</summary>
    private sealed class Notes
    {
        public readonly List<string> Lines = new();

        public void Add(string line) => Lines.Add(line);
    }

    /// <summary>A shot that journals its calls; its copies are always made anew.</summary>
    private class FreshShot : Component
    {
        public Notes Journal = new();
        public string Label = "";
        /// <summary>
        /// Would carry over into the next life if nothing cleared it. The update lines print it, so
        /// a leftover count shows in the journal as a number too high.
        /// </summary>
        private int _ticks;

        public int Ticks => _ticks;

        protected internal override void OnCreate() => Journal.Add($"{Label}.create");

        protected internal override void OnStart() => Journal.Add($"{Label}.start");

        protected internal override void OnUpdate()
        {
            _ticks++;
            Journal.Add($"{Label}.update{_ticks}");
        }

        protected internal override void OnEnable() => Journal.Add($"{Label}.enable");

        protected internal override void OnDisable() => Journal.Add($"{Label}.disable");

        protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");

        /// <summary>
        /// Sits in the base class because _ticks is private to it. FreshShot does not override
        /// ResetAsCopyOf itself, and that is what keeps its copies from being reused.
        /// </summary>
        protected void ResetShot(FreshShot original)
        {
            Journal = original.Journal;
            Label = original.Label;
            _ticks = 0;
        }
    }

    /// <summary>The same shot, whose copies the world may reuse.</summary>
    private sealed class ReusedShot : FreshShot
    {
        protected internal override void ResetAsCopyOf(Component original) => ResetShot((FreshShot)original);
    }

    /// <summary>
    /// The shot stands at (1, 0, 2) and its glow one above, at (1, 1, 2), where Play later looks
    /// for it with an overlap query. The child and its collider make sure that reuse has to restore
    /// a whole tree and not just the root.
    /// </summary>
    private static SceneObject Template<T>(Notes journal) where T : FreshShot, new()
    {
        var shot = SceneObject.CreateTemplate("Shot");
        shot.Layer = 3;
        shot.Transform.LocalPosition = new Vector3(1, 0, 2);
        shot.AddComponent(new T { Journal = journal, Label = "shot" });
        shot.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Color = Color.Red });
        var glow = SceneObject.CreateTemplate("Glow");
        glow.Transform.SetParent(shot.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 1, 0);
        glow.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        return shot;
    }

    /// <summary>
    /// Shots made, changed, destroyed (now and after a delay) and made again around objects made
    /// in between; what the world does and holds is written down, tick by tick.
    /// </summary>
    private static (List<string> Journal, List<SceneObject> Made) Play<T>() where T : FreshShot, new()
    {
        var world = Worlds.New();
        var journal = new Notes();
        var template = Template<T>(journal);
        var container = world.CreateObject("Shots");
        var made = new List<SceneObject>();
        // Adds each copy to the list in the order of the calls, so in a reusing run one object can
        // stand there more than once.
        SceneObject Shoot()
        {
            var s = world.Instantiate(template);
            s.Transform.SetParent(container.Transform);
            made.Add(s);
            return s;
        }
        var a = Shoot();
        var b = Shoot();
        world.Tick();
        // Name, place, colour and the child's active flag are all changed, so that whatever reuse
        // fails to restore shows up in the state lines written for d and e.
        a.Name = "renamed";
        a.Transform.Position = new Vector3(5, 0, 5);
        a.GetComponent<MeshRenderer>()!.Color = Color.White;
        b.Transform.GetChild(0).Owner.SetActive(false);
        world.Destroy(a);
        world.Destroy(b, 0.05f);
        world.Tick();
        // An object made between the lives writes into the same journal. If a reused copy kept its
        // old place in the order of calls, its lines would fall on the other side of this one's.
        world.Recorder("later", journal.Lines);
        var c = Shoot();
        for (var i = 0; i < 4; i++)
        {
            world.Tick();
        }
        var d = Shoot();
        world.Tick();
        // The copy goes at once while a delayed destroy is still pending on it. In the reusing run
        // e is the same object, and that old request must not destroy it.
        world.Destroy(c, 0.5f);
        world.Destroy(c);
        world.Destroy(d, 1f);
        world.Tick();
        var e = Shoot();
        world.Tick();
        // In the reusing run d was b, whose glow had been switched off, and e was a, which had
        // been renamed, moved and coloured white; both must read as the template does.
        foreach (var s in new[] { d, e })
        {
            var glow = s.Transform.GetChild(0).Owner;
            journal.Add($"{s.Name} {s.IsDestroyed} {s.Layer} {s.Transform.Position} {s.GetComponent<MeshRenderer>()!.Color} {glow.ActiveSelf} {glow.Transform.Position} {s.GetComponent<FreshShot>()?.Ticks}");
        }
        var found = world.Physics.OverlapSphere(new Vector3(1, 1, 2), 1, Layers.Everything);
        // The last index is needed because a reused object is listed several times: e stands at 0,
        // 2 and 4, and only 4 matches what the run with new copies gives.
        journal.Add(string.Join(",", found.Select(f => made.LastIndexOf(f.SceneObject.Transform.Parent!.Owner))));
        var all = new List<FreshShot>();
        world.GetAll(all);
        journal.Add($"{all.Count} {world.LiveComponentCount} {container.Transform.ChildCount}");
        // Time enough for the 0.5 second destroy once asked of c to fall due; the line after the
        // loop tells whether e outlived it.
        for (var i = 0; i < 60; i++)
        {
            world.Tick();
        }
        journal.Add($"{e.IsDestroyed} {d.IsDestroyed} {container.Transform.ChildCount}");
        return (journal.Lines, made);
    }

    [Fact]
    public void A_reused_copy_is_called_placed_and_found_as_a_new_copy_would_be()
    {
        var (fresh, freshMade) = Play<FreshShot>();
        var (reused, reusedMade) = Play<ReusedShot>();

        Assert.Equal(fresh, reused);
        // The fresh run has to give five different objects, or the equal journals would compare
        // reuse with reuse.
        Assert.Equal(5, freshMade.Distinct().Count());
        // a came back as c and then as e, b as d.
        Assert.Equal([reusedMade[0], reusedMade[1], reusedMade[0], reusedMade[1], reusedMade[0]], reusedMade);
    }

    [Fact]
    public void A_copy_changed_in_shape_is_not_kept_and_one_never_started_waits()
    {
        var world = Worlds.New();
        var template = Template<ReusedShot>(new Notes());
        var grown = world.Instantiate(template);
        var started = world.Instantiate(template);
        world.Tick();
        // One component more than the template has, so the copy no longer matches it and must be
        // dropped, as the count of 0 below shows.
        grown.AddComponent(new MeshRenderer());
        world.Destroy(grown);
        world.Tick();
        Assert.Equal(0, world.KeptCopies(template));

        // Destroyed before any tick, so its OnStart has not run, unlike that of the copy named
        // started. Both are counted as kept, but only the one that started is handed out at once.
        var late = world.Instantiate(template);
        world.Destroy(late);
        world.Destroy(started);
        world.Tick();
        Assert.Equal(2, world.KeptCopies(template));
        Assert.Same(started, world.Instantiate(template));
        // The one that never started may still be waiting in a list of starts: not yet, nor the next tick.
        Assert.NotSame(late, world.Instantiate(template));
        world.Tick();
        Assert.NotSame(late, world.Instantiate(template));
        world.Tick();
        // Two ticks after the one that destroyed it, the copy is free to be used.
        Assert.Same(late, world.Instantiate(template));
    }

    /// <summary>
    /// A copy whose inactive part never started, destroyed in a tick and copied again right after,
    /// the tick after, and the one after that (the first reuse): each part starts once, in a new
    /// copy's order.
    /// </summary>
    private static List<string> PlayUnstarted<T>() where T : FreshShot, new()
    {
        var world = Worlds.New();
        var journal = new Notes();
        var template = Template<T>(journal);
        var spare = SceneObject.CreateTemplate("Spare");
        // An inactive part does not start with the rest of the copy; its start is still to come
        // when the copy is destroyed.
        spare.SetActive(false);
        spare.AddComponent(new T { Journal = journal, Label = "spare" });
        spare.Transform.SetParent(template.Transform);
        var made = new List<SceneObject>();
        void Shoot(string label)
        {
            var s = world.Instantiate(template);
            // Only the root's label is changed, so the four shots can be told apart in the journal
            // while each inactive part goes on writing as spare.
            s.GetComponent<FreshShot>()!.Label = label;
            made.Add(s);
        }
        Shoot("a");
        world.Tick();
        // Destroyed in the tick, after the starts: its part waits again in the list of starts.
        world.Destroy(made[0], 0.01f);
        world.Tick();
        Shoot("b");
        world.Tick();
        Shoot("c");
        world.Tick();
        Shoot("d");
        world.Tick();
        // The spare was attached after the glow, hence child 1. In the reusing run the first and
        // the last entry are one object, so its part is switched on twice and must still start
        // just once.
        foreach (var s in made)
        {
            s.Transform.GetChild(1).Owner.SetActive(true);
        }
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
        }
        // The one line in which the two runs are meant to differ, written last so that the test
        // can cut it off with [..^1] before comparing.
        journal.Add($"{made.Distinct().Count()} copies");
        return journal.Lines;
    }

    [Fact]
    public void A_reused_copy_whose_part_never_started_starts_it_once_as_a_new_copy()
    {
        var fresh = PlayUnstarted<FreshShot>();
        var reused = PlayUnstarted<ReusedShot>();

        Assert.Equal(fresh[..^1], reused[..^1]);
        // Three objects for four shots: b and c came too soon after the destroy to get the old
        // copy, and d was given it.
        Assert.Equal(["4 copies", "3 copies"], [fresh[^1], reused[^1]]);
    }

    /// <summary>A shot that starts a tween, a routine and a delayed call of its own; its copies are always made anew.</summary>
    private class BusyShot : Component
    {
        public Notes Journal = new();
        public string Label = "";

        /// <summary>
        /// Leaves three things running in the world that could outlive the copy. The start line
        /// records the height, so a copy that began where its last life ended would show it here.
        /// </summary>
        protected internal override void OnStart()
        {
            Journal.Add($"{Label}.start at {Transform.LocalPosition.Y}");
            World.Tweens.MoveY(Transform, Transform.LocalPosition.Y + 10, 1f);
            StartRoutine(Watch());
            Invoke(nameof(Late), 0.5f);
        }

        public void Late() => Journal.Add($"{Label}.late");

        private IEnumerator Watch()
        {
            // Has no end of its own, so only the destruction of its owner stops it. If it ran on
            // into the next life, every tick would be journaled twice.
            while (true)
            {
                Journal.Add($"{Label}.watch {Transform.LocalPosition.Y:0.###}");
                yield return null;
            }
        }
    }

    private sealed class ReusedBusyShot : BusyShot
    {
        /// <summary>
        /// Sets only the component's own fields. The height moved by the tween is left alone here,
        /// so the journal tests whether the world puts the transform back.
        /// </summary>
        protected internal override void ResetAsCopyOf(Component original)
        {
            Journal = ((BusyShot)original).Journal;
            Label = ((BusyShot)original).Label;
        }
    }

    private static (List<string> Journal, bool Reused) PlayBusy<T>() where T : BusyShot, new()
    {
        var world = Worlds.New();
        var journal = new Notes();
        var template = SceneObject.CreateTemplate("Busy");
        template.AddComponent(new T { Journal = journal, Label = "busy" });
        var first = world.Instantiate(template);
        for (var i = 0; i < 3; i++)
        {
            // Three ticks are enough for the start and too few for the tween or the delayed call
            // to finish, so the copy is destroyed with all of them under way.
            world.Tick();
        }
        world.Destroy(first);
        world.Tick();
        var second = world.Instantiate(template);
        // Long enough for the second life's own 1 second tween and 0.5 second call to run out.
        for (var i = 0; i < 80; i++)
        {
            world.Tick();
        }
        journal.Add($"second ends at {second.Transform.LocalPosition.Y:0.###}");
        return (journal.Lines, second == first);
    }

    [Fact]
    public void What_a_destroyed_copy_started_never_reaches_its_next_life()
    {
        var (fresh, made) = PlayBusy<BusyShot>();
        var (reused, kept) = PlayBusy<ReusedBusyShot>();

        Assert.False(made);
        Assert.True(kept);
        Assert.Equal(fresh, reused);
        // The first life ended before its call was due, so the single line belongs to the second;
        // a call left over from the first would make two.
        Assert.Equal(1, reused.Count(l => l == "busy.late"));
        // The template stands at height 0 and the tween adds 10. A start from the height reached
        // in the first life would end above that.
        Assert.Equal("second ends at 10", reused[^1]);
    }
    /// <summary>Hears the animation events of its model; its copies are always made anew.</summary>
    private class Gunner : Component
    {
        /// <summary>
        /// Shared by all copies through the template, so events heard in either life land in one
        /// list in the order they came.
        /// </summary>
        public Notes Journal = new();

        public void OnAnimationAttack() => Journal.Add($"attack at {World.Time.Time:0.###}");

        public void OnAnimationEnd() => Journal.Add($"end at {World.Time.Time:0.###}");
    }

    private sealed class ReusedGunner : Gunner
    {
        protected internal override void ResetAsCopyOf(Component original) => Journal = ((Gunner)original).Journal;
    }

    /// <summary>
    /// Scan turns the gun, Fire shifts it and Raise scales it. As each clip writes a different
    /// property, a place or scale left over from another clip is not covered up when Scan plays in
    /// the next life.
    /// </summary>
    private static readonly AnimationClip Scan = new("scan", 1f, true,
        [new AnimationTrack("Gun", TrackProperty.LocalEuler, [new Keyframe(0, Vector3.Zero), new Keyframe(1f, new Vector3(0, 90, 0))])], []);

    private static readonly AnimationClip Fire = new("fire", 0.5f, true,
        [new AnimationTrack("Gun", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0, -1))])],
        [new AnimationEvent(0.25f, "OnAnimationAttack")]);

    /// <summary>
    /// The event lies at the very end of the clip, at 0.75 of 0.75 seconds, so it is heard only if
    /// the clip is played right through.
    /// </summary>
    private static readonly AnimationClip Raise = new("raise", 0.75f, false,
        [new AnimationTrack("Gun", TrackProperty.LocalScale, [new Keyframe(0, new Vector3(0.5f)), new Keyframe(0.75f, Vector3.One)])],
        [new AnimationEvent(0.75f, "OnAnimationEnd")]);

    private static readonly AnimationClip Glow = new("glow", 0.5f, true,
        [new AnimationTrack("Gun/Gem", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, Vector3.UnitY)])], []);

    /// <summary>
    /// An animated model destroyed in the middle of its clips, with poses still owed to its parts,
    /// another state, an overlay on and a slower clock, then made again: the next copy must start
    /// from the template's state, clip and places, as a new one does.
    /// </summary>
    private static (List<string> Journal, bool Reused) PlayAnimated<T>() where T : Gunner, new()
    {
        // An eighth of a second is exact in binary, so clip times add up without rounding, and the
        // event at 0.25 falls exactly on a step.
        var world = new World(new WorldOptions { FixedStep = 0.125f, DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests") });
        var journal = new Notes();
        var template = SceneObject.CreateTemplate("Turret");
        template.AddComponent(new T { Journal = journal });
        template.AddComponent(new Animator { Set = new AnimationSet { DefaultState = 2 }.Add(2, Scan).Add(1, Fire).Add(3, Raise).AddOverlay("Hot", Glow) });
        var gun = SceneObject.CreateTemplate("Gun");
        gun.Transform.SetParent(template.Transform);
        var gem = SceneObject.CreateTemplate("Gem");
        gem.Transform.SetParent(gun.Transform);
        gem.Transform.LocalPosition = new Vector3(0, 2, 0);
        // Writes down the animator's clip, time, parameters and speed together with the places of
        // the gun and the gem, so state that survived and poses that survived can both be seen.
        void Look(SceneObject turret, string when)
        {
            var a = turret.GetComponent<Animator>()!;
            var g = turret.Transform.GetChild(0);
            journal.Add($"{when}: {a.CurrentClip?.Name} {a.ClipTime:0.###} {a.GetInteger("State")} {a.GetBool("Hot")} {a.Speed} "
                + $"{g.LocalPosition} {g.LocalRotation} {g.LocalScale} {g.GetChild(0).LocalPosition}");
        }
        var first = world.Instantiate(template);
        var animator = first.GetComponent<Animator>()!;
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
            Look(first, $"first {i}");
        }
        // State 1 is Fire, and Hot turns on the overlay that moves the gem. At half speed the five
        // ticks below cover at most 5 × 0.125 × 0.5 = 0.3125 seconds of a 0.5 second clip, so the
        // copy goes while it is still playing.
        animator.SetInteger("State", 1);
        animator.SetBool("Hot", true);
        animator.Speed = 0.5f;
        for (var i = 0; i < 5; i++)
        {
            // Look is left out of this loop on purpose: nothing reads the parts, so their poses
            // are still waiting to be written when the copy is destroyed.
            world.Tick();
        }
        // Gone with its last poses never written into the parts.
        world.Destroy(first);
        world.Tick();
        var second = world.Instantiate(template);
        // Taken before any tick, so the template's values must already be there when Instantiate
        // returns and cannot be owed to a first pose.
        Look(second, "second made");
        for (var i = 0; i < 4; i++)
        {
            world.Tick();
            Look(second, $"second {i}");
        }
        second.GetComponent<Animator>()!.SetInteger("State", 3);
        // Eight steps of 0.125 make 1 second, which takes the 0.75 second Raise past its end
        // event.
        for (var i = 0; i < 8; i++)
        {
            world.Tick();
            Look(second, $"second raise {i}");
        }
        return (journal.Lines, second == first);
    }

    [Fact]
    public void A_reused_animated_copy_starts_its_clips_and_places_as_a_new_copy()
    {
        var (fresh, made) = PlayAnimated<Gunner>();
        var (reused, kept) = PlayAnimated<ReusedGunner>();

        Assert.False(made);
        Assert.True(kept);
        Assert.Equal(fresh, reused);
        // Shows that the script got as far as the end of Raise; two journals that both lacked the
        // event would be equal as well.
        Assert.Contains(fresh, l => l.StartsWith("end at", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reaches the same gem as Bob does, here by a path from the turret and there by one from the
    /// gun. Sway changes only x and Bob only y, so the logged position tells whose pose it holds.
    /// </summary>
    private static readonly AnimationClip Sway = new("sway", 1f, true,
        [new AnimationTrack("Gun/Gem", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(1f, new Vector3(4, 0, 0))])], []);

    private static readonly AnimationClip Bob = new("bob", 0.5f, true,
        [new AnimationTrack("Gem", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.UnitY), new Keyframe(0.5f, new Vector3(0, 3, 0))])], []);

    /// <summary>
    /// A model whose gem two animators move (the turret's and the gun's): both must pose at once,
    /// in every life of a kept copy as in a new one, or the gem shows only one of them.
    /// </summary>
    private static (List<string> Journal, bool Reused) PlayShared<T>() where T : Gunner, new()
    {
        var world = new World(new WorldOptions { FixedStep = 0.125f, DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests") });
        var journal = new Notes();
        var template = SceneObject.CreateTemplate("Turret");
        template.AddComponent(new T { Journal = journal });
        template.AddComponent(new Animator { Set = new AnimationSet { DefaultState = 0 }.Add(0, Sway) });
        var gun = SceneObject.CreateTemplate("Gun");
        gun.Transform.SetParent(template.Transform);
        gun.AddComponent(new Animator { Set = new AnimationSet { DefaultState = 0 }.Add(0, Bob) });
        var gem = SceneObject.CreateTemplate("Gem");
        gem.Transform.SetParent(gun.Transform);
        SceneObject? first = null;
        // Each life lasts 5 × 0.125 = 0.625 seconds, past the end of Bob and short of the end of
        // Sway. The destroy and the tick after it free the copy, so the next life can be the same
        // object again.
        for (var life = 0; life < 3; life++)
        {
            var copy = world.Instantiate(template);
            first ??= copy;
            for (var i = 0; i < 5; i++)
            {
                world.Tick();
                journal.Add($"life {life} tick {i}: {copy.Transform.GetChild(0).GetChild(0).LocalPosition}");
            }
            world.Destroy(copy);
            world.Tick();
        }
        // One more copy after three lives must still be the very first object, which rules out
        // that a life in between had quietly dropped it.
        return (journal.Lines, world.Instantiate(template) == first);
    }

    [Fact]
    public void A_reused_copy_whose_part_two_animators_move_poses_it_as_a_new_copy()
    {
        var (fresh, made) = PlayShared<Gunner>();
        var (reused, kept) = PlayShared<ReusedGunner>();

        Assert.False(made);
        Assert.True(kept);
        Assert.Equal(fresh, reused);
    }
}
