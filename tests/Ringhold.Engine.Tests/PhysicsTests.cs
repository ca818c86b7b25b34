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

    // The step reads the shapes the rebuild worked out without asking the transforms until it
    // pushes a body: then the pushed one is met where the push left it.
    [Fact]
    public void A_body_pushed_out_of_one_wall_meets_the_next_where_the_push_left_it()
    {
        var world = Worlds.New();
        foreach (var (name, x) in new[] { ("Left", -1.4f), ("Right", 1.55f) })
        {
            var w = world.CreateObject(name);
            w.Layer = WallLayer;
            w.Transform.Position = new Vector3(x, 0, 0);
            w.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 4) });
        }
        // Reaches 0.1 into the left wall and stops 0.05 short of the right one, until pushed.
        var zombie = Zombie(world, "Zombie", Vector3.Zero);

        world.Tick();

        Assert.Equal(new[] { "hit+Left", "hit+Right" }, zombie.GetComponent<Ears>()!.Heard);
        Assert.Equal(0.05f, zombie.Transform.Position.X, 4);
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

    // The physics keeps each collider's centre and size by its id: a copy brings the template's,
    // and a change to a live collider counts from the next step.
    [Fact]
    public void A_copied_collider_has_its_template_shape_and_a_changed_radius_counts_from_the_next_step()
    {
        var world = Worlds.New();
        Wall(world, 0);
        var template = SceneObject.CreateTemplate("Probe");
        template.Layer = EnemyLayer;
        template.AddComponent(new Body { IsKinematic = true });
        template.AddComponent(new SphereCollider { Radius = 0.6f, Center = new Vector3(0, 0, -1), IsTrigger = true });
        template.AddComponent<Ears>();
        var probe = world.Instantiate(template);
        probe.Transform.Position = new Vector3(0, 0, 2); // reaches 0.4 from the wall's middle, inside its face at 0.5

        world.Tick();
        probe.GetComponent<SphereCollider>()!.Radius = 0.4f;
        world.Tick();

        Assert.Equal(new[] { "trigger+Wall", "trigger-Wall" }, probe.GetComponent<Ears>()!.Heard);
    }

    // A step keeps the shapes of colliders that did not move; an id handed out again must not
    // keep its last holder's, even when the new transform has counted as many moves.
    [Fact]
    public void A_collider_on_a_freed_id_is_found_where_it_stands_not_where_the_last_holder_stood()
    {
        var world = Worlds.New();
        var wall = Wall(world, 0);
        var first = world.CreateObject("First");
        first.Layer = EnemyLayer;
        first.AddComponent(new SphereCollider { Radius = 1 });
        world.Tick();
        world.Destroy(first);
        world.Tick();
        world.Tick();

        var second = Zombie(world, "Second", new Vector3(0, 0, 40));
        world.Tick();

        Assert.DoesNotContain(wall.GetComponent<Ears>()!.Heard, h => h.EndsWith("Second"));
        Assert.Empty(second.GetComponent<Ears>()!.Heard);
    }

    // The step learns that a collider moved from the count in its slot, where its transform keeps
    // one for it, and from the transform otherwise: each way a collider comes to count its moves
    // must see the moves made between steps.
    public static TheoryData<string> MoveCounts => new()
    {
        "alone on its object",
        "the second of two on its object",
        "the second of two, the first taken out",
        "taken out and registered again",
        "on a part below the moved object",
    };

    [Theory]
    [MemberData(nameof(MoveCounts))]
    public void A_collider_moved_between_steps_is_met_where_it_moved_however_it_counts_its_moves(string how)
    {
        var world = Worlds.New();
        Wall(world, 0);
        var probe = world.CreateObject("Probe");
        probe.Layer = EnemyLayer;
        probe.AddComponent(new Body { IsKinematic = true });
        var holder = probe;
        if (how == "on a part below the moved object")
        {
            holder = world.CreateObject("Part");
            holder.Layer = EnemyLayer;
            holder.Transform.SetParent(probe.Transform);
        }
        // The first of two stands far above the wall: only the second meets it.
        var two = how.StartsWith("the second");
        var first = holder.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, two ? 50 : 0, 0), IsTrigger = true });
        var sphere = two ? holder.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true }) : first;
        var ears = holder.AddComponent<Ears>();
        probe.Transform.Position = new Vector3(0, 0, 5);
        world.Tick();
        if (how == "the second of two, the first taken out")
        {
            first.Enabled = false;
        }
        else if (how == "taken out and registered again")
        {
            sphere.Enabled = false;
            world.Tick();
            sphere.Enabled = true;
        }
        world.Tick();

        probe.Transform.Position = new Vector3(0, 0, 0.8f);
        world.Tick();
        world.Tick();
        probe.Transform.Position = new Vector3(0, 0, 5);
        world.Tick();

        Assert.Equal(new[] { "trigger+Wall", "trigger=Wall", "trigger-Wall" }, ears.Heard);
    }

    // The rebuild keeps the cells of a collider that stood since it last placed it: whatever
    // changes the bounds between steps must have them worked out again, or a query where the
    // collider is now misses it (the point tells where it is after the change).
    public static TheoryData<string, Vector3> BoundsChanges => new()
    {
        { "moved", new Vector3(40, 0, 20) },
        { "its parent moved", new Vector3(40, 0, 20) },
        { "scaled", new Vector3(38, 0, 20) },
        { "its parent scaled", new Vector3(40, 0, 40) },
        { "a larger radius", new Vector3(38, 0, 20) },
        { "a box made longer", new Vector3(38, 0, 20) },
        { "its centre moved", new Vector3(40, 0, 20) },
        { "moved under another parent", new Vector3(80, 0, 20) },
        { "taken out, moved and registered again", new Vector3(40, 0, 20) },
        { "many colliders came after it", new Vector3(20, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(BoundsChanges))]
    public void A_collider_that_stood_is_found_where_its_bounds_are_after_they_change_between_steps(string how, Vector3 now)
    {
        var world = Worlds.New();
        var parent = world.CreateObject("Parent");
        var other = world.CreateObject("Other");
        other.Transform.Position = new Vector3(60, 0, 0);
        var probe = world.CreateObject("Probe", parent.Transform);
        probe.Layer = EnemyLayer;
        probe.Transform.LocalPosition = new Vector3(20, 0, 20);
        Collider collider = how == "a box made longer" ? probe.AddComponent(new BoxCollider()) : probe.AddComponent(new SphereCollider { Radius = 0.5f });
        var mask = Layers.Mask(EnemyLayer);
        Collider[] At(Vector3 point) => world.Physics.OverlapSphere(point, 0.1f, mask);
        world.Tick();
        world.Tick();
        Assert.Equal(new[] { collider }, At(new Vector3(20, 0, 20)));

        switch (how)
        {
            case "moved":
                probe.Transform.LocalPosition = new Vector3(40, 0, 20);
                break;
            case "its parent moved":
                parent.Transform.Position = new Vector3(20, 0, 0);
                break;
            case "scaled":
                probe.Transform.LocalScale = new Vector3(40, 40, 40);
                break;
            case "its parent scaled":
                parent.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case "a larger radius":
                ((SphereCollider)collider).Radius = 20;
                break;
            case "a box made longer":
                ((BoxCollider)collider).Size = new Vector3(40, 1, 1);
                break;
            case "its centre moved":
                collider.Center = new Vector3(20, 0, 0);
                break;
            case "moved under another parent":
                probe.Transform.SetParent(other.Transform, worldPositionStays: false);
                break;
            case "taken out, moved and registered again":
                collider.Enabled = false;
                world.Tick();
                probe.Transform.LocalPosition = new Vector3(40, 0, 20);
                collider.Enabled = true;
                break;
            case "many colliders came after it":
                // The arrays by collider id grow past their first room.
                for (var i = 0; i < 2 * PhysicsWorld.FirstRoom; i++)
                {
                    var crowd = world.CreateObject("Crowd");
                    crowd.Layer = EnemyLayer;
                    crowd.Transform.Position = new Vector3(-100 - i % 10, 0, -100 - i / 10);
                    crowd.AddComponent(new SphereCollider { Radius = 0.5f });
                }
                break;
        }
        world.Tick();

        Assert.Equal(new[] { collider }, At(now));
        world.Tick();
        Assert.Equal(new[] { collider }, At(now));
    }

    // A grid whose colliders are the same but a few changed cells moves their entries instead of
    // sorting all again: every cell must still list its colliders in collider order, as a grid
    // built afresh from the same places lists them (queries hand them out in that order).
    public static TheoryData<string, int, bool> CellChanges => new()
    {
        { "one moved", 1, false },
        { "a few moved", 6, false },
        { "a few moved, grown and shrunk", 6, true },
        { "many moved", 120, true },
    };

    [Theory]
    [MemberData(nameof(CellChanges))]
    public void A_grid_whose_colliders_changed_cells_lists_them_as_one_built_afresh(string what, int moves, bool resize)
    {
        var random = new Random(moves * 7 + (resize ? 1 : 0));
        var places = new List<(Vector3 At, float Radius)>();
        // Four that never move hold the field the grid covers.
        foreach (var corner in new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(59.5f, 0, 0.5f), new Vector3(0.5f, 0, 59.5f), new Vector3(59.5f, 0, 59.5f) })
        {
            places.Add((corner, 0.4f));
        }
        Vector3 Anywhere() => new(4 + (float)random.NextDouble() * 52, 0, 4 + (float)random.NextDouble() * 52);
        float AnySize() => 0.3f + (float)random.NextDouble() * 2.5f;
        for (var i = 0; i < 200; i++)
        {
            places.Add((Anywhere(), AnySize()));
        }
        var mask = Layers.Mask(EnemyLayer);
        (World World, List<SceneObject> Objects) Make()
        {
            var world = Worlds.New();
            var objects = new List<SceneObject>();
            for (var i = 0; i < places.Count; i++)
            {
                var o = world.CreateObject("C" + i);
                o.Layer = EnemyLayer;
                o.Transform.Position = places[i].At;
                o.AddComponent(new SphereCollider { Radius = places[i].Radius });
                objects.Add(o);
            }
            world.Tick();
            return (world, objects);
        }
        List<string> Found(World world)
        {
            var names = new List<string>();
            foreach (var (at, radius) in new[] { (new Vector3(30, 0, 30), 40f), (new Vector3(12, 0, 40), 9f), (new Vector3(45, 0, 15), 6f) })
            {
                names.AddRange(world.Physics.OverlapSphere(at, radius, mask).Select(c => c.SceneObject.Name));
                names.Add("|");
            }
            return names;
        }
        var (kept, objects) = Make();
        for (var round = 0; round < 8; round++)
        {
            for (var m = 0; m < moves; m++)
            {
                var i = 4 + random.Next(places.Count - 4);
                var place = places[i];
                // A short step often stays in its cells; now and then one goes far.
                place.At = random.Next(3) == 0 ? Anywhere() : Vector3.Clamp(place.At + new Vector3((float)random.NextDouble() * 4 - 2, 0, (float)random.NextDouble() * 4 - 2), new Vector3(4, 0, 4), new Vector3(56, 0, 56));
                objects[i].Transform.Position = place.At;
                if (resize)
                {
                    place.Radius = AnySize();
                    objects[i].GetComponent<SphereCollider>()!.Radius = place.Radius;
                }
                places[i] = place;
            }
            kept.Tick();

            Assert.True(Found(Make().World).SequenceEqual(Found(kept)), $"{what}, round {round}: the kept grid lists other colliders or in another order than one built afresh");
        }
    }

    // The step keeps whether a collider is a trigger and whether its body is kinematic with its
    // shape: a change between steps, whichever way it comes, must push or spare the next time.
    public static TheoryData<string, bool> FlagChanges => new()
    {
        { "made a trigger", false },
        { "made solid again", true },
        { "its body made kinematic", false },
        { "its body made free again", true },
        { "made a trigger while taken out", false },
        { "its body made kinematic while it was taken out", false },
        { "its own body disabled, a kinematic one above takes it", false },
        { "its own body enabled again, over a kinematic one above", true },
    };

    [Theory]
    [MemberData(nameof(FlagChanges))]
    public void A_trigger_or_kinematic_flag_changed_between_steps_is_seen_by_the_next_push(string how, bool pushed)
    {
        var world = Worlds.New();
        Wall(world, 0);
        var carrier = world.CreateObject("Carrier");
        carrier.AddComponent(new Body { IsKinematic = true });
        var zombie = Zombie(world, "Zombie", new Vector3(0, 0, 5));
        zombie.Transform.SetParent(carrier.Transform);
        var body = zombie.GetComponent<Body>()!;
        var sphere = zombie.GetComponent<SphereCollider>()!;
        sphere.IsTrigger = how == "made solid again";
        body.IsKinematic = how == "its body made free again";
        body.Enabled = how != "its own body enabled again, over a kinematic one above";
        world.Tick();

        switch (how)
        {
            case "made a trigger": sphere.IsTrigger = true; break;
            case "made solid again": sphere.IsTrigger = false; break;
            case "its body made kinematic": body.IsKinematic = true; break;
            case "its body made free again": body.IsKinematic = false; break;
            case "made a trigger while taken out":
            case "its body made kinematic while it was taken out":
                sphere.Enabled = false;
                world.Tick();
                if (how.StartsWith("made a trigger"))
                {
                    sphere.IsTrigger = true;
                }
                else
                {
                    body.IsKinematic = true;
                }
                sphere.Enabled = true;
                break;
            case "its own body disabled, a kinematic one above takes it": body.Enabled = false; break;
            default: body.Enabled = true; break;
        }
        // Reaches 0.3 into the wall's face.
        zombie.Transform.Position = new Vector3(0, 0, 1.2f);
        world.Tick();

        Assert.Equal(pushed ? 1.5f : 1.2f, zombie.Transform.Position.Z, 4);
    }

    // The step keeps whether each collider has a body, and the transform its push moves, with the
    // shape: a body gone or exchanged between steps must count from the next step (a pair of two
    // bodies is handled from the lower id only, one of a body and a static collider by the body).
    public static TheoryData<string, float, float> BodyChanges => new()
    {
        // What changed; where the carrier and the zombie stand along z after it.
        { "the probe's body disabled: it stands, met by the zombie", 0, 1.5f },
        { "the zombie's own body disabled: the free carrier's push moves the carrier", 0.3f, 1.5f },
        { "the zombie's own body enabled again over the free carrier", 0, 1.5f },
    };

    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void A_body_gone_or_exchanged_between_steps_is_seen_by_the_next_contacts_and_push(string how, float carrierZ, float zombieZ)
    {
        var world = Worlds.New();
        // Registered first, under the lower id: a kinematic trigger beside the zombie's way, which
        // meets the zombie from its own side while it has a body.
        var probe = world.CreateObject("Probe");
        probe.Layer = BulletLayer;
        probe.Transform.Position = new Vector3(1.5f, 0, 1.2f);
        var probeBody = probe.AddComponent(new Body { IsKinematic = true });
        probe.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        Wall(world, 0);
        var carrier = world.CreateObject("Carrier");
        carrier.AddComponent<Body>();
        var zombie = Zombie(world, "Zombie", new Vector3(0, 0, 5));
        zombie.Transform.SetParent(carrier.Transform);
        var body = zombie.GetComponent<Body>()!;
        body.Enabled = how != "the zombie's own body enabled again over the free carrier";
        world.Tick();

        switch (how)
        {
            case "the probe's body disabled: it stands, met by the zombie": probeBody.Enabled = false; break;
            case "the zombie's own body disabled: the free carrier's push moves the carrier": body.Enabled = false; break;
            default: body.Enabled = true; break;
        }
        // Reaches 0.3 into the wall's face and 0.1 into the probe.
        zombie.Transform.Position = new Vector3(0, 0, 1.2f);
        world.Tick();
        world.Tick();

        Assert.Equal("trigger=Probe", zombie.GetComponent<Ears>()!.Heard.LastOrDefault(h => h.EndsWith("Probe")));
        Assert.Equal(carrierZ, carrier.Transform.Position.Z, 4);
        Assert.Equal(zombieZ, zombie.Transform.Position.Z, 4);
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

    [Fact]
    public void A_ray_asks_the_colliders_under_the_layer_their_object_has_now()
    {
        var world = Worlds.New();
        var zombie = Zombie(world, "Turncoat", new Vector3(0, 0, 5));
        world.Tick();
        var along = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);

        zombie.Layer = WallLayer;

        Assert.False(world.Physics.Raycast(along, out _, 100, Layers.Mask(EnemyLayer)));
        Assert.True(world.Physics.Raycast(along, out var hit, 100, Layers.Mask(WallLayer)));
        Assert.Same(zombie, hit.Object);
    }

    // Bullets take the last collider a query gives, so the order of a query's results is part of
    // the game: layer by layer, the large colliders first, then cell by cell (x, then z) in the
    // order the colliders were registered, each collider where it is first met.
    [Fact]
    public void Overlap_results_come_layer_by_layer_large_ones_first_then_cell_by_cell_in_collider_order()
    {
        var world = Worlds.New();
        var random = new GameRandom(5);
        var all = new List<SphereCollider>();
        for (var i = 0; i < 600; i++)
        {
            var o = world.CreateObject($"s{i}");
            o.Layer = EnemyLayer + random.Range(0, 3);
            // A few far away, whose cells share the hash buckets of near ones; the third layer
            // has none, so its cells span a small field, a bucket a cell.
            var far = o.Layer != BulletLayer;
            var x = random.Range(-30f, 30f) + (far && i % 50 == 0 ? 4096 : 0);
            var z = random.Range(-30f, 30f) + (far && i % 50 == 25 ? -4096 : 0);
            o.Transform.Position = new Vector3(x, 0, z);
            all.Add(o.AddComponent(new SphereCollider { Radius = i % 97 == 0 ? 30f : random.Range(0.3f, 3f) }));
        }
        world.Tick();

        // Between rounds one layer moves, colliders come and go and one changes layer; the
        // layers that stayed as they were keep their grids.
        for (var round = 0; round < 5; round++)
        {
            if (round > 0)
            {
                foreach (var c in all.Where((c, i) => c.SceneObject.Layer == EnemyLayer && i % (round + 2) == 0))
                {
                    c.Transform.Position += new Vector3(random.Range(-6f, 6f), 0, random.Range(-6f, 6f));
                }
                // Every other round only moves: the moved layer alone must build again.
                for (var k = 0; k < (round % 2 == 0 ? 3 : 0); k++)
                {
                    var gone = all[random.Range(0, all.Count)];
                    world.Destroy(gone.SceneObject);
                    all.Remove(gone);
                    var o = world.CreateObject($"new{round}.{k}");
                    o.Layer = EnemyLayer + random.Range(0, 3);
                    o.Transform.Position = new Vector3(random.Range(-30f, 30f), 0, random.Range(-30f, 30f));
                    all.Add(o.AddComponent(new SphereCollider { Radius = random.Range(0.3f, 3f) }));
                }
                if (round % 2 == 0)
                {
                    all[random.Range(0, all.Count)].SceneObject.Layer = EnemyLayer + random.Range(0, 3);
                }
                world.Tick();
            }
            for (var q = 0; q < 60; q++)
            {
                var center = new Vector3(random.Range(-35f, 35f) + (q % 10 == 0 ? 4096 : 0), 0, random.Range(-35f, 35f));
                var radius = random.Range(0.5f, 12f);
                var mask = q % 3 == 0 ? Layers.Everything : Layers.Mask(EnemyLayer, BulletLayer);
                var expected = ExpectedOverlap(all, center, radius, mask);
                Assert.Equal(expected, world.Physics.OverlapSphere(center, radius, mask));
                // The overload with a visitor fills the same list and tells of each entry as it is added.
                var told = new Told(new List<(Collider, int)>());
                var results = new List<Collider>();
                world.Physics.OverlapSphere(center, radius, mask, results, ref told);
                Assert.Equal(expected, results);
                Assert.Equal(results.Select((c, i) => (c, i)), told.Seen);
            }
        }
    }

    /// <summary>Writes the triggers its object hears about, and nothing of collisions.</summary>
    private sealed class TriggerEars : Component
    {
        public readonly List<string> Heard = new();
        public Action<Collider>? OnEnter;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Heard.Add("trigger+" + other.Name);
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerStay(Collider other) => Heard.Add("trigger=" + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Heard.Add("trigger-" + other.Name);
    }

    /// <summary>Writes the collisions its object hears about, as a crowd's zombie does, and nothing of triggers.</summary>
    private sealed class CollisionEars : Component
    {
        public readonly List<string> Heard = new();

        protected internal override void OnCollisionEnter(Collision c) => Heard.Add("hit+" + c.Object.Name);

        protected internal override void OnCollisionStay(Collision c) => Heard.Add("hit=" + c.Object.Name);

        protected internal override void OnCollisionExit(Collision c) => Heard.Add("hit-" + c.Object.Name);
    }

    // A target that hears only collisions, its sphere on its own object or on a part below its body.
    private static (SceneObject Target, SceneObject Holder) CollisionTarget(World world, bool onPart)
    {
        var target = world.CreateObject("Target");
        target.Layer = EnemyLayer;
        target.AddComponent<Body>();
        target.AddComponent<CollisionEars>();
        var holder = target;
        if (onPart)
        {
            holder = world.CreateObject("Part", target.Transform);
            holder.Layer = EnemyLayer;
        }
        holder.AddComponent(new SphereCollider { Radius = 1 });
        return (target, holder);
    }

    private static SceneObject TriggerBullet(World world, Vector3 at)
    {
        var bullet = world.CreateObject("Bullet");
        bullet.Layer = BulletLayer;
        bullet.Transform.Position = at;
        bullet.AddComponent(new Body { IsKinematic = true });
        bullet.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        return bullet;
    }

    // The step tells triggers only to objects where a component hears them, but keeps every
    // contact: a listener that comes while a bullet is inside hears it stay and leave, not begin.
    [Theory]
    [InlineData(false, false, "on the collider's object, hearing triggers only")]
    [InlineData(false, true, "on the collider's object, hearing both kinds")]
    [InlineData(true, false, "on the body's object above the collider's part, hearing triggers only")]
    [InlineData(true, true, "on the body's object above the collider's part, hearing both kinds")]
    public void A_listener_that_comes_during_a_trigger_contact_hears_it_stay_and_end(bool onPart, bool hearsBoth, string what)
    {
        var world = Worlds.New();
        var (target, _) = CollisionTarget(world, onPart);
        var bullet = TriggerBullet(world, new Vector3(0, 0, 0.5f));
        bullet.AddComponent<TriggerEars>();
        world.Tick();
        world.Tick();

        List<string> heard = hearsBoth ? target.AddComponent<Ears>().Heard : target.AddComponent<TriggerEars>().Heard;
        world.Tick();
        bullet.Transform.Position = new Vector3(0, 0, 9);
        world.Tick();
        world.Tick();

        Assert.True(new[] { "trigger=Bullet", "trigger-Bullet" }.SequenceEqual(heard), $"{what}: heard {string.Join(", ", heard)}");
        Assert.Equal(new[] { "trigger+Target", "trigger=Target", "trigger=Target", "trigger-Target" }, bullet.GetComponent<TriggerEars>()!.Heard.Select(h => h.Replace("Part", "Target")));
        Assert.Empty(target.GetComponent<CollisionEars>()!.Heard);
    }

    // What an object hears follows its components as they come and go by every path, one kind
    // counted apart from the other: taking one listener away leaves the others hearing.
    [Theory]
    [InlineData("added", "trigger=Bullet")]
    [InlineData("copied from a template", "trigger=Bullet")]
    [InlineData("added twice, one destroyed", "trigger=Bullet")]
    [InlineData("added with one of both kinds, that one destroyed", "trigger=Bullet")]
    [InlineData("added, then disabled", "")]
    [InlineData("added, disabled and enabled again", "trigger=Bullet")]
    [InlineData("added, then destroyed", "")]
    [InlineData("added to a body that came after the collider, on the object above", "trigger=Bullet")]
    public void An_object_hears_triggers_while_a_trigger_listener_is_on_it_and_enabled(string how, string expected)
    {
        var world = Worlds.New();
        TriggerBullet(world, new Vector3(0, 0, 0.5f));
        var listeners = new List<TriggerEars>();
        if (how.StartsWith("copied"))
        {
            var template = SceneObject.CreateTemplate("Target");
            template.Layer = EnemyLayer;
            template.AddComponent<Body>();
            template.AddComponent<CollisionEars>();
            template.AddComponent(new SphereCollider { Radius = 1 });
            template.AddComponent<TriggerEars>();
            listeners.Add(world.Instantiate(template).GetComponent<TriggerEars>()!);
        }
        else if (how.StartsWith("added to a body"))
        {
            var target = world.CreateObject("Target");
            var part = world.CreateObject("Part", target.Transform);
            part.Layer = EnemyLayer;
            part.AddComponent(new SphereCollider { Radius = 1 });
            world.Tick();
            target.AddComponent<Body>();
            world.Tick();
            listeners.Add(target.AddComponent<TriggerEars>());
        }
        else
        {
            var (target, _) = CollisionTarget(world, onPart: false);
            var ears = target.AddComponent<TriggerEars>();
            listeners.Add(ears);
            if (how.Contains("twice"))
            {
                listeners.Add(target.AddComponent<TriggerEars>());
                world.Destroy(listeners[^1]);
            }
            if (how.Contains("both kinds"))
            {
                world.Destroy(target.AddComponent<Ears>());
            }
            if (how.Contains("disabled"))
            {
                ears.Enabled = false;
            }
            if (how.Contains("enabled again"))
            {
                ears.Enabled = true;
            }
            if (how.EndsWith("then destroyed"))
            {
                world.Destroy(ears);
            }
        }
        world.Tick();
        world.Tick();
        world.Tick();

        var heard = listeners.SelectMany(e => e.Heard).Where(h => h != "trigger+Bullet");
        Assert.True((expected == "" ? [] : new[] { expected, expected }).SequenceEqual(heard), $"{how}: heard {string.Join(", ", heard)}");
    }

    // A body knows the colliders it moves, so that a listener coming to its object reaches them:
    // one of its parts taken by a body of its own must not make it forget the other.
    [Fact]
    public void A_listener_on_a_bodys_object_hears_for_the_parts_it_still_moves()
    {
        var world = Worlds.New();
        TriggerBullet(world, new Vector3(10, 0, 0));
        var target = world.CreateObject("Target");
        target.AddComponent<Body>();
        var parts = new[] { 0f, 10f }.Select(x =>
        {
            var part = world.CreateObject("Part", target.Transform);
            part.Layer = EnemyLayer;
            part.Transform.Position = new Vector3(x, 0, 0);
            part.AddComponent(new SphereCollider { Radius = 1 });
            return part;
        }).ToList();
        parts[0].AddComponent(new Body { IsKinematic = true });

        var ears = target.AddComponent<TriggerEars>();
        world.Tick();

        Assert.Equal(new[] { "trigger+Bullet" }, ears.Heard);
    }

    // A contact is told to one side, then the other: what the first side's call changes on the
    // other (a listener come, the collider gone) counts for the second.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_added_by_the_other_sides_call_hears_the_same_contact(bool firstTakesTheColliderOut)
    {
        var world = Worlds.New();
        // Made first, the bullet is told first.
        var bullet = TriggerBullet(world, new Vector3(0, 0, 0.5f));
        CollisionTarget(world, onPart: false);
        TriggerEars? added = null;
        bullet.AddComponent(new TriggerEars
        {
            OnEnter = other =>
            {
                if (firstTakesTheColliderOut)
                {
                    other.Enabled = false;
                }
                added = other.SceneObject.AddComponent<TriggerEars>();
            },
        });

        world.Tick();

        Assert.Equal(new[] { "trigger+Bullet" }, added!.Heard);
    }

    private readonly struct Told(List<(Collider, int)> seen) : PhysicsWorld.IQueryVisitor
    {
        public List<(Collider, int)> Seen { get; } = seen;

        public void Found(Collider collider, int index) => Seen.Add((collider, index));
    }

    // A ray, whether it meets an enemy within its length and, where the table says, what it meets first among enemies and walls.
    public static TheoryData<string, Vector3, Vector3, float, bool, string?> Rays => new()
    {
        { "from high above, slanting down as a camera's", new Vector3(-60, 80, -70), new Vector3(0.5f, -0.6f, 0.62f), 1000f, true, null },
        { "straight down onto the crowd", new Vector3(3.3f, 50, -7.1f), -Vector3.UnitY, 1000f, true, null },
        { "level along x into a long wall", new Vector3(-80, 1, 2.5f), Vector3.UnitX, 1000f, true, "Long wall" },
        { "level along z, stopping short of the crowd", new Vector3(4, 0.8f, -80), Vector3.UnitZ, 20f, false, null },
        { "level along z by a cell's edge", new Vector3(8.3f, 1.2f, -80), Vector3.UnitZ, 1000f, true, "Stepper" },
        { "up from below the ground", new Vector3(1, -5, -2), new Vector3(0.2f, 1, 0.1f), 1000f, true, null },
        { "along a diagonal just over the ground", new Vector3(-50, 0.5f, -50), new Vector3(1, 0, 1), 200f, true, null },
        { "over everything, skyward", new Vector3(0, 20, 0), new Vector3(0.3f, 1, 0), 1000f, true, null },
        { "from far outside, towards the far colliders", new Vector3(4000, 1, 0), new Vector3(1, 0, 0.02f), 1000f, true, null },
    };

    // A ray over a crowd walks the cells of the last step's grid under its path: it must find what
    // asking every collider finds, with the colliders moved a little since the step, some gone,
    // some new (placed anywhere) and some moved to another layer.
    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_through_the_grid_finds_what_asking_every_collider_finds(string what, Vector3 origin, Vector3 direction, float length, bool meetsCrowd, string? first)
    {
        var world = Worlds.New();
        var ray = new Ray(origin, Vector3.Normalize(direction));
        // Beside the ray at the step, in cells the ray does not cross; then it steps onto the ray.
        var side = Vector3.Cross(ray.Direction, Vector3.UnitY) is { } across && across.LengthSquared() > 0.01f ? Vector3.Normalize(across) : Vector3.UnitX;
        var stepper = world.CreateObject("Stepper");
        stepper.Layer = EnemyLayer;
        stepper.Transform.Position = ray.GetPoint(25) + side * 1.25f;
        stepper.AddComponent(new SphereCollider { Radius = 0.4f });
        var random = new GameRandom(9);
        var crowd = new List<SceneObject>();
        for (var i = 0; i < 300; i++)
        {
            var o = world.CreateObject($"z{i}");
            o.Layer = EnemyLayer;
            var far = i % 60 == 0 ? 4096 : 0;
            o.Transform.Position = new Vector3(random.Range(-40f, 40f) + far, random.Range(0f, 2f), random.Range(-40f, 40f));
            o.Transform.LocalScale = new Vector3(i % 7 == 0 ? 1.5f : 1);
            o.AddComponent(new SphereCollider { Radius = random.Range(0.3f, 2f), Center = new Vector3(0, 0.5f, 0) });
            crowd.Add(o);
        }
        for (var i = 0; i < 100; i++)
        {
            var o = world.CreateObject($"w{i}");
            o.Layer = WallLayer;
            o.Transform.Position = new Vector3(random.Range(-45f, 45f), 0, random.Range(-45f, 45f));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6.3f), random.Range(-0.3f, 0.3f), 0);
            o.AddComponent(new BoxCollider { Size = new Vector3(random.Range(0.5f, 9f), random.Range(0.5f, 4f), random.Range(0.3f, 2f)), Center = new Vector3(0, 1, 0) });
        }
        var longWall = world.CreateObject("Long wall");
        longWall.Layer = WallLayer;
        longWall.Transform.Position = new Vector3(-60, 0, 0);
        longWall.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        longWall.AddComponent(new BoxCollider { Size = new Vector3(90, 3, 1), Center = new Vector3(0, 1.5f, 0) });
        var ground = world.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
        for (var i = 0; i < 10; i++)
        {
            var o = world.CreateObject($"b{i}");
            o.Layer = BulletLayer;
            o.Transform.Position = new Vector3(random.Range(-40f, 40f), 1, random.Range(-40f, 40f));
            o.AddComponent(new SphereCollider { Radius = 0.6f });
        }
        world.Tick();

        stepper.Transform.Position -= side * 0.95f;
        foreach (var z in crowd.Where((_, i) => i % 3 == 0))
        {
            z.Transform.Position += new Vector3(random.Range(-0.9f, 0.9f), random.Range(-0.9f, 0.9f), random.Range(-0.9f, 0.9f));
        }
        // Some step towards the ray as far as the margin lets them, from cells it does not cross.
        foreach (var z in crowd.Where((_, i) => i % 3 == 1))
        {
            var at = z.Transform.Position;
            var toRay = ray.GetPoint(MathF.Max(0, Vector3.Dot(at - ray.Origin, ray.Direction))) - at;
            z.Transform.Position += Vector3.Clamp(toRay, new Vector3(-0.95f), new Vector3(0.95f));
        }
        foreach (var z in crowd.Where((_, i) => i % 17 == 5))
        {
            z.SetActive(false);
        }
        foreach (var z in crowd.Where((_, i) => i % 23 == 7))
        {
            z.Layer = WallLayer;
        }
        for (var i = 0; i < 12; i++)
        {
            var o = world.CreateObject($"new{i}");
            o.Layer = EnemyLayer;
            o.Transform.Position = i % 2 == 0
                ? origin + Vector3.Normalize(direction) * random.Range(35f, 120f) + new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f))
                : new Vector3(random.Range(-40f, 40f), 1, random.Range(-40f, 40f));
            o.AddComponent(new SphereCollider { Radius = random.Range(0.3f, 1.5f) });
        }

        foreach (var mask in new[] { Layers.Everything, Layers.Mask(EnemyLayer), Layers.Mask(EnemyLayer, WallLayer), Layers.Mask(BulletLayer, GroundLayer) })
        {
            var expected = world.Physics.Raycast(ray, out var everyone, length, mask, throughGrid: false);
            var found = world.Physics.Raycast(ray, out var grid, length, mask);
            Assert.True(expected == found, $"{what}, mask {mask:x}: found {found}, asking everyone {expected}");
            Assert.Equal(everyone, grid);
            if (mask == Layers.Mask(EnemyLayer))
            {
                Assert.True(meetsCrowd == found, $"{what}: meets the crowd {found}");
            }
            if (mask == Layers.Mask(EnemyLayer, WallLayer) && first != null)
            {
                Assert.Equal(first, grid.Object?.Name);
            }
        }
    }

    private static Collider[] ExpectedOverlap(List<SphereCollider> all, Vector3 center, float radius, int mask)
    {
        static (int X0, int Z0, int X1, int Z1) Cells(Vector3 c, float r) =>
            ((int)MathF.Floor((c.X - r) / PhysicsWorld.CellSize), (int)MathF.Floor((c.Z - r) / PhysicsWorld.CellSize),
             (int)MathF.Floor((c.X + r) / PhysicsWorld.CellSize), (int)MathF.Floor((c.Z + r) / PhysicsWorld.CellSize));
        var q = Cells(center, radius + PhysicsWorld.QueryMargin);
        var ordered = new List<(int Layer, int Large, int X, int Z, int Id, SphereCollider C)>();
        foreach (var c in all.Where(c => Layers.Contains(mask, c.SceneObject.Layer)))
        {
            var own = Cells(c.WorldCenter, c.WorldRadius);
            if (own.X1 - own.X0 > 12 || own.Z1 - own.Z0 > 12)
            {
                ordered.Add((c.SceneObject.Layer, 0, 0, 0, c.PhysicsId, c));
            }
            else if (own.X1 >= q.X0 && own.X0 <= q.X1 && own.Z1 >= q.Z0 && own.Z0 <= q.Z1)
            {
                ordered.Add((c.SceneObject.Layer, 1, Math.Max(own.X0, q.X0), Math.Max(own.Z0, q.Z0), c.PhysicsId, c));
            }
        }
        return ordered.OrderBy(e => (e.Layer, e.Large, e.X, e.Z, e.Id))
            .Where(e => Vector3.DistanceSquared(e.C.WorldCenter, center) < MathF.Pow(radius + e.C.WorldRadius, 2))
            .Select(e => (Collider)e.C).ToArray();
    }
}
