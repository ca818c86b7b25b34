/*
 * Compares two ways of advancing an animator by playing one script on a free and a held twin in
 * the same world. Make builds the twins, a script acts on both before a tick, and Ears writes down
 * the events it hears as text. After the last tick the recorded lists and the poses must match
 * exactly. RunsAlone tells which way an animator is being advanced, and the tests check it so that
 * the comparison means something.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>
/// The animation system runs the clock of an animator that only moves on by itself. Each case
/// plays the same script on two twins: one whose clock may run alone, and one held to its own
/// step every tick by an overlay that is always on (and moves nothing). They must hear the same
/// events at the same times, read the same clip times and leave the same poses.
/// </summary>
public class AnimationClockTests
{
    /// <summary>
    /// The clips' events name the private methods below, and the animation system calls them by
    /// that name. Tests hang their reactions on OnAttack and OnEnd.
    /// </summary>
    public sealed class Ears : Component
    {
        public readonly List<string> Heard = new();
        public Action? OnAttack;
        public Action? OnEnd;

        private void OnAnimationAttack()
        {
            // Written down before OnAttack runs, so a state change made there can't alter the time
            // recorded.
            Heard.Add($"attack {World.Time.Time} {GetComponent<Animator>()!.ClipTime}");
            OnAttack?.Invoke();
        }

        private void OnAnimationEnd()
        {
            Heard.Add($"end {World.Time.Time}");
            OnEnd?.Invoke();
        }
    }

    public sealed record Twin(Animator Animator, Ears Ears, SceneObject Root, SceneObject Arm, SceneObject Hand);

    // Events far apart, so that most ticks have none due.
    private static readonly AnimationClip Swing = new("swing", 2f, true,
        [new AnimationTrack("Arm", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(2f, new Vector3(0, 0, 2))])],
        [new AnimationEvent(0.75f, "OnAnimationAttack"), new AnimationEvent(2f, "OnAnimationEnd")]);

    /// <summary>
    /// A one-shot with an event at its very start and one at its very end, the two edges where an
    /// event is easily lost or raised twice.
    /// </summary>
    private static readonly AnimationClip Rise = new("rise", 1f, false,
        [new AnimationTrack("Arm", TrackProperty.LocalEuler, [new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(90, 0, 0))])],
        [new AnimationEvent(0, "OnAnimationAttack"), new AnimationEvent(1f, "OnAnimationEnd")]);

    /// <summary>
    /// 0.3 s is 2.4 ticks of 0.125 s, so its laps end in the middle of a tick.
    /// </summary>
    private static readonly AnimationClip Wave = new("wave", 0.3f, true,
        [new AnimationTrack("Hand", TrackProperty.LocalPosition, [new Keyframe(0, Vector3.Zero), new Keyframe(0.3f, Vector3.One)])],
        []);

    private static Twin Make(World world, string name, bool held)
    {
        var root = world.CreateObject(name);
        var arm = world.CreateObject("Arm", root.Transform);
        var hand = world.CreateObject("Hand", root.Transform);
        var set = new AnimationSet().Add(1, Swing).Add(3, Rise).AddOverlay("HandUp", Wave);
        if (held)
        {
            // An overlay is switched by the bool of its own name, so setting "Hold" below turns
            // this on. The free twin has no such overlay and gets the value false.
            set.AddOverlay("Hold", AnimationClip.Still("hold"));
        }
        var animator = root.AddComponent(new Animator { Set = set });
        animator.SetBool("Hold", held);
        return new Twin(animator, root.AddComponent<Ears>(), root, arm, hand);
    }

    public static TheoryData<string, Action<int, Twin>> Scripts => new()
    {
        { "laps at speed one", (_, _) => { } },
        { "several laps a tick", (t, x) => { if (t == 0) { x.Animator.Speed = 9; } } },
        { "speed changed, backwards too", (t, x) =>
            {
                // Past the attack at 0.75 s, back before it, and past it again.
                if (t == 3) { x.Animator.Speed = 0.5f; }
                // Three ticks at 1 and three at 0.5 have brought the clip to 0.5625 s. The first
                // tick at 2 adds 0.25 and crosses 0.75.
                if (t == 6) { x.Animator.Speed = 2; }
                // Four ticks back take the clip from 1.0625 s to 0.5625 s.
                if (t == 8) { x.Animator.Speed = -1; }
                // The first tick adds 0.3125 and crosses 0.75 again, reaching 0.875 s; the fourth
                // reaches 1.8125 s.
                if (t == 12) { x.Animator.Speed = 2.5f; }
                // The clip stands still for three ticks.
                if (t == 16) { x.Animator.Speed = 0; }
                // Two ticks on, the clip passes 2 s and wraps into a new lap.
                if (t == 19) { x.Animator.Speed = 1; }
            } },
        { "its own events change the state", (t, x) =>
            {
                if (t == 0)
                {
                    // Flips between swing and rise from inside an event. Rise has this same event
                    // at time 0, so entering it can flip the state straight back.
                    x.Ears.OnAttack = () => x.Animator.SetInteger("State", x.Animator.GetInteger("State") == 1 ? 3 : 1);
                    x.Ears.OnEnd = () => x.Animator.SetInteger("State", 1);
                }
            } },
        { "a part read between ticks", (t, x) => { if (t % 3 == 1) { x.Ears.Heard.Add($"arm {x.Arm.Transform.LocalPosition}"); } } },
        { "disabled and enabled again", (t, x) =>
            {
                // Misses four ticks, 4 to 7, before it is enabled again.
                if (t == 4) { x.Animator.Enabled = false; }
                if (t == 8) { x.Animator.Enabled = true; }
            } },
        { "its object put away and back", (t, x) =>
            {
                // Puts away the whole object, not just the animator, for ticks 5 to 8.
                if (t == 5) { x.Root.SetActive(false); }
                if (t == 9) { x.Root.SetActive(true); }
            } },
        { "an overlay toggled", (t, x) =>
            {
                if (t == 3) { x.Animator.SetBool("HandUp", true); }
                // Reads the hand after the overlay's first tick, so a pose not yet applied would
                // show.
                if (t == 4) { x.Ears.Heard.Add($"hand {x.Hand.Transform.LocalPosition}"); }
                if (t == 9) { x.Animator.SetBool("HandUp", false); }
                if (t == 14) { x.Animator.SetBool("HandUp", true); }
                // Sets a value it already holds; the twins must treat that alike.
                if (t == 15) { x.Animator.SetBool("HandUp", true); }
            } },
        { "a one-shot held at its end, then left", (t, x) =>
            {
                // Comes before the first tick, so rise plays from the start. It lasts eight ticks
                // and then stands at its end until tick 14.
                if (t == 0) { x.Animator.SetInteger("State", 3); }
                if (t == 14) { x.Animator.SetInteger("State", 1); }
            } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_clock_run_alone_plays_as_the_animator_own_step(string script, Action<int, Twin> act)
    {
        // The name serves to label the case in the test's output.
        _ = script;
        // 0.125 is exact in binary, so world times add up without rounding and can be compared as
        // text.
        var world = new World(new WorldOptions { FixedStep = 0.125f });
        var free = Make(world, "Free", held: false);
        var held = Make(world, "Held", held: true);
        var times = new List<string>[] { new(), new() };
        var ranAlone = 0;
        free.Animator.SetInteger("State", 1);
        held.Animator.SetInteger("State", 1);
        // 24 ticks make 3 s, which is one and a half laps of the swing at speed one.
        for (var t = 0; t < 24; t++)
        {
            act(t, free);
            act(t, held);
            world.Tick();
            for (var k = 0; k < 2; k++)
            {
                var a = (k == 0 ? free : held).Animator;
                times[k].Add($"{a.CurrentClip?.Name} {a.ClipTime}");
            }
            ranAlone += world.Animation.RunsAlone(free.Animator) ? 1 : 0;
            // If the held twin ever ran alone, the test would compare that path with itself.
            Assert.False(world.Animation.RunsAlone(held.Animator));
        }
        // Likewise, a free twin that had not run alone at least once would prove nothing.
        Assert.True(ranAlone > 0);
        Assert.Equal(times[1], times[0]);
        Assert.Equal(held.Ears.Heard, free.Ears.Heard);
        Assert.NotEmpty(free.Ears.Heard);
        // Poses are read here, after the loop, so that reading them each tick doesn't hide a pose
        // left unapplied. The scripts that read a part midway cover the other case.
        Assert.Equal(
            (held.Arm.Transform.LocalPosition, held.Arm.Transform.LocalRotation, held.Hand.Transform.LocalPosition),
            (free.Arm.Transform.LocalPosition, free.Arm.Transform.LocalRotation, free.Hand.Transform.LocalPosition));
    }

    [Fact]
    public void An_animator_disabled_by_an_earlier_one_event_misses_that_tick_and_resumes_from_its_clock()
    {
        var world = new World(new WorldOptions { FixedStep = 0.125f });
        var first = Make(world, "First", held: false);
        var second = Make(world, "Second", held: false);
        first.Animator.SetInteger("State", 1);
        second.Animator.SetInteger("State", 1);
        // The first's attack (0.75 s in, the sixth tick) puts the second away before its step in
        // that tick; an event hears the clip time its step started from.
        first.Ears.OnAttack = () => second.Animator.Enabled = false;
        // Five ticks bring both clips to 0.625 s, one step short of the attack.
        for (var t = 0; t < 5; t++)
        {
            world.Tick();
        }
        Assert.True(world.Animation.RunsAlone(second.Animator));
        world.Tick();
        Assert.False(second.Animator.Enabled);
        // Still the value after five ticks: the second was disabled before its own step in the
        // sixth.
        Assert.Equal(0.625f, second.Animator.ClipTime);
        second.Animator.Enabled = true;
        world.Tick();
        // One step on from 0.625. The missed tick isn't made up, which would have given 0.875.
        Assert.Equal(0.75f, second.Animator.ClipTime);
        // The attack comes in the seventh tick, at world time 0.875, and is heard once despite the
        // interruption.
        Assert.Equal(["attack 0.875 0.625"], second.Ears.Heard);
    }
}
