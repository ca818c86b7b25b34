/*
 * Tests EnemyFactroy, which keeps one list of idle enemies per kind and copies a registered
 * prototype when that list is empty. The constructor builds a prototype for each of three kinds,
 * and RegisterAll hands them to the factory; the tests then take enemies with GetObj and give them
 * back with Recycle. FakeEnemy carries the kind and counts the Reset and CleanUp calls it gets.
 * The factory is one static instance, and the tests count on finding it without prototypes, idle
 * enemies or a count at their start.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

/// <summary>Stands in for the zombie: what the factory relies on, and a count of the calls.</summary>
internal sealed class FakeEnemy : Component, IEnemy
{
    /// <summary>
    /// Has to carry over to a copy, since a copy's Type is read from it; the two counters are
    /// marked so that a copy begins its own count.
    /// </summary>
    public EEnemyType Kind;

    [NotCopied]
    public int Resets;

    [NotCopied]
    public int CleanUps;

    public EEnemyType Type => Kind;

    public void Reset()
    {
        Resets++;
        SceneObject.SetActive(true);
    }

    public void CleanUp()
    {
        CleanUps++;
        Transform.Position = new Vector3(500, 500, 500);
        SceneObject.SetActive(false);
    }
}

public sealed class EnemyFactroyTests
{
    private readonly World mWorld = TestWorld.New();
    private readonly Dictionary<EEnemyType, SceneObject> mProtos = new();

    /// <summary>
    /// Only builds the prototypes. Registering is left to the tests, so that some can run with
    /// kinds the factory does not know.
    /// </summary>
    public EnemyFactroyTests()
    {
        (EEnemyType Kind, string Name)[] kinds = [(EEnemyType.Zombie, "Zombie"), (EEnemyType.MiddleZombie, "MIddle"), (EEnemyType.BigZombie, "Giant")];
        foreach (var (kind, name) in kinds)
        {
            var proto = mWorld.CreateObject(name);
            proto.AddComponent<FakeEnemy>().Kind = kind;
            mProtos[kind] = proto;
        }
    }

    private static EnemyFactroy F => EnemyFactroy.Instance;

    private void RegisterAll()
    {
        foreach (var (kind, proto) in mProtos)
        {
            Assert.True(F.AddEnemyProtoType(kind, proto));
        }
    }

    /// <summary>
    /// Any value other than the first two kinds ends up at the list of big ones.
    /// </summary>
    private List<SceneObject> IdleOf(EEnemyType kind) => kind switch
    {
        EEnemyType.Zombie => F.Enemys,
        EEnemyType.MiddleZombie => F.MiddleEnemys,
        _ => F.BigZombie,
    };

    [Theory]
    [InlineData(EEnemyType.Zombie, "Zombie")]
    [InlineData(EEnemyType.MiddleZombie, "MIddle")]
    [InlineData(EEnemyType.BigZombie, "Giant")]
    public void An_empty_list_gets_a_fresh_copy_of_its_own_prototype(EEnemyType kind, string prefix)
    {
        RegisterAll();

        var enemy = F.GetObj(kind);

        Assert.NotNull(enemy);
        Assert.NotSame(mProtos[kind], enemy);
        Assert.StartsWith(prefix, enemy.Name);
        var zombie = enemy.GetComponent<FakeEnemy>()!;
        Assert.Equal((kind, 1, 0), (zombie.Type, zombie.Resets, zombie.CleanUps));
        Assert.Equal(1, F.AllNum);
        // A fresh copy goes straight to the caller and does not pass through the idle list.
        Assert.Empty(IdleOf(kind));
    }

    [Fact]
    public void Enemies_come_back_first_in_first_out_like_a_queue()
    {
        RegisterAll();
        // ToList runs the four calls here, while the idle list is still empty, so they give four
        // different copies.
        var inPlay = Enumerable.Range(0, 4).Select(_ => F.GetObj(EEnemyType.Zombie)!).ToList();
        var model = new Queue<SceneObject>();

        foreach (var i in new[] { 2, 0, 3 })
        {
            F.Recycle(inPlay[i]);
            model.Enqueue(inPlay[i]);
        }
        // Enemies 2, 0 and 3 must come back in that order; a stack would give 3, 0, 2. Number 1 is
        // still in play, and nothing new is made, so the count stays at 4.
        var handedOut = Enumerable.Range(0, 3).Select(_ => F.GetObj(EEnemyType.Zombie)).ToList();

        Assert.Equal(model, handedOut);
        Assert.Equal(4, F.AllNum);
    }

    [Fact]
    public void A_recycled_enemy_is_cleaned_up_and_filed_under_its_own_kind()
    {
        RegisterAll();
        var big = F.GetObj(EEnemyType.BigZombie)!;

        // Recycle is told no kind: it has to take it from the enemy component on the object.
        F.Recycle(big);

        var zombie = big.GetComponent<FakeEnemy>()!;
        Assert.Equal(1, zombie.CleanUps);
        Assert.False(big.ActiveSelf);
        Assert.Equal([big], F.BigZombie);
        Assert.Empty(F.Enemys);
        Assert.Empty(F.MiddleEnemys);
    }

    [Fact]
    public void AddEnemyProtoType_refuses_a_taken_kind_a_prototype_of_another_kind_and_nothing()
    {
        var zombie = mProtos[EEnemyType.Zombie];
        Assert.True(F.AddEnemyProtoType(EEnemyType.Zombie, zombie));

        Assert.False(F.AddEnemyProtoType(EEnemyType.Zombie, mProtos[EEnemyType.MiddleZombie]));
        // Refused although the kind is free, because the prototype's own Type is Zombie.
        Assert.False(F.AddEnemyProtoType(EEnemyType.BigZombie, zombie));
        Assert.False(F.AddEnemyProtoType(EEnemyType.MiddleZombie, null));

        // The refusals changed nothing: the middle kind is still free, and zombies are still copies of the first.
        Assert.True(F.AddEnemyProtoType(EEnemyType.MiddleZombie, mProtos[EEnemyType.MiddleZombie]));
        Assert.StartsWith("Zombie", F.GetObj(EEnemyType.Zombie)!.Name);
    }

    [Fact]
    public void A_kind_without_prototype_gives_nothing_and_a_log_line()
    {
        F.AddEnemyProtoType(EEnemyType.Zombie, mProtos[EEnemyType.Zombie]);
        using var log = Log.Capture();

        Assert.Null(F.GetObj(EEnemyType.BigZombie));
        Assert.Null(F.GetObj((EEnemyType)7));

        // Each of the two failed calls wrote one line, and neither was counted as an enemy made.
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(0, F.AllNum);
        Assert.Empty(F.BigZombie);
    }

    [Fact]
    public void Recycling_something_that_is_not_an_enemy_does_nothing()
    {
        RegisterAll();
        var crate = mWorld.CreateObject("Crate");

        F.Recycle(crate);
        F.Recycle(null);

        Assert.True(crate.ActiveSelf);
        Assert.Empty(F.Enemys);
        Assert.Empty(F.MiddleEnemys);
        Assert.Empty(F.BigZombie);
    }

    [Fact]
    public void CleanUp_forgets_the_idle_enemies_but_keeps_the_count()
    {
        RegisterAll();
        var a = F.GetObj(EEnemyType.MiddleZombie)!;
        F.Recycle(a);

        F.CleanUp();
        var b = F.GetObj(EEnemyType.MiddleZombie);

        Assert.NotSame(a, b);
        // The first enemy was forgotten, so the second request had to make another: the count is
        // of enemies made, not of those at hand.
        Assert.Equal(2, F.AllNum);
        // CleanUp lets go of the idle objects without destroying them.
        Assert.False(a.IsDestroyed);
    }
}
