using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    public void Eases_start_at_zero_end_at_one_and_take_their_shape_between(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Tween.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Tween.Evaluate(ease, 1f), 5);
        Assert.Equal(expected, Tween.Evaluate(ease, t), 5);
    }

    [Fact]
    public void A_scale_tween_reaches_its_target_after_its_duration_and_reports_its_end()
    {
        // step 0.25 s, 1 s tween: ¼, ½, ¾ of the way (in-out quint), then there
        var world = new World(new WorldOptions { FixedStep = 0.25f });
        var body = world.CreateObject("ScoleObj");
        body.Transform.LocalScale = new Vector3(0.5f);
        var ended = 0;
        world.Tweens.Scale(body.Transform, 1f, 1f, Ease.InOutQuint).OnComplete = () => ended++;

        world.Tick();
        Assert.True(body.Transform.LocalScale.X is > 0.5f and < 0.52f);
        for (var i = 0; i < 5; i++)
        {
            world.Tick();
        }
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        Assert.Equal((1, 0), (ended, world.Tweens.RunningCount));
    }

    [Fact]
    public void A_new_move_of_the_same_element_replaces_the_running_one()
    {
        var world = new World(new WorldOptions { FixedStep = 0.1f });
        var drawer = world.CreateObject("ChoiceBtn").AddComponent(new UiRect { AnchoredPosition = new Vector2(0, 1550) });
        world.Tweens.MoveY(drawer, 0, 1f);
        world.Tick();
        world.Tweens.MoveY(drawer, 1550, 0.5f, Ease.Linear);
        for (var i = 0; i < 6; i++)
        {
            world.Tick();
        }
        Assert.Equal(1550f, drawer.AnchoredPosition.Y, 3);
        Assert.Equal(0, world.Tweens.RunningCount);
    }
}
