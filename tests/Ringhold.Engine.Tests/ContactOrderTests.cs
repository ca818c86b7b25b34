using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

// Contacts are told in the order the step found them, the lower collider id's side first, then the
// ones that ended in the order they were found the step before; the calls draw random numbers and
// change the game, so that order is part of the behaviour.
public class ContactOrderTests
{
    private const int ProbeLayer = 10, CrowdLayer = 8;

    /// <summary>Writes each trigger its object hears, with its own name, into a journal shared by the scene.</summary>
    private sealed class Journal : Component
    {
        public List<string> Lines = null!;
        // Written instead of the object's name, where one object has two.
        public string? As;
        public Action<Collider>? OnStay;
        public Action<Collider>? OnEnter;

        private string Me => As ?? Name;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Lines.Add($"{Me}+{other.Name}");
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerStay(Collider other)
        {
            Lines.Add($"{Me}={other.Name}");
            OnStay?.Invoke(other);
        }

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Me}-{other.Name}");
    }

    /// <summary>A component that hears no contacts, to stand before or after a listener.</summary>
    private sealed class Deaf : Component
    {
    }

    private static World Scene(out SceneObject probe, out List<string> lines, params string[] crowd) => Scene(out probe, out lines, null, false, crowd);

    private static World Scene(out SceneObject probe, out List<string> lines, Component? probeHears, params string[] crowd) => Scene(out probe, out lines, probeHears, false, crowd);

    // Made first, the probe finds its crowd in collider order; made last, each of the crowd finds it.
    private static World Scene(out SceneObject probe, out List<string> lines, Component? probeHears, bool probeLast, params string[] crowd)
    {
        var world = Worlds.New();
        world.Physics.IgnoreLayerCollision(CrowdLayer, CrowdLayer);
        lines = new List<string>();
        var l = lines;
        // In the middle of one cell.
        SceneObject Probe() => Member(world, "P", ProbeLayer, new Vector3(2, 0, 2), 1.5f, l, probeHears);
        probe = probeLast ? null! : Probe();
        foreach (var name in crowd)
        {
            Member(world, name, CrowdLayer, new Vector3(2, 0, 2.5f), 0.3f, lines);
        }
        probe = probeLast ? Probe() : probe;
        return world;
    }

    private static SceneObject Member(World world, string name, int layer, Vector3 at, float radius, List<string> lines, Component? hears = null)
    {
        var o = world.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent(new Body { IsKinematic = true });
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
        o.AddComponent(hears ?? new Journal { Lines = lines });
        return o;
    }

    private static string[] Step(World world, List<string> lines)
    {
        lines.Clear();
        world.Tick();
        return lines.ToArray();
    }

    private static SceneObject Named(World world, string name) => world.Find(name)!;

    [Fact]
    public void Pairs_taken_out_in_a_step_leave_the_others_order_and_a_collider_on_a_freed_id_begins_anew()
    {
        var world = Scene(out var probe, out var lines, "A", "B", "C", "D");
        Assert.Equal(new[] { "P+A", "A+P", "P+B", "B+P", "P+C", "C+P", "P+D", "D+P" }, Step(world, lines));

        // B's collider goes while its contact is told: B's side still hears it, the pair is forgotten.
        probe.GetComponent<Journal>()!.OnStay = other =>
        {
            if (other.Name == "B")
            {
                other.Enabled = false;
            }
        };
        Assert.Equal(new[] { "P=A", "A=P", "P=B", "B=P", "P=C", "C=P", "P=D", "D=P" }, Step(world, lines));
        probe.GetComponent<Journal>()!.OnStay = null;

        // E takes the id B left, which comes before C's: its contact begins, though the pair's key
        // is the one B had; C leaves, and its end comes after the contacts found.
        var e = Member(world, "E", CrowdLayer, new Vector3(2, 0, 2.5f), 0.3f, lines);
        Named(world, "C").Transform.Position = new Vector3(30, 0, 30);
        Assert.Equal(new[] { "P=A", "A=P", "P+E", "E+P", "P=D", "D=P", "P-C", "C-P" }, Step(world, lines));

        // A collider taken out between steps is told no end; the others last.
        Named(world, "A").GetComponent<SphereCollider>()!.Enabled = false;
        Assert.Equal(new[] { "P=E", "E=P", "P=D", "D=P" }, Step(world, lines));
        e.Transform.Position = new Vector3(30, 0, 30);
        Assert.Equal(new[] { "P=D", "D=P", "P-E", "E-P" }, Step(world, lines));
    }

    // The contacts that end are told in the order they were found, wherever their pairs lay in the
    // table of keys, many of them at once and among many that last; one taken out while told is
    // forgotten without an end, and the others are found again where they were. Made last, the
    // probe is every pair's higher id.
    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(40, 7, false)]
    [InlineData(300, 3, false)]
    [InlineData(40, 7, true)]
    [InlineData(300, 3, true)]
    public void Contacts_that_end_are_told_in_the_order_they_were_found(int crowd, int every, bool probeLast)
    {
        var names = Enumerable.Range(0, crowd).Select(i => $"Z{i}").ToArray();
        var world = Scene(out var probe, out var lines, null, probeLast, names);
        // The lower id's side is told first.
        string[] Pair(string n, char how) => probeLast ? [$"{n}{how}P", $"P{how}{n}"] : [$"P{how}{n}", $"{n}{how}P"];
        // One step only before: the step's list of contacts grows while the pair goes.
        Step(world, lines);
        var leaving = names.Where((_, i) => i % every == 0).ToArray();
        foreach (var name in leaving)
        {
            Named(world, name).Transform.Position = new Vector3(30, 0, 30);
        }
        var lasting = names.Except(leaving).ToArray();
        var taken = lasting[0];
        probe.GetComponent<Journal>()!.OnStay = other =>
        {
            if (other.Name == taken)
            {
                other.Enabled = false;
            }
        };

        var told = Step(world, lines);
        probe.GetComponent<Journal>()!.OnStay = null;
        var after = Step(world, lines);

        var expected = lasting.SelectMany(n => Pair(n, '=')).Concat(leaving.SelectMany(n => Pair(n, '-')));
        Assert.Equal(expected, told);
        Assert.Equal(lasting.Skip(1).SelectMany(n => Pair(n, '=')), after);
        Assert.Equal(lasting.Length - 1, world.Physics.ContactCount);
    }

    // The walk of an object's components starts at its only listener of the kind: what that
    // listener's call changes on its object counts for the same walk, as it did for a full one.
    [Theory]
    [InlineData("nothing", new[] { "P+A", "A+P" })]
    [InlineData("adds a second listener after it", new[] { "P+A", "P2+A", "A+P" })]
    [InlineData("takes out a component before it", new[] { "P+A", "A+P" })]
    public void The_only_listener_of_an_object_is_told_and_what_its_call_changes_counts_for_the_walk(string does, string[] expected)
    {
        var world = Worlds.New();
        var lines = new List<string>();
        var probe = world.CreateObject("P");
        probe.Layer = ProbeLayer;
        probe.Transform.Position = new Vector3(2, 0, 2);
        var before = probe.AddComponent<Deaf>();
        probe.AddComponent(new Body { IsKinematic = true });
        probe.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true });
        var journal = probe.AddComponent(new Journal { Lines = lines });
        probe.AddComponent<Deaf>();
        Member(world, "A", CrowdLayer, new Vector3(2, 0, 2.5f), 0.3f, lines);
        journal.OnEnter = _ =>
        {
            if (does.StartsWith("adds"))
            {
                probe.AddComponent(new Journal { Lines = lines, As = "P2" });
            }
            else if (does.StartsWith("takes"))
            {
                world.Destroy(before);
            }
        };

        Assert.Equal(expected, Step(world, lines));
        journal.OnEnter = null;
        // The listener moved in the list, or has company: the next step still finds who hears.
        var next = Step(world, lines);
        Assert.Equal(expected.Select(l => l.Replace('+', '=')).Where(l => !l.StartsWith("P2")), next.Where(l => !l.StartsWith("P2")));
    }

    // The step keeps what each side heard when it found the contact, and trusts it only while no
    // listener came or went: one added by the first side's call to the other side, on the
    // collider's own object or on its body's above it, hears the contact in the same step.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_the_first_sides_call_adds_to_the_other_side_hears_the_same_contact(bool onTheBody)
    {
        var world = Scene(out var probe, out var lines);
        var target = world.CreateObject("T");
        target.AddComponent(new Body { IsKinematic = true });
        var part = world.CreateObject("Part", target.Transform);
        part.Layer = CrowdLayer;
        part.Transform.Position = new Vector3(2, 0, 2.5f);
        part.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        probe.GetComponent<Journal>()!.OnEnter = _ => (onTheBody ? target : part).AddComponent(new Journal { Lines = lines, As = "X" });

        Assert.Equal(new[] { "P+Part", "X+P" }, Step(world, lines));
    }

    /// <summary>Acts on the contacts of one other object only, and says so.</summary>
    private sealed class Picky : Component
    {
        public List<string> Lines = null!;
        public SceneObject? Only;
        public SceneObject? Then;

        protected internal override bool HearsTriggerFrom(SceneObject other) => other == Only;

        protected internal override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

        protected internal override void OnTriggerStay(Collider other)
        {
            Lines.Add($"{Name}={other.Name}");
            // Turns to the next one: the step asks again before each call.
            Only = Then;
        }

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");
    }

    [Fact]
    public void A_listener_that_names_the_one_object_it_acts_on_is_told_of_that_ones_contacts_as_it_names_them()
    {
        var picky = new Picky();
        var world = Scene(out _, out var lines, picky, "A", "B", "C");
        picky.Lines = lines;
        picky.Only = Named(world, "B");
        picky.Then = Named(world, "C");

        // B's call names C, whose contact comes after it in the same step; A's came before.
        Assert.Equal(new[] { "A+P", "P=B", "B+P", "P=C", "C+P" }, Step(world, lines));
        picky.Only = Named(world, "A");
        picky.Then = null;
        Assert.Equal(new[] { "P=A", "A=P", "B=P", "C=P" }, Step(world, lines));

        // Ends are told whoever is named.
        Named(world, "B").Transform.Position = new Vector3(30, 0, 30);
        Assert.Equal(new[] { "A=P", "C=P", "P-B", "B-P" }, Step(world, lines));
    }

    /// <summary>Writes the collisions it hears, and says whether a lasting one would do anything.</summary>
    private sealed class Moody : Component
    {
        public List<string> Lines = null!;
        public string As = "";
        public bool Stays = true;

        protected internal override bool HearsCollisionStay => Stays;

        protected internal override void OnCollisionEnter(Collision c) => Lines.Add($"{As}+{c.Object.Name}");

        protected internal override void OnCollisionStay(Collision c) => Lines.Add($"{As}={c.Object.Name}@{c.Point.X}");

        protected internal override void OnCollisionExit(Collision c) => Lines.Add($"{As}-{c.Object.Name}");
    }

    // A listener that says a lasting collision would do nothing now is not told of it, begins and
    // ends still; the next listener on the object is told it as it would have been.
    [Fact]
    public void A_listener_that_hears_no_lasting_collision_now_is_passed_by_and_the_next_is_told_it_whole()
    {
        var world = Worlds.New();
        var lines = new List<string>();
        var wall = world.CreateObject("W");
        wall.Transform.Position = new Vector3(2.5f, 0, 2);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 4) });
        var z = world.CreateObject("Z");
        z.Transform.Position = new Vector3(2, 0, 2);
        // Not pushed out: the contact lasts.
        z.AddComponent(new Body { IsKinematic = true });
        z.AddComponent(new SphereCollider { Radius = 1 });
        var first = z.AddComponent(new Moody { Lines = lines, As = "a", Stays = false });
        z.AddComponent(new Moody { Lines = lines, As = "b" });

        Assert.Equal(new[] { "a+W", "b+W" }, Step(world, lines));
        Assert.Equal(new[] { "b=W@2.5" }, Step(world, lines));
        first.Stays = true;
        Assert.Equal(new[] { "a=W@2.5", "b=W@2.5" }, Step(world, lines));
        first.Stays = false;
        z.Transform.Position = new Vector3(-20, 0, 2);
        Assert.Equal(new[] { "a-W", "b-W" }, Step(world, lines));
    }
}
