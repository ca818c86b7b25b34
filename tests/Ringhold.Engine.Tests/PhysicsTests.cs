using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class PhysicsTests
{
    private const int EnemyLayer = 8, WallLayer = 9, BulletLayer = 10, GroundLayer = 11;

    /// <summary>Writes every contact its object hears about.</summary>
    private sealed class Ears : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnTriggerEnter(Collider other) => Heard.Add("trigger+" + other.Name);

        protected internal override void OnTriggerStay(Collider other) => Heard.Add("trigger=" + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Heard.Add("trigger-" + other.Name);

        protected internal override void OnCollisionEnter(Collision c) => Heard.Add("hit+" + c.Object.Name);

        protected internal override void OnCollisionStay(Collision c) => Heard.Add("hit=" + c.Object.Name);

        protected internal override void OnCollisionExit(Collision c) => Heard.Add("hit-" + c.Object.Name);
    }

    private static SceneObject Zombie(World world, string name, Vector3 at, bool trigger = false)
    {
        var z = world.CreateObject(name);
        z.Layer = EnemyLayer;
        z.Transform.Position = at;
        z.AddComponent<Body>();
        z.AddComponent(new SphereCollider { Radius = 1, IsTrigger = trigger });
        z.AddComponent<Ears>();
        return z;
    }

    private static SceneObject Wall(World world, float yawDegrees)
    {
        var w = world.CreateObject("Wall");
        w.Layer = WallLayer;
        w.Tag = "Wall";
        w.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        w.AddComponent(new BoxCollider { Size = new Vector3(10, 4, 1) });
        w.AddComponent<Ears>();
        return w;
    }

    [Theory]
    [InlineData(0f, "a wall across the z axis")]
    [InlineData(45f, "an octagon's slanted wall")]
    public void A_walking_body_is_stopped_by_a_solid_wall_and_both_hear_the_contact_begin_stay_and_end(float yaw, string what)
    {
        var world = Worlds.New();
        var wall = Wall(world, yaw);
        var normal = Vector3.Transform(Vector3.UnitZ, wall.Transform.Rotation);
        var zombie = Zombie(world, "Zombie", normal * 5);

        for (var i = 0; i < 60; i++)
        {
            zombie.Transform.Position -= normal * 0.2f; // walks into the wall
            world.Tick();
        }
        var distance = Vector3.Dot(zombie.Transform.Position, normal);
        Assert.True(distance is > 1.4f and < 1.6f, $"{what}: stopped at {distance}, not outside the wall's face plus its radius");
        for (var i = 0; i < 5; i++)
        {
            zombie.Transform.Position += normal * 2f;
            world.Tick();
        }

        var heard = zombie.GetComponent<Ears>()!.Heard;
        Assert.Equal("hit+Wall", heard[0]);
        Assert.Equal("hit-Wall", heard[^1]);
        Assert.All(heard.Skip(1).SkipLast(1), h => Assert.Equal("hit=Wall", h));
        Assert.Equal(new[] { "hit+Zombie", "hit-Zombie" }, wall.GetComponent<Ears>()!.Heard.Where(h => h != "hit=Zombie"));
    }

    [Fact]
    public void A_trigger_body_reports_overlaps_without_pushing_and_ignored_layers_meet_nothing()
    {
        var world = Worlds.New();
        world.Physics.IgnoreLayerCollision(EnemyLayer, EnemyLayer);
        var bullet = world.CreateObject("Bullet");
        bullet.Layer = BulletLayer;
        bullet.AddComponent(new Body { IsKinematic = true });
        bullet.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        var ears = bullet.AddComponent<Ears>();
        var target = Zombie(world, "Target", new Vector3(0, 0, 0));
        var neighbour = Zombie(world, "Neighbour", new Vector3(0.5f, 0, 0));
        bullet.Transform.Position = new Vector3(0, 0, 3);

        world.Tick();
        bullet.Transform.Position = new Vector3(0, 0, 1);
        world.Tick();
        world.Tick();
        bullet.Transform.Position = new Vector3(0, 0, 9);
        world.Tick();

        Assert.Equal(new[] { "trigger+Target", "trigger=Target", "trigger-Target" }, ears.Heard.Where(h => h.EndsWith("Target")));
        Assert.Equal(new[] { "trigger+Bullet", "trigger=Bullet", "trigger-Bullet" }, target.GetComponent<Ears>()!.Heard);
        Assert.DoesNotContain(neighbour.GetComponent<Ears>()!.Heard, h => h.EndsWith("Target"));
        Assert.Equal(new Vector3(0.5f, 0, 0), neighbour.Transform.Position); // two zombies on one spot are not pushed apart
    }

    [Fact]
    public void Overlap_queries_see_only_the_masked_layers_within_reach_including_large_colliders_and_triggers()
    {
        var world = Worlds.New();
        var near = Zombie(world, "Near", new Vector3(3, 0, 0), trigger: true);
        Zombie(world, "Far", new Vector3(30, 0, 0));
        Wall(world, 0);
        var ground = world.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 0.2f, 400), Center = new Vector3(0, -0.1f, 0) });
        world.Tick();

        var enemies = world.Physics.OverlapSphere(Vector3.Zero, 4.5f, Layers.Mask(EnemyLayer));
        var grounds = world.Physics.OverlapSphere(new Vector3(150, 0, -150), 1f, Layers.Mask(GroundLayer));

        Assert.Equal(new[] { near }, enemies.Select(c => c.SceneObject));
        Assert.Single(grounds);
        near.SetActive(false);
        Assert.Empty(world.Physics.OverlapSphere(Vector3.Zero, 4.5f, Layers.Mask(EnemyLayer)));
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_of_its_mask_within_its_length()
    {
        var world = Worlds.New();
        Zombie(world, "Front", new Vector3(0, 0, 5));
        Zombie(world, "Back", new Vector3(0, 0, 10));
        var ground = world.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100), Center = new Vector3(0, -0.5f, 0) });
        var down = new Ray(new Vector3(0, 20, 5), -Vector3.UnitY);
        var along = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        Assert.True(world.Physics.Raycast(along, out var hit, 100, Layers.Mask(EnemyLayer)));
        Assert.Equal(("Front", 9f), (hit.Object.Name, hit.Distance));
        Assert.False(world.Physics.Raycast(along, out _, 8, Layers.Mask(EnemyLayer)));
        Assert.True(world.Physics.Raycast(down, out var groundHit, 100, Layers.Mask(GroundLayer)));
        Assert.Equal(0f, groundHit.Point.Y, 3);
    }
}
