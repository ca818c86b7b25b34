/*
 * These tests hold the remembering sphere query to the answers of the plain one. Build makes a
 * small scene and ticks it once; the theory then queries, applies one entry of Changes and queries
 * again, comparing the second answer with OverlapSphere and with reads taken on the spot. Learner
 * is the visitor that says what is read from a collider and collects what it is told, and Query
 * wraps one call with a new Learner. The remaining tests cover a query made from inside OnDisable,
 * a collider added to an object that had already moved, and the option that checks remembered
 * reads.
 */
using System.Numerics;

namespace Ringhold.Engine.Tests;

/// <summary>
/// A remembering sphere query answers, after any change between two queries, what the plain query
/// and fresh reads answer: each change is counted, and each but a move bumps the version of the
/// colliders it can reach (a move counts on the transform), so nothing stale is taken as read.
/// </summary>
public class RememberedQueryTests
{
    private const int Layer = 8;

    private sealed class Marker : Component
    {
        // Read by the learner; a change is announced through Touched, as a game does.
        public bool Off;
    }

    /// <summary>
    /// The marker may sit on the collider's object or above it, so a change to a parent can alter
    /// the read. No marker at all gives false, as does a marker that is Off.
    /// </summary>
    private static bool IsMarked(Collider c) => c.SceneObject.GetComponentInParent<Marker>() is { Off: false };

    private readonly record struct Read(bool Marked, Vector3 Position);

    /// <summary>
    /// Being a struct passed by ref, it has no constructor to fill Seen: the caller must set the
    /// list first, or Found fails on null.
    /// </summary>
    private struct Learner : PhysicsWorld.IRememberingVisitor<Read>
    {
        public List<(Collider Collider, int Index, Read Read)> Seen;

        public readonly bool Learns => true;

        public readonly Read Learn(Collider c) => new(IsMarked(c), c.Transform.Position);

        /// <summary>
        /// Only the position is read again; Marked is kept as it was. That holds because a move
        /// alone cannot change which components stand above a collider, while reparenting can and
        /// has to lead to a full Learn.
        /// </summary>
        public readonly void Moved(Transform t, ref Read read) => read = read with { Position = t.Position };

        public readonly bool Same(in Read a, in Read b) => a.Marked == b.Marked && PhysicsWorld.SameBits(a.Position, b.Position);

        public readonly void Found(Collider collider, int index, in Read read) => Seen.Add((collider, index, read));
    }

    /// <summary>
    /// Public because the Changes property and the theory's parameters, both public, name it in
    /// their types.
    /// </summary>
    public sealed class Scene
    {
        public required World World;
        public required SceneObject Parent, Child, Loose, Box, Marked;
    }

    /// <summary>
    /// Along the x axis a query of radius 5 at the origin reaches the child (0.5 + 2 = 2.5) and the
    /// loose sphere (5.5 - 1 = 4.5), but not the box, whose near face is at -5.3. The sphere under
    /// the marked object is in reach too, so one read starts out marked. Each change then moves
    /// something across that edge or alters a read: the loose sphere at 6.3 begins at 5.3 and drops
    /// out, and the box of width 2 begins at -4.8 and comes in.
    /// </summary>
    private static Scene Build()
    {
        var world = Worlds.New();
        var parent = world.CreateObject("Parent");
        parent.Layer = Layer;
        parent.Transform.Position = new Vector3(0.5f, 0, 0);
        var child = world.CreateObject("Child", parent.Transform);
        child.Layer = Layer;
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent(new SphereCollider { Radius = 1 });
        var loose = world.CreateObject("Loose");
        loose.Layer = Layer;
        loose.Transform.Position = new Vector3(5.5f, 0, 0);
        loose.AddComponent(new SphereCollider { Radius = 1 });
        var box = world.CreateObject("Box");
        box.Layer = Layer;
        box.Transform.Position = new Vector3(-5.8f, 0, 0);
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        var marked = world.CreateObject("Marked");
        marked.Layer = Layer;
        marked.Transform.Position = new Vector3(0, 0, 2.5f);
        marked.AddComponent<Marker>();
        var under = world.CreateObject("Under", marked.Transform);
        under.Layer = Layer;
        under.AddComponent(new SphereCollider { Radius = 1 });
        // The step places the colliders before the first query, and the changes are measured from
        // where it found them.
        world.Tick();
        return new Scene { World = world, Parent = parent, Child = child, Loose = loose, Box = box, Marked = marked };
    }

