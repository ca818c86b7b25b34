/*
 * Checks what World.Instantiate carries from a template or a live object into its copy: which
 * values are taken, which start anew, and where references point afterwards. The tests of the
 * model share BuildTemplate, whose root carries a Brain with references into and out of its own
 * hierarchy; the later ones build smaller objects for a single question. The nested components
 * differ in the access and kind of their fields, as that decides what is copied. Several tests
 * change the source or a copy between two calls, so the order of copying and changing gives the
 * expected values.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class CopyTests
{
    /// <summary>A model: a root with a part; the root's brain points at its part, at an outside object and at itself.</summary>
    private sealed class Brain : Component
    {
        public SceneObject? Part;
        public SceneObject? Outside;
        public Brain? Self;
        public List<Transform> Waypoints = new();
        public int Health = 10;
        /// <summary>
        /// Private, but carried to the copy because of the mark; the unmarked private field below
        /// is not.
        /// </summary>
        [Setting] private float _speed;
        private int _runtimeCounter;
        /// <summary>
        /// Keeps what Part was when OnCreate ran, so a test can tell whether references had been
        /// repointed by then.
        /// </summary>
        public SceneObject? PartSeenAtCreation;

        public float Speed { get => _speed; set => _speed = value; }

        public int RuntimeCounter { get => _runtimeCounter; set => _runtimeCounter = value; }

        protected internal override void OnCreate() => PartSeenAtCreation = Part;
    }

    /// <summary>
    /// Builds the root and its arm as templates, but the outside object as a live one in the world,
    /// beyond the hierarchy that gets copied. RuntimeCounter is set to 99 so that a copy reading 0
    /// proves the value was left behind.
    /// </summary>
    private static (SceneObject Template, SceneObject Outside) BuildTemplate(World world)
    {
        var outside = world.CreateObject("Outside");
        var root = SceneObject.CreateTemplate("Zombie");
        var part = SceneObject.CreateTemplate("Arm");
        part.Transform.SetParent(root.Transform);
        part.Transform.LocalPosition = new Vector3(1, 2, 3);
        part.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Color = Color.Red });
        root.Tag = "Enemy";
        root.Layer = 8;
        var brain = root.AddComponent<Brain>();
        brain.Part = part;
        brain.Outside = outside;
        brain.Self = brain;
        brain.Waypoints.Add(part.Transform);
        brain.Waypoints.Add(outside.Transform);
        brain.Health = 42;
        brain.Speed = 3.5f;
        brain.RuntimeCounter = 99;
        return (root, outside);
    }

    [Fact]
    public void A_copy_repoints_references_inside_the_copied_hierarchy_and_keeps_the_others()
    {
        var world = Worlds.New();
        var (template, outside) = BuildTemplate(world);

        var copy = world.Instantiate(template);

        var brain = copy.GetComponent<Brain>()!;
        var copiedPart = copy.FindChild("Arm")!;
        // Only the start is compared, as a copy's name gets a suffix.
        Assert.StartsWith("Zombie", copy.Name);
        Assert.Equal(("Enemy", 8), (copy.Tag, copy.Layer));
        Assert.NotSame(template.Transform.GetChild(0).Owner, copiedPart);
        Assert.Same(copiedPart, brain.Part);
        Assert.Same(outside, brain.Outside);
        Assert.Same(brain, brain.Self);
        // References inside a list are handled one by one: the arm's transform becomes the copied
        // arm's, the outside one stays. The list itself must be a new one, or adding a waypoint to
        // a copy would change the template.
        Assert.Equal(new[] { copiedPart.Transform, outside.Transform }, brain.Waypoints);
        Assert.NotSame(template.GetComponent<Brain>()!.Waypoints, brain.Waypoints);
        Assert.Equal(new Vector3(1, 2, 3), copiedPart.Transform.LocalPosition);
        var renderer = copiedPart.GetComponent<MeshRenderer>()!;
        Assert.Equal((PrimitiveShape.Cylinder, Color.Red), (renderer.Shape, renderer.Color));
    }

    [Fact]
    public void A_copy_takes_settings_but_not_runtime_state_and_is_created_once_it_is_whole()
    {
        var world = Worlds.New();
        var (template, _) = BuildTemplate(world);

        var brain = world.Instantiate(template).GetComponent<Brain>()!;

        Assert.Equal((42, 3.5f, 0), (brain.Health, brain.Speed, brain.RuntimeCounter));
        // Both sides are the copied arm only if Part was set and repointed before OnCreate was
        // called on the copy.
        Assert.Same(brain.Part, brain.PartSeenAtCreation);
        Assert.Null(template.GetComponent<Brain>()!.PartSeenAtCreation); // templates are never created
    }

    [Fact]
    public void Copies_are_placed_under_the_given_parent_and_copies_of_live_objects_are_independent()
    {
        var world = Worlds.New();
        var (template, _) = BuildTemplate(world);
        var container = world.CreateObject("UseEnemy");
        container.Transform.Position = new Vector3(10, 0, 0);
        // The local position is what the copy keeps under its new parent: 1 within a container at
        // 10 gives 11 in the world.
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        var first = world.Instantiate(template, container.Transform);
        // Copied from a live object, and before the next line sets the first one's Health to 1, so
        // the second must still have the template's 42.
        var second = world.Instantiate(first);
        first.GetComponent<Brain>()!.Health = 1;

        Assert.Same(container.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), first.Transform.Position);
        Assert.Equal(42, second.GetComponent<Brain>()!.Health);
        Assert.StartsWith("Zombie", second.Name);
        // The second copy's reference leads to its own arm, not to that of the first copy it was
        // made from.
        Assert.Same(second.FindChild("Arm"), second.GetComponent<Brain>()!.Part);
    }

    [Fact]
    public void A_copy_is_named_after_what_it_copies_as_that_is_named_now()
    {
        var world = Worlds.New();
        var (template, _) = BuildTemplate(world);
        var name = template.Name;

        var first = world.Instantiate(template);
        Assert.Equal(name + "(Clone)", first.Name);
        // A second copy of the same template gets the same name: copies are not numbered, and
        // names need not be unique.
        Assert.Equal(name + "(Clone)", world.Instantiate(template).Name);
        Assert.Equal(name + "(Clone)(Clone)", world.Instantiate(first).Name);

        // The suffix is added to the source's name at the time of copying, so renaming the source
        // shows in later copies.
        template.Name = "Walker";
        first.Name = "Leader";
        Assert.Equal("Walker(Clone)", world.Instantiate(template).Name);
        Assert.Equal("Leader(Clone)", world.Instantiate(first).Name);
    }

    [Fact]
    public void Templates_are_found_by_resource_path_and_a_missing_one_is_null()
    {
        var world = Worlds.New();
        var (template, _) = BuildTemplate(world);
        world.Resources.Register("Prefabs/Zombie", template);

        Assert.NotNull(world.Instantiate("Prefabs/Zombie"));
        // An unknown path gives null rather than an exception, so a caller has to check the
        // result.
        Assert.Null(world.Instantiate("Prefabs/Nothing"));
    }

    /// <summary>A text written as characters: a label's, a button's tooltip.</summary>
    public sealed record CharsText(string Name, Func<SceneObject, Action<string>> Write, Func<SceneObject, Func<string>> Read, Action<SceneObject, TextCache> Cache);

    /// <summary>
    /// Each case binds the same steps to another component. Write and Read take the object first
    /// and return a delegate, so one case can serve both the object and its copy.
    /// </summary>
    public static TheoryData<CharsText> CharsTexts => new()
    {
        new CharsText("label", o => t => o.GetComponent<UiText>()!.SetText(t), o => () => o.GetComponent<UiText>()!.Text, (o, c) => o.GetComponent<UiText>()!.Strings = c),
        new CharsText("tooltip", o => t => o.GetComponent<UiButton>()!.SetTooltip(t), o => () => o.GetComponent<UiButton>()!.Tooltip, (o, c) => o.GetComponent<UiButton>()!.TooltipStrings = c),
    };

    [Theory]
    [MemberData(nameof(CharsTexts))]
    public void A_text_written_as_characters_reads_and_copies_as_its_text(CharsText text)
    {
        var world = Worlds.New();
        var obj = world.CreateObject("Label");
        obj.AddComponent(new UiText { Text = "old" });
        obj.AddComponent(new UiButton { Tooltip = "old" });
        // Set before the first write, for the last assertion: a text that comes back after another
        // one must be read as the same string instance, not merely an equal one.
        text.Cache(obj, new TextCache());
        var (write, read) = (text.Write(obj), text.Read(obj));
        write("12/20");
        // Copied before it was ever read: the copy has the characters, in a buffer of its own.
        var copy = world.Instantiate(obj);
        // Written after copying and before either side is read: characters shared between the two
        // would make the copy read 11/20 as well.
        write("11/20");
        Assert.Equal(("12/20", "11/20"), (text.Read(copy)(), read()));
        var first = read();
        write("10/20");
        write("11/20");
        Assert.Same(first, read());
    }

    [Fact]
    public void A_copied_renderer_shares_its_look_until_one_side_changes_it()
    {
        var world = Worlds.New();
        var template = SceneObject.CreateTemplate("Part");
        var look = template.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(2), Color = Color.Red });
        var a = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Copied from a copy, before either source is changed, so it keeps size 2 and red whatever
        // happens to them below.
        var live = world.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        look.Color = Color.White;
        a.Size = new Vector3(3);
        // Made after the template turned white, so it is white too, while the size set on the
        // first copy does not reach it.
        var b = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        live.Unlit = true;
        Assert.Equal(
            [(PrimitiveShape.Sphere, new Vector3(2), Color.White, false), (PrimitiveShape.Sphere, new Vector3(3), Color.Red, false),
                (PrimitiveShape.Sphere, new Vector3(2), Color.Red, true), (PrimitiveShape.Sphere, new Vector3(2), Color.White, false)],
            new[] { look, a, live, b }.Select(r => (r.Shape, r.Size, r.Color, r.Unlit)));
    }

    private enum Mood { Calm, Angry }

    private class Walker : Component
    {
        /// <summary>
        /// Private to the base class, so a copy has to look beyond the members Runner itself
        /// declares to take it.
        /// </summary>
        [Setting] private int _legs;
        public Vector3 Home;
        /// <summary>
        /// The constructor without arguments leaves 1 here, so a copy that reads 7 took the value
        /// from its source although the field is readonly.
        /// </summary>
        public readonly int Fixed;

        public Walker() => Fixed = 1;

        public Walker(int fixedValue) => Fixed = fixedValue;

        public int Legs { get => _legs; set => _legs = value; }
    }

    /// <summary>Value settings of its own and of its base class, of several kinds, beside runtime state and a reference.</summary>
    private sealed class Runner : Walker
    {
        public Mood Mood;
        public bool Loud;
        public Quaternion Facing = Quaternion.Identity;
        /// <summary>
        /// A property with no field written out for it; its value is expected in the copy like that
        /// of a public field.
        /// </summary>
        public Color Tint { get; set; } = Color.White;
        public SceneObject? Target;
        private double _stride;
        /// <summary>
        /// Public, so it is copied without a mark, unlike the private _stride.
        /// </summary>
        public int Steps;

        public Runner()
        {
        }

        public Runner(int fixedValue) : base(fixedValue)
        {
        }

        public double Stride { get => _stride; set => _stride = value; }
    }

    [Fact]
    public void A_copy_takes_every_value_setting_of_the_class_and_of_its_bases_and_leaves_runtime_state_new()
    {
        var world = Worlds.New();
        var template = SceneObject.CreateTemplate("Runner");
        var target = SceneObject.CreateTemplate("Flag");
        // Being a child of the runner's object puts the flag inside the copied hierarchy, so the
        // copy's Target must become the copied flag.
        target.Transform.SetParent(template.Transform);
        var runner = template.AddComponent(new Runner(fixedValue: 7)
        {
            Legs = 4, Stride = 2.5, Home = new Vector3(1, 2, 3), Mood = Mood.Angry, Loud = true, Facing = new Quaternion(0, 1, 0, 0),
            Tint = Color.Red, Target = target, Steps = 12,
        });

        var copy = world.Instantiate(template).GetComponent<Runner>()!;

        Assert.Equal((4, new Vector3(1, 2, 3), 7, Mood.Angry, true, new Quaternion(0, 1, 0, 0), Color.Red, 12),
            (copy.Legs, copy.Home, copy.Fixed, copy.Mood, copy.Loud, copy.Facing, copy.Tint, copy.Steps));
        Assert.Same(copy.SceneObject.FindChild("Flag"), copy.Target);
        // A private field without the mark is runtime state: the copy starts it as constructed.
        Assert.Equal((0.0, 2.5), (copy.Stride, runner.Stride));
    }

    /// <summary>
    /// Objects without components may have their emptiness in common, but adding one to any of them
    /// must not show on the others. The check covers a template, its child, two copies of that
    /// child and an object made directly in the world.
    /// </summary>
    [Fact]
    public void Parts_without_components_share_nothing_once_one_of_them_gets_one()
    {
        var world = Worlds.New();
        var template = SceneObject.CreateTemplate("Figure");
        var joint = SceneObject.CreateTemplate("Joint");
        joint.Transform.SetParent(template.Transform);
        var a = world.Instantiate(template).Transform.GetChild(0).Owner;
        var b = world.Instantiate(template).Transform.GetChild(0).Owner;
        var bare = world.CreateObject("Bare");

        a.AddComponent<Body>();
        // Taken after the Body was added, so this copy has one component, while its sibling b,
        // copied earlier from the bare joint, has none.
        var copyOfA = world.Instantiate(a);
        template.AddComponent<SphereCollider>();

        // The template's own collider was added after both copies were made, and counts for its
        // root only: the joint below it stays at 0.
        Assert.Equal([1, 0, 0, 0, 1, 1], new[] { a, b, joint, bare, copyOfA, template }.Select(o => o.Components.Count));
        Assert.Null(b.GetComponent<Body>());
        Assert.NotNull(copyOfA.GetComponent<Body>());
    }
}
