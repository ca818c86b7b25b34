/*
 * Checks the drawn battlefield against the game's own positions and layout data. The shadow and
 * ground tests read a captured frame, that is, the blobs and the mesh handed to the renderer,
 * while the prop test walks the scene objects under "Props". Distances are measured on the ground
 * plane, X and Z, with height left out. The helpers at the end give the distance from a point to a
 * triangle's centre and the difference between two colours.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>The battlefield's looks: what the window draws must be there, and must touch nothing in play.</summary>
public class SceneryTests
{
    [Fact]
    public void The_keep_every_slot_every_porter_and_every_zombie_in_play_lie_on_a_shadow_patch()
    {
        var game = GameFixture.Start(ticks: 2);
        var zombie = game.Spawn(EEnemyType.BigZombie, new Vector3(40, 0, 12));
        game.Tick();

        var frame = game.World.CaptureFrame();

        // The zero vector stands for the keep, at the centre of the field.
        var standing = new List<Vector3> { Vector3.Zero, zombie.Transform.Position };
        standing.AddRange(game.Base.AllTowers.Select(t => t.Transform.Position));
        // Inactive porters are left out, since they are not in play and need no shadow.
        standing.AddRange(game.Base.AllPorters.Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.Transform.Position));
        foreach (var at in standing)
        {
            // A patch counts when its centre is within 0.01 of the object on the ground plane,
            // lies at height 0 and has a radius above 0.5, so a vanishingly small one does not
            // pass.
            Assert.Contains(frame.Blobs, b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(at.X, at.Z)) < 0.01f && b.Center.Y == 0 && b.Radius > 0.5f);
        }
        // The giant's patch is wider than a porter's.
        var z = zombie.Transform.Position;
        var giant = frame.Blobs.First(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(z.X, z.Z)) < 0.01f);
        var porter = game.Base.AllPorters.First().Transform.Position;
        Assert.True(giant.Radius > frame.Blobs.First(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(porter.X, porter.Z)) < 0.01f).Radius);
    }

    private static GameSceneData Data(GameFixture game) => game.World.Resources.Require<GameSceneData>(GameScene.DataPath);

    /// <summary>
    /// Limits are computed from the scene data instead of being written as numbers, so changing the
    /// walls or spawn areas moves the limits along with them.
    /// </summary>
    [Fact]
    public void Props_stand_clear_of_the_walls_the_waiting_band_and_the_spawn_sides_and_have_no_colliders()
    {
        var game = GameFixture.Start();
        var data = Data(game);
        var props = game.World.Find("Props")!;
        Assert.True(props.Transform.ChildCount > 50, $"only {props.Transform.ChildCount} props");
        Assert.Empty(props.GetComponentsInChildren<Collider>());
        var halfSpawn = data.Spawn.Length / 2;
        var sides = game.World.Resources.Require<SideCatalogue>(GameScene.SidesPath).Sides;
        var layout = Battlefield.Layout.Of(data.Walls.Apothem, data.Spawn.Distance, sides);
        Assert.Equal(sides.Count, layout.Sides.Count);
        // The apothem reaches the middle of a wall; a corner lies further out, at apothem / cos(pi
        // / count). With 4 walls and an apothem of 10 that is 10 / 0.707, about 14.1.
        var wallCorner = data.Walls.Apothem / MathF.Cos(MathF.PI / data.Walls.Count);
        foreach (var child in props.Transform.Children)
        {
            var at = child.Position;
            var fence = child.Owner.Name == nameof(Battlefield.PropKind.Fence);
            // Every prop, fences too, keeps off the strips the zombies walk from their spawn sides;
            // fences stop short of the spawn areas.
            Assert.True(layout.ClearanceFromPaths(at) > halfSpawn + 1.5f, $"{child.Owner.Name} at {at} stands on a zombies' strip");
            foreach (var side in layout.Sides)
            {
                var (along, across) = Battlefield.Layout.Split(side, at);
                // Split gives the position along a side's direction and across it. A fence passes
                // if it is beside the spawn width by more than 1, or if it ends nearer the centre
                // than the spawn area's inner edge.
                Assert.True(!fence || MathF.Abs(across) > halfSpawn + 1 || along < side.Distance - data.Spawn.Weigth, $"a fence at {at} reaches a spawn area");
            }
            var waitingBand = data.Ground.Trampled[1];
            // The larger of the wall corner and the waiting band sets the inner limit, with 4
            // units to spare.
            Assert.True(new Vector2(at.X, at.Z).Length() > MathF.Max(wallCorner, waitingBand) + 4, $"{child.Owner.Name} at {at} stands in the walls or the waiting band");
        }
    }

    /// <summary>
    /// Corners and colours are compared exactly between seeds 1 and 99, so ground generation must
    /// not draw on the world's seed. Single also requires the frame to hold exactly one mesh.
    /// </summary>
    [Fact]
    public void The_ground_is_the_same_whatever_the_seed_and_paths_of_dirt_run_from_the_spawn_sides_to_the_walls()
    {
        var one = GameFixture.Start(seed: 1).World.CaptureFrame().Meshes.Single().Mesh;
        var game = GameFixture.Start(seed: 99);
        var other = game.World.CaptureFrame().Meshes.Single().Mesh;
        Assert.Equal(one.Corners, other.Corners);
        Assert.Equal(one.Colors, other.Colors);

        var data = Data(game);
        var dirt = HexColor.Parse(data.Ground.Dirt);
        var grass = HexColor.Parse(data.Ground.Grass[0]);
        // Finds the ground colour at a point by scanning for the triangle with the nearest centre.
        // On a tie the earlier triangle stays, and the colour is read from its first corner, at
        // index triangle * 3.
        Color At(float x, float z)
        {
            var best = 0;
            for (var t = 0; t < one.TriangleCount; t++)
            {
                if (Distance(one, t, x, z) < Distance(one, best, x, z))
                {
                    best = t;
                }
            }
            return one.Colors[best * 3];
        }
        // Points on the axes, where the paths run. They need only be closer to dirt than to grass,
        // which leaves room for shading.
        foreach (var (x, z) in new[] { (0f, 50f), (0f, -50f), (50f, 0f), (-50f, 0f), (0f, 75f) })
        {
            var c = At(x, z);
            Assert.True(Near(c, dirt) < Near(c, grass), $"the path at ({x}, {z}) is {c}, not worn");
        }
        // Points well off the paths, where the comparison must turn out the other way.
        foreach (var (x, z) in new[] { (60f, 60f), (-70f, 55f), (45f, -80f) })
        {
            var c = At(x, z);
            Assert.True(Near(c, grass) < Near(c, dirt), $"the field at ({x}, {z}) is {c}, not grass");
        }
    }

    private static float Distance(TriangleMesh mesh, int t, float x, float z)
    {
        var c = (mesh.Corners[t * 3] + mesh.Corners[t * 3 + 1] + mesh.Corners[t * 3 + 2]) / 3;
        return new Vector2(c.X - x, c.Z - z).Length();
    }

    /// <summary>
    /// Sums the differences of the three channels; alpha is ignored. Equal colours give 0.
    /// </summary>
    private static float Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
