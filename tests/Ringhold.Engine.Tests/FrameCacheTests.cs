/*
 * Edits one scene many times over and, after each edit, compares the frame from the world's
 * long-lived builder with one filled by a builder made on the spot. Scene sets up the camera and
 * sun, Figure and Loose add grouped and ungrouped shapes, and Same captures both frames and hands
 * their lists to SameEntries, which compares them entry by entry down to the float bits. The edits
 * run in order on one world, so an edit starts from what the earlier ones left, and its child
 * indexes depend on them.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

/// <summary>
/// The world's own builder keeps what it learnt from frame to frame; whatever happens to the scene
/// between two frames, it must lay out exactly what a builder that has never seen the scene lays out.
/// </summary>
public class FrameCacheTests
{
    /// <summary>
    /// The sun shines down and towards +x, so a shape out of view on the -x side can still throw
    /// its shadow into the picture; the test places shapes there to fill the caster list.
    /// </summary>
    private static World Scene()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(1280, 720);
        var eye = world.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 12, -14);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>();
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(1, -1, 0.3f));
        sun.AddComponent<DirectionalLight>();
        // Must match the flag on the fresh output in Same, or one side would list casters and the
        // other none.
        world.Output.CollectsShadowCasters = true;
        return world;
    }

    /// <summary>A figure like a zombie's: a group at the root, a body, an arm with a sleeve standing in for the hand, a see-through glow.</summary>
    private static SceneObject Figure(World world, string name, Vector3 at)
    {
        var root = world.CreateObject(name);
        root.Transform.Position = at;
        // The limits of 40 and 12 pixels split the figures into three levels of detail, so walking
        // one nearer or further changes which of its parts are drawn.
        root.AddComponent(new DetailGroup { Center = new Vector3(0, 1, 0), Radius = 1.5f, ReducedBelowPixels = 40, LeastBelowPixels = 12 });
        // Creation order is relied on later: the body is child 0 of the root, the glow child 1,
        // and the arm child 0 of the body. Creating them in another order would make the steps
        // change other parts than their names say.
        var body = world.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent(new MeshRenderer { Color = Color.White, Size = new Vector3(0.6f, 1, 0.4f) });
        var arm = world.CreateObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0.4f, 0.2f, 0);
        // Shown down to the reduced level, where the far size and offset take over; the hand below
        // is shown at full detail alone, so a change of level alters both the number of entries
        // and the arm's matrix.
        arm.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Color = Color.Red, ShownAt = DetailLevels.Full | DetailLevels.Reduced, FarSize = new Vector3(0.2f, 0.9f, 0.2f), FarOffset = new Vector3(0, -0.3f, 0) });
        var hand = world.CreateObject("Hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        hand.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Color = Color.Black, ShownAt = DetailLevels.Full, Size = new Vector3(0.2f) });
        var glow = world.CreateObject("Glow", root.Transform);
        glow.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Color = new Color(1, 1, 0, 0.5f), Unlit = true });
        return root;
    }

    /// <summary>
    /// Has no detail group of its own, so it comes under one just when a step moves it below a
    /// figure.
    /// </summary>
    private static SceneObject Loose(World world, string name, Vector3 at, PrimitiveShape shape)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent(new MeshRenderer { Shape = shape, Color = Color.Blue });
        return obj;
    }

    /// <summary>
    /// The world's builder goes through CaptureFrame and may use what it kept; the new one has
    /// nothing to go by but the scene as it stands, which makes its result the reference.
    /// </summary>
    private static void Same(World world, string step)
    {
        var kept = world.CaptureFrame();
        var fresh = new FrameOutput { CollectsShadowCasters = true };
        new FrameBuilder(world).Fill(fresh);
        // The count marks where the opaque entries end and the see-through ones begin in the draw
        // list, so it is compared besides the entries themselves.
        Assert.True(kept.OpaqueCount == fresh.OpaqueCount, $"{step}: {kept.OpaqueCount} opaque, not {fresh.OpaqueCount}");
        SameEntries(kept.Draws, fresh.Draws, step + ", draws");
        SameEntries(kept.ShadowCasters, fresh.ShadowCasters, step + ", shadow casters");
    }

    /// <summary>
    /// Compares position by position, so the same entries in another order fail too.
    /// </summary>
    private static void SameEntries(List<DrawEntry> kept, List<DrawEntry> fresh, string what)
    {
        // Checked first, as the loop indexes both lists by the length of the kept one.
        Assert.True(kept.Count == fresh.Count, $"{what}: {kept.Count} entries, not {fresh.Count}");
        for (var i = 0; i < kept.Count; i++)
        {
            var (a, b) = (kept[i], fresh[i]);
            Assert.True(a.Shape == b.Shape && a.Flags == b.Flags && a.Color == b.Color && Bits(a.World).SequenceEqual(Bits(b.World)), $"{what}: entry {i} is {a}, not {b}");
        }
    }

    /// <summary>
    /// Raw bits leave no room for rounding: a matrix worked out by another route that differs in
    /// its last digit fails, and 0 and -0, equal as floats, count as different.
    /// </summary>
    private static int[] Bits(Matrix4x4 m) =>
        [.. new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }.Select(BitConverter.SingleToInt32Bits)];

    [Fact]
    public void The_kept_builder_lays_out_what_a_new_one_does_whatever_changes_between_frames()
    {
        var world = Scene();
        var near = Figure(world, "Near", new Vector3(-2, 0, -4));
        var mid = Figure(world, "Mid", new Vector3(3, 0, 14));
        var far = Figure(world, "Far", new Vector3(0, 0, 70));
        // Behind the camera, and just off the view on the sun's side (its shadow falls in).
        Figure(world, "Behind", new Vector3(0, 0, -40));
        var aside = Figure(world, "Aside", new Vector3(-26, 4, 4));
        // Only changed in place, so that it is drawn from its group's list between changes.
        var steady = Figure(world, "Steady", new Vector3(2, 0, 3));
        var loose = Loose(world, "Loose", new Vector3(1, 0, 1), PrimitiveShape.Cone);
        Loose(world, "Off", new Vector3(-30, 3, 0), PrimitiveShape.Box);
        Same(world, "first frame");
        // With nothing changed, this second frame can come wholly from what the first one left
        // behind.
        Same(world, "unchanged");

        // The order matters, as parts are reached by child index at the time the step runs.
        // Destroying near's body's child 0 takes the arm and the hand below it; mid's arm, being
        // child 0 ahead of the new hat, then moves to far's body. Switching off is paired with
        // switching on again, so later steps find the part back in use. The inner group's limits
        // of 400 and 200 pixels lie far above the outer 40 and 12, so the two would ask for
        // different levels at the same size.
        var steps = new (string Step, Action Change)[]
        {
            ("the near figure walks off", () => near.Transform.Position = new Vector3(-2, 0, 30)),
            ("the far one comes close", () => far.Transform.Position = new Vector3(1, 0, -5)),
            ("a figure turns and grows", () => { mid.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0.2f); mid.Transform.LocalScale = new Vector3(1.5f); }),
            ("a part is added under a group", () => Loose(world, "Hat", Vector3.Zero, PrimitiveShape.Cone).Transform.SetParent(mid.Transform.GetChild(0), false)),
            ("a part is destroyed", () => { world.Destroy(near.Transform.GetChild(0).GetChild(0).Owner); world.Tick(); }),
            ("an arm goes to another figure", () => mid.Transform.GetChild(0).GetChild(0).SetParent(far.Transform.GetChild(0), false)),
            ("a loose part goes under a group", () => loose.Transform.SetParent(mid.Transform, false)),
            ("a part leaves its group", () => far.Transform.GetChild(1).SetParent(null, true)),
            ("a renderer is switched off", () => far.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled = false),
            ("and on again", () => far.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled = true),
            ("a limb is deactivated", () => far.Transform.GetChild(0).Owner.SetActive(false)),
            ("and activated", () => far.Transform.GetChild(0).Owner.SetActive(true)),
            ("a whole figure is deactivated", () => mid.SetActive(false)),
            ("and activated", () => mid.SetActive(true)),
            ("a group is switched off", () => mid.GetComponent<DetailGroup>()!.Enabled = false),
            ("and on", () => mid.GetComponent<DetailGroup>()!.Enabled = true),
            ("a group inside a group", () => mid.Transform.GetChild(0).Owner.AddComponent(new DetailGroup { Radius = 0.5f, ReducedBelowPixels = 400, LeastBelowPixels = 200 })),
            ("a listed part is switched off", () => steady.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled = false),
            ("and on", () => steady.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.Enabled = true),
            ("a listed limb is deactivated", () => steady.Transform.GetChild(0).GetChild(0).Owner.SetActive(false)),
            ("and activated", () => steady.Transform.GetChild(0).GetChild(0).Owner.SetActive(true)),
            ("a listed part is shown at other levels", () => steady.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!.ShownAt = DetailLevels.Least),
            ("a listed part is destroyed", () => { world.Destroy(steady.Transform.GetChild(1).Owner); world.Tick(); }),
            ("a listed group is switched off", () => steady.GetComponent<DetailGroup>()!.Enabled = false),
            ("and on", () => steady.GetComponent<DetailGroup>()!.Enabled = true),
            ("a part's look changes", () => { var r = far.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!; r.Color = Color.Green; r.ShownAt = DetailLevels.Least; r.Size = new Vector3(2); }),
            ("a renderer is added to a group's root", () => aside.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Plane, Color = Color.Black })),
            ("a renderer is destroyed", () => { world.Destroy(aside.GetComponent<MeshRenderer>()!); world.Tick(); }),
            ("a figure is copied", () => world.Instantiate(mid).Transform.Position = new Vector3(4, 0, 2)),
            ("a figure is destroyed", () => { world.Destroy(aside); world.Tick(); }),
            ("the camera turns away", () => world.MainCamera!.Transform.LookAt(new Vector3(-40, 0, -10))),
            ("and back", () => world.MainCamera!.Transform.LookAt(Vector3.Zero)),
            ("a new figure far off", () => Figure(world, "New", new Vector3(-8, 0, 50))),
        };
        foreach (var (step, change) in steps)
        {
            change();
            // Compared twice: first with the change fresh, then with nothing new, when a wrong
            // result stored while handling the change would come to light.
            Same(world, step);
            Same(world, step + ", again");
        }
        // Two empty lists also compare equal, so this makes sure that the last frame had casters
        // to compare.
        Assert.NotEmpty(world.Output.ShadowCasters);
    }
}
