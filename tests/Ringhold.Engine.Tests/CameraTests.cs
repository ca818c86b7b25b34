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
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 0.05f);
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
        var right = cam.WorldToScreenPoint(cam.Transform.Right);
        var up = cam.WorldToScreenPoint(Vector3.UnitY);

        Assert.Equal(250f, centre.X, 2);
        Assert.Equal(500f, centre.Y, 2);
        Assert.True(right.X > 250, "right of the camera is right on screen");
        Assert.True(up.Y < 500, "up is towards the top of the screen");
    }
}
