/*
 * Tests the curve a bullet flies along and what the bullet does to zombies: damage, bounces,
 * particles and its end. Stand places a zombie that cannot walk and has known health, Fire
 * launches a pooled bullet at it, and the ticks of the game then carry the flight. Damage is read
 * as lost health, so the tests need no view into the bullet. The field is cleared first, since a
 * stray zombie could be hit in place of the intended one.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class BulletTests
{
    [Fact]
    public void An_arc_is_sampled_without_its_start_and_ends_on_its_end()
    {
        var s = new Vector3(0, 2, 0);
        var e = new Vector3(10, 1, 0);
        var c = new Vector3(5, 9, 0);
        // Sample i, from 1 to 30, lies at i/30: the first is one step past the start and the last
        // is the end itself.
        var arc = BezierUtils.GetCubicBeizerList(s, c, e, 30);
        Assert.Equal(30, arc.Length);
        Assert.Equal(BezierUtils.CalculateCubicBezierPoint(1f / 30, s, c, e), arc[0]);
        Assert.Equal(e, arc[^1]);
        Assert.Empty(BezierUtils.GetCubicBeizerList(s, c, e, 0));
        // Halfway along the line: x is (0 + 10) / 2 = 5 and y is (2 + 1) / 2 = 1.5.
        Assert.Equal(new Vector3(5, 1.5f, 0), BezierUtils.CalculateLineBezierPoint(0.5f, s, e));
    }

    /// <summary>Fires a pooled bullet from above the first zombie at it, as a tower would.</summary>
    private static Bullet Fire(GameFixture game, Zombie target, int bounces, float hitRate = 1, float crit = 0, float power = 10, float range = 6)
    {
        var bullet = ObjectPool<Bullet>.GetObj();
        var from = target.Transform.Position + new Vector3(0, 4, -4);
        bullet.Init(target.SceneObject, from, range, hitRate, crit, power, 70, bounces, Vector3.UnitZ);
        return bullet;
    }

    private static Zombie Stand(GameFixture game, Vector3 at, float health = 1000)
    {
        var z = game.Spawn(EEnemyType.Zombie, at);
        // Standing still keeps the distances between zombies as placed. Health equals MaxHealth,
        // so their difference is the damage taken.
        z.MoveSpeed = 0;
        z.Health = z.MaxHealth = health;
        return z;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_bullet_hurts_once_and_then_once_more_a_bounce(int bounces, int hits)
    {
        var game = GameFixture.Start();
        game.ClearField();
        // The two neighbours stand 2 units to either side, inside Fire's default range of 6, so a
        // bounce has somewhere to go.
        var zombies = new[] { Stand(game, new Vector3(0, 0, 60)), Stand(game, new Vector3(2, 0, 60)), Stand(game, new Vector3(-2, 0, 60)) };
        game.Tick();
        var bullet = Fire(game, zombies[0], bounces);

        game.Tick(120);

        // Each hit takes 10 with no critical, so lost health divided by 10 counts hits, whichever
        // zombie took them. With 1000 health none of them dies on the way.
        var dealt = zombies.Sum(z => (z.MaxHealth - z.Health) / 10);
        Assert.Equal(hits, (int)MathF.Round(dealt));
        Assert.False(bullet.isAlive);
        // A finished bullet must also leave its parent object, not only be marked as dead.
        Assert.Equal(0, game.World.Find("ButtlesFather")!.Transform.ChildCount);
    }

    [Fact]
    public void A_landing_shot_throws_sparks_and_a_flash_and_a_fall_throws_chunks_in_the_zombies_colour()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var target = Stand(game, new Vector3(0, 0, 60), health: 15);
        var shirt = target.GetComponentInChildren<MeshRenderer>()!.Color;
        game.Tick();
        Fire(game, target, 0);
        // Holds each particle's shape and whether it starts in the shirt's colour. It is filled at
        // every tick, because a particle may be gone before the loop ends.
        var seen = new HashSet<(PrimitiveShape, bool)>();
        for (var i = 0; i < 120; i++)
        {
            game.Tick();
            foreach (var p in game.World.Particles.Live)
            {
                seen.Add((p.Shape, p.Start == shirt));
            }
        }
        Assert.Contains((PrimitiveShape.Box, false), seen);
        Assert.Contains((PrimitiveShape.Sphere, false), seen);
        // The first shot leaves 15 - 10 = 5 health, so there has been no fall yet. This must be
        // checked before the second shot adds to the same set.
        Assert.DoesNotContain((PrimitiveShape.Box, true), seen);

        // A second shot kills it: its fall throws chunks of its shirt.
        Fire(game, target, 0);
        for (var i = 0; i < 120; i++)
        {
            game.Tick();
            foreach (var p in game.World.Particles.Live)
            {
                seen.Add((p.Shape, p.Start == shirt));
            }
        }
        Assert.True(target.Health <= 0);
        Assert.Contains((PrimitiveShape.Box, true), seen);
    }

    [Fact]
    public void A_bullet_that_overlaps_its_target_hurts_it_in_the_first_step_of_the_overlap()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var target = Stand(game, new Vector3(0, 0, 60));
        game.Tick();
        var bullet = ObjectPool<Bullet>.GetObj();
        bullet.Init(target.SceneObject, target.Transform.Position + new Vector3(0, 1, 0), 6, 1, 0, 10, 70, 0, Vector3.UnitZ);
        var before = target.Health;
        var steps = 0;
        // The limit of 10 turns a bullet that never hits into a failed assertion and not an
        // endless loop.
        while (target.Health == before && steps < 10)
        {
            game.Tick();
            steps++;
        }
        Assert.Equal(1, steps);
    }

    /// <summary>
    /// Rates of 0 and 1 make the outcome certain. A critical doubles the power of 10 to 20, and a
    /// missed hit does no damage even when the critical rate is 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10f)]
    [InlineData(1f, 1f, 20f)]
    [InlineData(0f, 1f, 0f)]
    public void Hit_and_critical_rates_decide_the_damage(float hitRate, float crit, float damage)
    {
        var game = GameFixture.Start();
        game.ClearField();
        var target = Stand(game, new Vector3(0, 0, 60));
        game.Tick();
        Fire(game, target, 0, hitRate, crit);
        game.Tick(120);
        Assert.Equal(target.MaxHealth - damage, target.Health);
    }

    [Fact]
    public void A_bullet_whose_target_died_with_nobody_near_waits_a_second_and_goes()
    {
        var game = GameFixture.Start();
        game.ClearField();
        var target = Stand(game, new Vector3(0, 0, 60));
        game.Tick();
        var bullet = Fire(game, target, 0);
        // Killed and gone from play at once: nothing is in reach, so the bullet has one second left.
        target.GetHit(target.Health);
        EnemyFactroy.Instance.Recycle(target.SceneObject);
        // The bullet must outlive the first 50 ticks and be gone by the 70th, which brackets its
        // last second without fixing the exact tick.
        game.Tick(50);
        Assert.True(bullet.isAlive);
        game.Tick(20);
        Assert.False(bullet.isAlive);
    }
}
