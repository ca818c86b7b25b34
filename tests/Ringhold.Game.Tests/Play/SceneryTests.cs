using System.Numerics;
using Frame;
using Ringhold.Engine;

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

        var standing = new List<Vector3> { Vector3.Zero, zombie.Transform.Position };
        standing.AddRange(game.Base.AllTowers.Select(t => t.Transform.Position));
        standing.AddRange(game.Base.AllPorters.Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.Transform.Position));
        foreach (var at in standing)
        {
            Assert.Contains(frame.Blobs, b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(at.X, at.Z)) < 0.01f && b.Center.Y == 0 && b.Radius > 0.5f);
        }
        // The giant's patch is wider than a porter's.
        var z = zombie.Transform.Position;
        var giant = frame.Blobs.First(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(z.X, z.Z)) < 0.01f);
        var porter = game.Base.AllPorters.First().Transform.Position;
        Assert.True(giant.Radius > frame.Blobs.First(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(porter.X, porter.Z)) < 0.01f).Radius);
    }
}
