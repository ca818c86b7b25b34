using System.Numerics;

namespace Ringhold.Engine.Tests;

/// <summary>
/// A remembering sphere query answers, after any change between two queries of a tick, what the
/// plain query and fresh reads answer: each change is counted, so nothing stale is taken as read.
/// </summary>
public class RememberedQueryTests
{
    private const int Layer = 8;

    private sealed class Marker : Component
    {
    }

    private readonly record struct Read(bool Marked, Vector3 Position);

    private struct Learner : PhysicsWorld.IRememberingVisitor<Read>
    {
        public List<(Collider Collider, int Index, Read Read)> Seen;

        public readonly bool Learns => true;

        public readonly Read Learn(Collider c) => new(c.SceneObject.GetComponentInParent<Marker>() != null, c.Transform.Position);

        public readonly void Moved(Transform t, ref Read read) => read = read with { Position = t.Position };

        public readonly bool Same(in Read a, in Read b) => a.Marked == b.Marked && PhysicsWorld.SameBits(a.Position, b.Position);

        public readonly void Found(Collider collider, int index, in Read read) => Seen.Add((collider, index, read));
    }

    public sealed class Scene
    {
        public required World World;
        public required SceneObject Parent, Child, Loose, Box;
    }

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
        world.Tick();
        return new Scene { World = world, Parent = parent, Child = child, Loose = loose, Box = box };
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
        { "a collider added", s =>
            {
                var o = s.World.CreateObject("New");
                o.Layer = Layer;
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
        Assert.True(first.Seen.Count >= 2, change);
        apply(scene);
        var again = Query(physics, center, radius, mask);
        var plain = new List<Collider>();
        physics.OverlapSphere(center, radius, mask, plain);
        Assert.Equal(plain, again.Results);
        Assert.Equal(plain.Select((c, i) => (c, i, new Read(c.SceneObject.GetComponentInParent<Marker>() != null, c.Transform.Position))), again.Seen);
        Assert.NotEqual(first.Seen, again.Seen);
    }

    [Fact]
    public void The_check_throws_on_a_remembered_read_that_no_longer_holds()
    {
        var world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests"), CheckRememberedReads = true });
        var o = world.CreateObject("Zombie");
        o.Layer = Layer;
        o.AddComponent(new SphereCollider { Radius = 1 });
        world.Tick();
        var mask = Layers.Mask(Layer);
        Assert.Single(Query(world.Physics, Vector3.Zero, 3f, mask).Seen);
        Assert.Single(Query(world.Physics, Vector3.Zero, 3f, mask).Seen);
        Assert.True(world.Physics.RememberedReadsChecked > 0);
        // A place written past the setter, as no code of the game does: the count does not hear it.
        typeof(Transform).GetField("_localPosition", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(o.Transform, new Vector3(0.5f, 0, 0));
        Assert.Throws<InvalidOperationException>(() => Query(world.Physics, Vector3.Zero, 3f, mask));
    }

    private static (List<Collider> Results, List<(Collider, int, Read)> Seen) Query(PhysicsWorld physics, Vector3 center, float radius, int mask)
    {
        var results = new List<Collider>();
        var learner = new Learner { Seen = new() };
        physics.OverlapSphereRemembering<Read, Learner>(center, radius, mask, results, ref learner);
        return (results, learner.Seen);
    }
}
