/*
 * Tests Factroy, which files templates under number keys with AddObj, hands out copies of them
 * with CreateGround and forgets them with RemoveObj.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Framework;

public sealed class FactroyTests
{
    private readonly World mWorld = TestWorld.New();

    [Fact]
    public void AddObj_refuses_a_taken_key_a_template_stored_twice_and_nothing()
    {
        Factroy f = new GroundFactroy();
        var grass = mWorld.CreateObject("Grass");
        var sand = mWorld.CreateObject("Sand");

        Assert.True(f.AddObj(1, grass));
        Assert.False(f.AddObj(1, sand));
        // Key 2 is free, but this template is already stored under key 1.
        Assert.False(f.AddObj(2, grass));
        Assert.False(f.AddObj(3, null));

        Assert.True(f.AddObj(2, sand));
        Assert.StartsWith("Sand", f.CreateGround(2)!.Name);
    }

    [Fact]
    public void CreateGround_copies_the_template_and_an_unknown_or_removed_key_gives_none()
    {
        var f = new Factroy();
        var template = SceneObject.CreateTemplate("Rock");
        f.AddObj(5, template);

        var copy = f.CreateGround(5);
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        // The template was created without naming a world, yet its copy lands in the current test
        // world.
        Assert.Same(mWorld, copy.World);

        Assert.Null(f.CreateGround(6));
        Assert.True(f.RemoveObj(5));
        Assert.False(f.RemoveObj(5));
        Assert.Null(f.CreateGround(5));
    }
}
