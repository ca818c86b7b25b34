using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

[Collection(SingletonCollection.Name)]
public sealed class DeterminismTests
{
    /// <summary>A hash of what the player could see change: every object's place, the enemies' health, coins, wall health.</summary>
    private static long StateHash(World world)
    {
        var hash = new HashCode();
        var gm = GameManager.Instance;
        hash.Add(gm.Playerdata.Coins);
        hash.Add(Base.Instance.WallHealth);
        hash.Add(gm.GameState);
        foreach (var child in world.Find("UseEnemy")!.Transform.Children)
        {
            hash.Add(child.Position);
            hash.Add(child.Owner.GetComponent<Zombie>()!.Health);
        }
        foreach (var t in Base.Instance.AllTowers)
        {
            hash.Add(t.TowerLevel);
            hash.Add(t.AmmunitionQuantity);
            hash.Add(t.Transform.Position);
        }
        foreach (var p in Base.Instance.AllPorters)
        {
            hash.Add(p.Transform.Position);
        }
        return hash.ToHashCode();
    }

    private static List<long> Play(ulong seed, int ticks)
    {
        var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-determinism").FullName,
            Screen = new Vector2(540, 960),
            Autoplay = true,
        });
        var hashes = new List<long>();
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
            if (i % 30 == 0)
            {
                hashes.Add(StateHash(session.World));
            }
        }
        Assert.Equal(0, session.World.ExceptionCount);
        return hashes;
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_tick_for_tick_and_another_seed_does_not()
    {
        // Two minutes of autoplay: building, a war, kills, deliveries and merges all happen.
        var first = Play(9, 7200);
        var second = Play(9, 7200);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Play(10, 7200));
    }
}