    // Each change keeps the colliders within the grid's margin of where the last step found them.
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a collider moved", s => s.Loose.Transform.Position = new Vector3(6.3f, 0, 0) },
        { "a parent moved", s => s.Parent.Transform.Position = new Vector3(0.9f, 0, 0) },
        { "a parent scaled", s => s.Parent.Transform.LocalScale = new Vector3(1.2f) },
        { "a parent turned", s => s.Parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) },
        { "a collider disabled", s => s.Child.GetComponent<SphereCollider>()!.Enabled = false },
        { "a parent made inactive", s => s.Parent.SetActive(false) },
        { "a sphere grown", s => s.Loose.GetComponent<SphereCollider>()!.Radius = 0.2f },
        { "a centre shifted", s => s.Loose.GetComponent<SphereCollider>()!.Center = new Vector3(1, 0, 0) },
        { "a box grown", s => s.Box.GetComponent<BoxCollider>()!.Size = new Vector3(2, 1, 1) },
        { "a component came above", s => s.Parent.AddComponent<Marker>() },
        { "an object under a new parent", s => s.Loose.Transform.SetParent(s.Parent.Transform, worldPositionStays: false) },
        { "an object under a marked parent, in place", s => s.Loose.Transform.SetParent(s.Marked.Transform, worldPositionStays: true) },
        { "a component above destroyed, a tick on", s =>
            {
                s.World.Destroy(s.Marked.GetComponent<Marker>()!);
                // With the tick done, the sphere below must read as unmarked although neither it
                // nor its object was touched.
                s.World.Tick();
            }
        },
        { "a change above announced", s =>
            {
                s.Marked.GetComponent<Marker>()!.Off = true;
                // Off is a plain field, so writing it tells the physics nothing; without this call
                // the remembered Marked = true could still be taken as good.
                s.World.Physics.Touched(s.Marked);
            }
        },
        { "a tick on, then a collider moved", s =>
            {
                s.World.Tick();
                s.Loose.Transform.Position = new Vector3(6.3f, 0, 0);
            }
        },
        { "a collider added", s =>
            {
                var o = s.World.CreateObject("New");
                o.Layer = Layer;
                // No tick follows, so the second query has to find a collider that no step has yet
                // seen.
                o.AddComponent(new SphereCollider { Radius = 1 });
            }
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_remembering_query_answers_as_a_fresh_one(string change, Action<Scene> apply)
    {
        var scene = Build();
        var physics = scene.World.Physics;
        var center = Vector3.Zero;
        const float radius = 5f;
        var mask = Layers.Mask(Layer);
        var first = Query(physics, center, radius, mask);
        // Guards the setup: with fewer colliders in reach, a comparison of answers would prove
        // little.
        Assert.True(first.Seen.Count >= 2, change);
        apply(scene);
        var again = Query(physics, center, radius, mask);
        var plain = new List<Collider>();
        physics.OverlapSphere(center, radius, mask, plain);
        Assert.Equal(plain, again.Results);
        // The expected reads are taken fresh from the colliders here, after the change, and in the
        // order of the plain query's list, so order and indexes are checked along with the values.
        Assert.Equal(plain.Select((c, i) => (c, i, new Read(IsMarked(c), c.Transform.Position))), again.Seen);
        // Makes sure the change can be seen at all; otherwise a query that simply repeated its
        // first answer would pass.
        Assert.NotEqual(first.Seen, again.Seen);
        // A caller that keeps no list is told of the same colliders at the indexes a list gives.
        var learner = new Learner { Seen = new() };
        physics.OverlapSphereRemembering<Read, Learner>(center, radius, mask, null, ref learner);
        Assert.Equal(again.Seen, learner.Seen);
    }

    // Asks both queries from its own OnDisable, which comes before its object's children hear of it.
    private sealed class Asker : Component
    {
        /// <summary>
        /// Both lists stay null until OnDisable has run, which lets the test tell a call that did
        /// not come from an answer that was empty.
        /// </summary>
        public List<Collider>? Plain;
        public List<Collider>? Remembering;

        protected internal override void OnDisable()
        {
            Plain = new List<Collider>();
            World.Physics.OverlapSphere(Vector3.Zero, 5f, Layers.Mask(Layer), Plain);
            Remembering = Query(World.Physics, Vector3.Zero, 5f, Layers.Mask(Layer)).Results;
        }
    }

    [Fact]
    public void A_query_from_a_call_about_a_parent_made_inactive_sees_its_child_gone()
    {
        var scene = Build();
        var asker = scene.Parent.AddComponent<Asker>();
        var child = scene.Child.GetComponent<SphereCollider>()!;
        // The child must be found beforehand, or its absence later would show nothing. It stands
        // at 2.5, well within 5, so only the inactive parent can take it out.
        Assert.Contains(child, Query(scene.World.Physics, Vector3.Zero, 5f, Layers.Mask(Layer)).Results);
        scene.Parent.SetActive(false);
        Assert.NotNull(asker.Plain);
        Assert.DoesNotContain(child, asker.Plain);
        Assert.Equal(asker.Plain, asker.Remembering);
    }

    [Fact]
    public void A_collider_whose_object_moved_before_it_came_is_read_where_it_is_after_as_many_moves()
    {
        var world = Worlds.New();
        var o = world.CreateObject("Walker");
        o.Layer = Layer;
        for (var i = 0; i < 3; i++)
        {
            o.Transform.Position = new Vector3(4 + i * 0.1f, 0, 0);
            // Reading the matrix after each write makes the three moves count one by one, so the
            // transform's count is already ahead when the collider is added.
            _ = o.Transform.LocalToWorld;
        }
        var sphere = o.AddComponent(new SphereCollider { Radius = 1 });
        world.Tick();
        var mask = Layers.Mask(Layer);
        // The walker stopped at 4.2, so its sphere begins at 3.2 and is within the radius of 4.
        Assert.Contains(sphere, Query(world.Physics, Vector3.Zero, 4f, mask).Results);
        // Each query works the matrix out, so each move counts: the second is the object's move
        // counted as often as the last place the physics worked out, and goes out of reach.
        foreach (var x in new[] { 4.3f, 5.2f })
        {
            // At 4.3 the sphere begins at 3.3 and is still found; at 5.2 it begins at 4.2 and must
            // be gone. An answer that kept the older place would still hold it.
            o.Transform.Position = new Vector3(x, 0, 0);
            var plain = new List<Collider>();
            world.Physics.OverlapSphere(Vector3.Zero, 4f, mask, plain);
            Assert.Equal(plain, Query(world.Physics, Vector3.Zero, 4f, mask).Results);
        }
        Assert.DoesNotContain(sphere, Query(world.Physics, Vector3.Zero, 4f, mask).Results);
    }

    [Fact]
    public void The_check_throws_on_a_remembered_read_that_no_longer_holds()
    {
        // The checking option is set here for this world alone, which is why it is not built by
        // Worlds.New as in the other tests.
        var world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests"), CheckRememberedReads = true });
        var o = world.CreateObject("Zombie");
        o.Layer = Layer;
        o.AddComponent(new SphereCollider { Radius = 1 });
        world.Tick();
        var mask = Layers.Mask(Layer);
        Assert.Single(Query(world.Physics, Vector3.Zero, 3f, mask).Seen);
        // The first query learns the read and this one, with nothing changed between, can use it
        // again; the counter below shows that a check really took place.
        Assert.Single(Query(world.Physics, Vector3.Zero, 3f, mask).Seen);
        Assert.True(world.Physics.RememberedReadsChecked > 0);
        // A place written past the setter, as no code of the game does: the count does not hear it.
        typeof(Transform).GetField("_localPosition", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(o.Transform, new Vector3(0.5f, 0, 0));
        // Half a unit leaves the sphere well within 3, so the query still comes to it and finds a
        // remembered position that differs from the transform's.
        Assert.Throws<InvalidOperationException>(() => Query(world.Physics, Vector3.Zero, 3f, mask));
    }

    /// <summary>
    /// List and Learner are new for each call, so nothing remembered between two queries can come
    /// from the visitor itself.
    /// </summary>
    private static (List<Collider> Results, List<(Collider, int, Read)> Seen) Query(PhysicsWorld physics, Vector3 center, float radius, int mask)
    {
        var results = new List<Collider>();
        var learner = new Learner { Seen = new() };
        physics.OverlapSphereRemembering<Read, Learner>(center, radius, mask, results, ref learner);
        return (results, learner.Seen);
    }
}
