/*
 * Checks the easing curves and the tweens a world runs for scale, position and fade. Tweens
 * advance only when the world ticks, so each test picks a fixed step and counts ticks to know how
 * far a tween has come. The running count at the end shows whether finished or replaced tweens
 * were let go.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The in-out quint values come from 16t⁵ in the first half: at 0.25 that is 16/1024 =
    /// 0.015625, and 0.75 mirrors it as 1 - 0.015625. Default at 0.5 fits 1 - (1 - t)² = 0.75.
    /// </summary>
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
        // A quarter of the way gives 0.5 + 0.5 × 0.015625, about 0.508.
        Assert.True(body.Transform.LocalScale.X is > 0.5f and < 0.52f);
        // Three more ticks finish the tween. The other two would show a second call of OnComplete
        // or a drift past the target.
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
        // Starts the first move, so the second one replaces a tween that is already under way.
        world.Tick();
        world.Tweens.MoveY(drawer, 1550, 0.5f, Ease.Linear);
        // Five ticks cover the 0.5 s and the sixth leaves room for rounding. The first move, at 1
        // s, would still be running here if it had not been replaced.
        for (var i = 0; i < 6; i++)
        {
            world.Tick();
        }
        Assert.Equal(1550f, drawer.AnchoredPosition.Y, 3);
        Assert.Equal(0, world.Tweens.RunningCount);
    }

    [Fact]
    public void Tweens_started_without_a_handle_move_as_held_ones_though_their_records_are_used_again()
    {
        // The same script twice: a replaced fade, fades that end and are started again on other
        // targets, one of no duration; the unheld run reuses the ended records.
        static List<(float, float, float)> Play(bool unheld)
        {
            var world = new World(new WorldOptions { FixedStep = 0.1f });
            var images = Enumerable.Range(0, 3).Select(i => world.CreateObject("Image" + i).AddComponent(new UiImage())).ToArray();
            var rect = world.CreateObject("Rect").AddComponent(new UiRect());
            void Fade(int i, float alpha, float seconds)
            {
                if (unheld)
                {
                    world.Tweens.FadeUnheld(images[i], alpha, seconds);
                }
                else
                {
                    world.Tweens.Fade(images[i], alpha, seconds);
                }
            }
            var seen = new List<(float, float, float)>();
            for (var tick = 0; tick < 40; tick++)
            {
                switch (tick)
                {
                    case 0: Fade(0, 0, 1f); Fade(1, 0.2f, 0.3f); break;
                    case 2: Fade(0, 0.5f, 0.5f); break;
                    // The fade of no duration falls on an image whose earlier fade has ended. By
                    // tick 12 the earlier fades are over, so the three started there can take up
                    // ended records.
                    case 5: Fade(2, 0, 0.4f); Fade(1, 1, 0); break;
                    case 12: Fade(0, 1, 0.7f); Fade(1, 0, 1.5f); Fade(2, 1, 0.2f); break;
                }
                if (tick % 9 == 0)
                {
                    if (unheld)
                    {
                        world.Tweens.MoveYUnheld(rect, 50 + tick, 0.3f);
                    }
                    else
                    {
                        world.Tweens.MoveY(rect, 50 + tick, 0.3f);
                    }
                }
                world.Tick();
                // Packs the second and third images' alphas into one number, the third weighted by
                // ten.
                seen.Add((images[0].Color.A, images[1].Color.A + 10 * images[2].Color.A, rect.AnchoredPosition.Y));
            }
            // The last move starts at tick 36 and needs three ticks, so nothing may still run
            // after tick 39.
            Assert.Equal(0, world.Tweens.RunningCount);
            return seen;
        }

        // Compared without a tolerance: held and unheld tweens must give identical values at each
        // tick.
        Assert.Equal(Play(unheld: false), Play(unheld: true));
    }
}
