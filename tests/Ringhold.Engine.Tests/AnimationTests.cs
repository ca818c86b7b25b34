using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class AnimationTests
{
    /// <summary>Hears the animation events of its object, as a tower's head or a zombie would.</summary>
    private sealed class Head : Component
    {
        public readonly List<(string, float)> Heard = new();

        private void OnAnimationAttack() => Heard.Add(("attack", World.Time.Time));

        public Action? OnEnd;

        public void OnAnimationEnd()
        {
            Heard.Add(("end", World.Time.Time));
            OnEnd?.Invoke();
        }
    }

    private static readonly AnimationClip Attack = new("attack", 0.5f, true,
        new[] { new AnimationTrack("Arm", TrackProperty.LocalPosition, new[] { new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 0, 2)) }) },
        new[] { new AnimationEvent(0.25f, "OnAnimationAttack") });

    private static readonly AnimationClip Build = new("build", 1f, false, Array.Empty<AnimationTrack>(), new[] { new AnimationEvent(1f, "OnAnimationEnd") });

    private static (World, Animator, Head, SceneObject Arm) Model()
    {
        var world = new World(new WorldOptions { FixedStep = 0.125f });
        var root = world.CreateObject("Tower");
        var arm = world.CreateObject("Arm", root.Transform);
        var animator = root.AddComponent(new Animator { Set = new AnimationSet().Add(1, Attack).Add(3, Build) });
        return (world, animator, root.AddComponent<Head>(), arm);
    }

    [Fact]
    public void A_looping_clip_raises_its_event_once_a_lap_and_moves_its_parts()
    {
        // step 1/8 s, lap 0.5 s, event 0.25 s into each lap; the clip plays from the tick that sees the state
        //   t:     0.125  0.25  …  0.75  …  1.25  1.375
        //   event:        ×          ×        ×
        var (world, animator, head, arm) = Model();
        animator.SetInteger("State", 1);
        for (var i = 0; i < 11; i++)
        {
            world.Tick();
        }
        Assert.Equal(new[] { ("attack", 0.25f), ("attack", 0.75f), ("attack", 1.25f) }, head.Heard);
        Assert.Equal(new Vector3(0, 0, 1.5f), arm.Transform.LocalPosition); // 0.375 s into the lap
    }

    /// <summary>
    /// A part under a posed part reads and writes its place through the posed part's matrix: a pose
    /// owed to the parent is taken first, even when the parent's matrix was known before it was owed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_of_a_posed_part_is_placed_by_the_pose_its_parent_is_owed(bool writes)
    {
        var (world, animator, _, arm) = Model();
        var hand = world.CreateObject("Hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), hand.Transform.Position);
        animator.SetInteger("State", 1);
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
        }
        // 0.375 s into the lap the arm stands at z = 1.5.
        if (writes)
        {
            hand.Transform.Position = new Vector3(5, 0, 5);
            Assert.Equal(new Vector3(5, 0, 3.5f), hand.Transform.LocalPosition);
        }
        else
        {
            Assert.Equal(new Vector3(1, 0, 1.5f), hand.Transform.Position);
        }
    }

    [Fact]
    public void A_change_of_state_starts_the_new_clip_from_its_start_and_a_one_shot_ends_once()
    {
        var (world, animator, head, _) = Model();
        animator.SetInteger("State", 1);
        world.Tick();
        world.Tick();
        animator.SetInteger("State", 3);
        for (var i = 0; i < 20; i++)
        {
            world.Tick();
        }
        // The build clip starts with the third tick (t 0.375 → clip 0.125) and ends a second later.
        Assert.Equal(new[] { ("attack", 0.25f), ("end", 1.25f) }, head.Heard);
        Assert.Same(Build, animator.CurrentClip);
        Assert.Equal(1f, animator.ClipTime);
    }

    /// <summary>
    /// A zombie's hit: the clip's end event leaves the state (State = 1) and a new blow in the next
    /// update sets it back (State = 3) before the animator looks again. The clip must replay, or its
    /// end never comes again and the zombie hangs in its hit for ever.
    /// </summary>
    [Fact]
    public void A_state_left_and_entered_again_before_the_next_step_replays_its_clip()
    {
        var (world, animator, head, _) = Model();
        head.OnEnd = () => animator.SetInteger("State", 1);
        animator.SetInteger("State", 3);
        for (var i = 0; i < 8; i++)
        {
            world.Tick();
        }
        Assert.Equal(new[] { ("end", 1f) }, head.Heard);
        animator.SetInteger("State", 3);
        for (var i = 0; i < 8; i++)
        {
            world.Tick();
        }
        Assert.Equal(new[] { ("end", 1f), ("end", 2f) }, head.Heard);

        // Setting the value it already holds is no re-entry: the one-shot stays ended.
        animator.SetInteger("State", 1);
        animator.SetInteger("State", 1);
        world.Tick();
        var lap = animator.ClipTime;
        animator.SetInteger("State", 1);
        world.Tick();
        Assert.Equal(lap + 0.125f, animator.ClipTime);
    }

    [Fact]
    public void Parameters_hold_their_values_and_an_unset_selector_reads_the_default_state()
    {
        var (_, animator, _, _) = Model();
        animator.Set!.DefaultState = 2;
        animator.SetBool("HandUp", true);
        Assert.Equal((2, 0, true, false), (animator.GetInteger("State"), animator.GetInteger("Other"), animator.GetBool("HandUp"), animator.GetBool("Shake")));
    }

    [Fact]
    public void Played_effects_throw_particles_that_age_and_vanish()
    {
        var world = Worlds.New();
        var fx = world.CreateObject("Hit").AddComponent(new ParticleEffect { Count = 10, Lifetime = 0.2f });
        fx.Play();
        Assert.Equal(10, world.Particles.Live.Length);
        world.Tick();
        Assert.All(world.Particles.Live.ToArray(), p => Assert.True(p.Age > 0));
        for (var i = 0; i < 30; i++)
        {
            world.Tick();
        }
        Assert.Equal(0, world.Particles.Live.Length);
    }

    private static AnimationClip Slide(string name, string path, Vector3 to) =>
        new(name, 1f, true, [new AnimationTrack(path, TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(1f, to)])], []);

    /// <summary>
    /// Two clips of a set move the same path, and the part at that path is replaced between their
    /// first plays: each clip goes on moving the part it found (as it did when each clip kept its
    /// own parts), and both move the part they share while it stands.
    /// </summary>
    [Fact]
    public void Clips_that_move_one_path_share_its_part_and_each_keeps_the_part_it_found()
    {
        var world = new World(new WorldOptions { FixedStep = 0.125f });
        var root = world.CreateObject("Crane");
        var arm = world.CreateObject("Arm", root.Transform);
        var hook = world.CreateObject("Hook", arm.Transform);
        var animator = root.AddComponent(new Animator
        {
            Set = new AnimationSet().Add(0, Slide("reach", "Arm", new Vector3(8, 0, 0))).Add(1, Slide("lift", "Arm", new Vector3(0, 8, 0)))
                .Add(2, Slide("swing", "Arm/Hook", new Vector3(0, 0, 8))).Add(3, Slide("drop", "Arm/Hook", new Vector3(0, -8, 0))),
        });
        void Play(int state, int ticks)
        {
            animator.SetInteger("State", state);
            for (var i = 0; i < ticks; i++)
            {
                world.Tick();
            }
        }
        Play(0, 2);
        var reached = arm.Transform.LocalPosition;
        Play(2, 2);
        Play(3, 2);
        var dropped = hook.Transform.LocalPosition;
        // A new arm where the old one was found: the lift finds it, the reach keeps the old one.
        arm.Name = "Old arm";
        var newArm = world.CreateObject("Arm", root.Transform);
        Play(1, 4);
        var lifted = newArm.Transform.LocalPosition;
        Play(0, 4);

        Assert.Equal((new Vector3(2, 0, 0), new Vector3(0, -2, 0), new Vector3(0, 4, 0)), (reached, dropped, lifted));
        Assert.Equal((new Vector3(4, 0, 0), new Vector3(0, 4, 0)), (arm.Transform.LocalPosition, newArm.Transform.LocalPosition));
        // The hook, under the old arm, is still the one both hook clips found.
        Play(2, 3);
        Assert.Equal(new Vector3(0, 0, 3), hook.Transform.LocalPosition);
    }
}
