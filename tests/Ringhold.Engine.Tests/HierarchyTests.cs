/*
 * Checks the object tree: the order of components and children, searches by type and name, the
 * active state passed down from ancestors, and world positions through moves and changes of
 * parent. Most tests build a small tree, change it and compare against results worked out by hand.
 * The active state is instead put through seeded random changes and compared with a plain walk up
 * the parents. Positions are compared through AssertNear, which allows for rounding.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class HierarchyTests
{
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    /// <summary>root ─┬─ a ─── a1 (marker "a1")
    ///                └─ b (marker "b")</summary>
    private static (SceneObject Root, SceneObject A, SceneObject A1, SceneObject B) Tree(World world)
    {
        // Neither root nor a carries a marker, so a search from them has to find one below or come
        // back empty.
        var root = world.CreateObject("root");
        var a = world.CreateObject("a", root.Transform);
        var a1 = world.CreateObject("a1", a.Transform);
        var b = world.CreateObject("b", root.Transform);
        a1.AddComponent<Marker>().Id = "a1";
        b.AddComponent<Marker>().Id = "b";
        return (root, a, a1, b);
    }

    [Fact]
    public void An_objects_components_keep_their_order_through_removals_and_a_change_while_walked_is_an_error()
    {
        var world = Worlds.New();
        var obj = world.CreateObject("obj");
        var markers = Enumerable.Range(0, 6).Select(i => obj.AddComponent(new Marker { Id = "m" + i })).ToArray();
        world.Tick();
        // Takes out the first and one from the middle, so the rest must close up twice without
        // changing order: m1, m2, m4, m5.
        world.Destroy(markers[0]);
        world.Destroy(markers[3]);
        world.Tick();
        // A further tick with nothing left to remove must leave the list alone.
        world.Tick();

        Assert.Equal(["m1", "m2", "m4", "m5"], obj.Components.Select(c => ((Marker)c).Id));
        Assert.Equal(4, obj.Components.Count);
        Assert.Same(markers[4], obj.Components[2]);
        // With four left, 4 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Components[4]);
        // A view reads the components as they stand; a walk that sees them change stops.
        var view = obj.Components;
        obj.AddComponent(new Marker { Id = "m6" });
        // The view was taken at four components and counts the fifth, so it is no snapshot. A
        // caller that needs a fixed list has to copy it.
        Assert.Equal(5, view.Count);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var c in obj.Components)
            {
                obj.AddComponent(new Marker());
            }
        });
    }

    [Fact]
    public void Children_keep_their_order_through_moves_and_a_change_while_walked_is_an_error()
    {
        var world = Worlds.New();
        var root = world.CreateObject("root");
        var other = world.CreateObject("other");
        var kids = Enumerable.Range(0, 6).Select(i => world.CreateObject("k" + i, root.Transform)).ToArray();
        // From k0 to k5, k1 and k4 leave and k2 goes to the end, which gives k0, k3, k5, k2.
        kids[1].Transform.SetParent(other.Transform);
        kids[4].Transform.SetParent(null);
        kids[2].Transform.SetAsLastSibling();

        Assert.Equal(["k0", "k3", "k5", "k2"], root.Transform.Children.Select(t => t.Owner.Name));
        Assert.Same(kids[5].Transform, root.Transform.GetChild(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.Children[-1]);
        var view = other.Transform.Children;
        // Joins after k1 in a view taken before the move, which shows that children are read as
        // they stand too.
        kids[0].Transform.SetParent(other.Transform);
        Assert.Equal(["k1", "k0"], view.Select(t => t.Owner.Name));
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in root.Transform.Children)
            {
                // Moving a child takes it out of the list being walked; code that wants to move
                // all children must walk a copy.
                child.SetParent(other.Transform);
            }
        });
    }

    [Fact]
    public void Components_are_found_depth_first_in_sibling_order_and_up_the_ancestors()
    {
        var world = Worlds.New();
        var (root, a, a1, b) = Tree(world);

        // Depth first reaches a1, below the first child, before b, though b is nearer the root.
        Assert.Equal("a1", root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal(new[] { "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        // The search upwards begins with the object itself; from a it finds nothing, as neither a
        // nor root has a marker and a1 lies below.
        Assert.Equal("a1", a1.GetComponentInParent<Marker>()!.Id);
        Assert.Null(a.GetComponentInParent<Marker>());

        // The flag is set on a, yet a1 drops out of the search as well, because its ancestor is
        // inactive.
        a.SetActive(false);
        Assert.Equal("b", root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal("a1", root.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        // A search by name still finds a1 while its parent is inactive, unlike the default search
        // by type.
        Assert.Same(a1, world.Find("a1"));
        Assert.Same(b, root.FindChild("b"));
        Assert.Null(world.Find("nobody"));
    }

    /// <summary>
    /// Whether an object is active in the hierarchy is kept as flags and parents change; after any
    /// mix of deactivations, moves, copies (of inactive templates too) and destructions it must
    /// answer as the walk up the ancestors does.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Active_in_the_hierarchy_answers_as_the_walk_up_the_ancestors_after_any_changes(int seed)
    {
        var world = Worlds.New();
        // The fixed seed makes a failing run repeatable.
        var random = new Random(seed);
        var template = SceneObject.CreateTemplate("kit");
        var part = SceneObject.CreateTemplate("part");
        part.Transform.SetParent(template.Transform);
        // A copy of the kit thus starts with an active root and an inactive child, so the kept
        // state must be right from the moment of copying.
        part.SetActive(false);
        var objects = new List<SceneObject> { template, part };
        for (var i = 0; i < 8; i++)
        {
            // The offset of 2 skips the two templates. For i = 3 the parent is one of indexes 2 to
            // 4, that is o0 to o2, so it exists already.
            objects.Add(world.CreateObject($"o{i}", i == 0 ? null : objects[2 + random.Next(i)].Transform));
        }
        // The slow but plain answer: an object is active if it and its ancestors are switched on
        // and it has not been destroyed. It reads no kept state but the objects' own flags.
        static bool Walked(SceneObject o)
        {
            for (var t = o.Transform; t != null; t = t.Parent)
            {
                if (!t.Owner.ActiveSelf)
                {
                    return false;
                }
            }
            return !o.IsDestroyed;
        }
        for (var step = 0; step < 300; step++)
        {
            var live = objects.Where(o => o.IsLive && !o.IsDestroyed).ToList();
            // Destroying an object takes along what hangs below it, so even the guard of more than
            // four can leave none. Indexing the empty list would then throw.
            if (live.Count == 0)
            {
                objects.Add(world.CreateObject($"again{step}"));
                continue;
            }
            var o = live[random.Next(live.Count)];
            switch (random.Next(5))
            {
                // Two of the five outcomes toggle the flag, making it the most frequent change.
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    var to = live[random.Next(live.Count)];
                    // A target below o is passed over, as hanging an object under its own
                    // descendant would close a loop, which SetParent refuses with an exception.
                    if (!to.Transform.IsChildOf(o.Transform))
                    {
                        o.Transform.SetParent(random.Next(4) == 0 ? null : to.Transform);
                    }
                    break;
                case 3:
                    // The parent may be the very object that is copied, so a copy can land inside
                    // its source, and under an inactive parent too.
                    var copy = world.Instantiate(random.Next(2) == 0 ? template : o, random.Next(2) == 0 ? null : o.Transform);
                    objects.Add(copy);
                    // Tracks the copy and its direct children; deeper descendants are not added to
                    // the list.
                    objects.AddRange(copy.Transform.Children.Select(c => c.Owner));
                    break;
                default:
                    if (live.Count > 4)
                    {
                        world.Destroy(o);
                        world.Tick();
                    }
                    break;
            }
            // Checks the whole list and not just o, since one change can reach a whole subtree.
            // Templates and destroyed objects are included.
            foreach (var each in objects)
            {
                Assert.Equal(Walked(each), each.ActiveInHierarchy);
            }
        }
    }

    [Fact]
    public void A_name_found_once_is_held_until_its_object_goes_or_is_renamed()
    {
        var world = Worlds.New();
        // A miss must not be remembered: the object created next has to be found under the same
        // name.
        Assert.Null(world.FindOnce("shots"));
        var first = world.CreateObject("shots");
        Assert.Same(first, world.FindOnce("shots"));

        // The held object still lives but no longer bears the name, so the next search has to pass
        // it by and find the second.
        first.Name = "renamed";
        var second = world.CreateObject("shots");
        Assert.Same(second, world.FindOnce("shots"));

        world.Destroy(second);
        world.Tick();
        // Created under another object to show that the search goes below the roots.
        var third = world.CreateObject("shots", first.Transform);
        Assert.Same(third, world.FindOnce("shots"));
    }

    [Fact]
    public void World_positions_follow_the_parents_and_reparenting_keeps_them_when_asked()
    {
        var world = Worlds.New();
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned a quarter about Y is +X; scaled by 2.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        // Forward stays of length one although the parent is scaled by 2.
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The point lies 4 above the parent; the turn about Y leaves that alone and the scale of 2
        // halves it.
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        // Keeps the world position by default; with false, further down, the local numbers stay as
        // they are and the place in the world changes.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        Assert.Contains(child, world.Roots);

        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vector3(10, 4, 0), child.Transform.LocalPosition);
        // The child hangs under the parent by now, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Fact]
    public void A_child_follows_every_later_move_of_its_ancestors()
    {
        // The world places are worked out once and kept: each of these moves must still reach the child.
        var world = Worlds.New();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.Transform);
        var leaf = world.CreateObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Read before the first move, so that there is a worked-out place that the move must make
        // stale.
        AssertNear(new Vector3(1, 0, 0), leaf.Transform.Position);

        root.Transform.Position = new Vector3(0, 5, 0);
        AssertNear(new Vector3(1, 5, 0), leaf.Transform.Position);
        mid.Transform.LocalScale = new Vector3(3);
        AssertNear(new Vector3(3, 5, 0), leaf.Transform.Position);
        // Half a turn about Y takes the scaled offset from +3 to -3 along x.
        mid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        AssertNear(new Vector3(-3, 5, 0), leaf.Transform.Position);
        // Moves with nothing asked in between leave everything below known to be dirty; a read from
        // the bottom must undo that all the way up, or the next move would not reach the leaf.
        root.Transform.Position = new Vector3(0, 6, 0);
        root.Transform.Position = new Vector3(0, 7, 0);
        AssertNear(new Vector3(-3, 7, 0), leaf.Transform.Position);
        root.Transform.Position = new Vector3(0, 8, 0);
        AssertNear(new Vector3(-3, 8, 0), leaf.Transform.Position);
        // Its local position is zero, so it stands where mid stands, whatever mid's scale and
        // turn. It is not read before the next move.
        var late = world.CreateObject("late", mid.Transform);
        root.Transform.Position = new Vector3(0, 9, 0);
        AssertNear(new Vector3(0, 9, 0), late.Transform.Position);
        root.Transform.Position = new Vector3(0, 10, 0);
        AssertNear(new Vector3(-3, 10, 0), leaf.Transform.Position);
        AssertNear(new Vector3(0, 10, 0), late.Transform.Position);

        var other = world.CreateObject("other");
        other.Transform.Position = new Vector3(100, 0, 0);
        // Mid keeps its local position of zero and so lands at x = 100, with the leaf 3 less.
        mid.Transform.SetParent(other.Transform, worldPositionStays: false);
        AssertNear(new Vector3(97, 0, 0), leaf.Transform.Position);
    }

    [Fact]
    public void LookAt_turns_the_forward_axis_towards_the_target()
    {
        var world = Worlds.New();
        var eye = world.CreateObject("eye");
        eye.Transform.Position = new Vector3(0, 10, -10);
        eye.Transform.LookAt(Vector3.Zero);
        AssertNear(Vector3.Normalize(new Vector3(0, -1, 1)), eye.Transform.Forward);
        // The direction alone would allow an eye rolled upside down.
        Assert.True(eye.Transform.Up.Y > 0);
    }

    /// <summary>
    /// Turns and scales in floats do not come out exact, so a distance below 0.0001 counts as
    /// equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
