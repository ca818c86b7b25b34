/*
 * Checks that a camera's projection to pixels agrees with its rays back into the world, and that
 * its vertical field of view follows the aspect. The projection tests give the world a screen size
 * and place the camera before they ask for a pixel, since the expected pixels depend on both. The
 * field of view test needs no world, because the aspect is passed in.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(15f, 0f, -8f)]
    [InlineData(-20f, 3f, 20f)]
    public void A_ray_through_the_pixel_of_a_world_point_passes_through_that_point(float x, float y, float z)
    {
        var world = Worlds.New();
        world.Screen = new Vector2(540, 960);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 45, 40);
        cam.Transform.LookAt(Vector3.Zero);
        var point = new Vector3(x, y, z);

        var pixel = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

        Assert.True(pixel.Z > 0);
        // The dot product is the distance along the ray to the spot nearest the point, which holds
        // only for a Direction of unit length. What is left between that spot and the point is how
        // far the ray misses it.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 0.05f);
    }

    /// <summary>
    /// The short side sees the same angle in any shape of window, widened by the factor given for
    /// the aspect (linear between two, flat beyond the ends); the widening makes the picture that
    /// much smaller about the middle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(1.5f, 2f)]
    [InlineData(1.65f, 1.5f)]
    [InlineData(1.8f, 1f)]
    [InlineData(3f, 1f)]
    public void The_short_side_sees_its_angle_widened_by_the_factor_for_the_aspect(float aspect, float factor)
    {
        var cam = new Camera { ShortSideFieldOfView = 40, ShortSideWidening = [new(1.2f, 1), new(1.5f, 2), new(1.8f, 1)] };
        // Below aspect 1 the width is the short side, so the vertical angle is turned into the
        // horizontal one: dividing by 360 halves the degrees and converts them to radians, and the
        // tangent is scaled by the aspect.
        var shortSide = aspect >= 1 ? cam.VerticalFieldOfView(aspect) : 2 * MathF.Atan(MathF.Tan(cam.VerticalFieldOfView(aspect) * MathF.PI / 360) * aspect) * 180 / MathF.PI;
        // The factor scales the tangent of the half angle, not the angle: a factor of 2 turns 40
        // degrees into about 72.1, not 80. Aspect 1.65 lies halfway between 1.5 and 1.8, hence its
        // factor of 1.5.
        var expected = 2 * MathF.Atan(MathF.Tan(20 * MathF.PI / 180) * factor) * 180 / MathF.PI;
        Assert.Equal(expected, shortSide, 3);
    }

    [Fact]
    public void The_centre_of_view_lands_mid_screen_and_right_of_the_camera_lands_right()
    {
        var world = Worlds.New();
        world.Screen = new Vector2(500, 1000);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 10);
        cam.Transform.LookAt(Vector3.Zero);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // Right is a direction used here as a world point: it lies one unit beside the origin,
        // which the camera looks at.
        var right = cam.WorldToScreenPoint(cam.Transform.Right);
        var up = cam.WorldToScreenPoint(Vector3.UnitY);

        Assert.Equal(250f, centre.X, 2);
        Assert.Equal(500f, centre.Y, 2);
        Assert.True(right.X > 250, "right of the camera is right on screen");
        Assert.True(up.Y < 500, "up is towards the top of the screen");
    }
}
