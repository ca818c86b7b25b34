/*
 * Checks the choice of shadow mode from the asked mode and the renderer's name, and then the fit
 * of the sun's map to the view. The fit test builds a camera, gets the light's matrix from
 * ShadowFit, and casts rays through a grid of screen points to the ground. Ground points within
 * ShadowFit.Reach, and the points at caster height above them, must land inside the map's clip
 * volume.
 */
using System.Numerics;
using Ringhold.Desktop.Window;
using Ringhold.Engine;

namespace Ringhold.Desktop.Tests;

/// <summary>
/// Which shadows the window draws, and where the sun's map looks: it must hold what the camera
/// sees, or shadows vanish at the screen's edges.
/// </summary>
public sealed class ShadowFitTests
{
    [Theory]
    [InlineData("Auto", "llvmpipe (LLVM 15.0.6, 256 bits)", "Blobs")]
    [InlineData("Auto", "softpipe", "Blobs")]
    [InlineData("Auto", "NVIDIA GeForce RTX 3060/PCIe/SSE2", "Map")]
    [InlineData("Auto", null, "Map")]
    [InlineData("Map", "llvmpipe (LLVM 15.0.6, 256 bits)", "Map")]
    [InlineData("Off", "AMD Radeon RX 6600", "Off")]
    public void Auto_draws_patches_on_a_software_renderer_and_a_map_on_a_graphics_card(string asked, string? renderer, string drawn)
    {
        // The modes come in as strings and are parsed here. Only "Auto" looks different from case
        // to case by renderer: "Map" stays a map even on llvmpipe.
        Assert.Equal(Enum.Parse<ShadowMode>(drawn), WindowHost.ShadowsFor(Enum.Parse<ShadowMode>(asked), renderer));
    }

    public static TheoryData<string, float, float, Vector2> Views => new()
    {
        { "the game's camera in landscape", 55, 118, new Vector2(1280, 720) },
        { "the game's camera in portrait", 55, 118, new Vector2(540, 960) },
        { "zoomed in close", 55, 45, new Vector2(1280, 720) },
        { "a low camera that sees the horizon", 15, 60, new Vector2(1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Ground_in_view_and_what_stands_on_it_fall_inside_the_map(string what, float pitch, float distance, Vector2 screen)
    {
        var world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "ringhold-tests") });
        world.Screen = screen;
        var eye = world.CreateObject("Camera");
        var p = pitch * MathF.PI / 180;
        // The eye sits on a circle around the origin, on the -Z side. Pitch 55 and distance 118
        // put it about 97 up and 68 back.
        eye.Transform.Position = new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * distance;
        eye.Transform.LookAt(Vector3.Zero);
        var camera = eye.AddComponent(new Engine.Camera { ShortSideFieldOfView = 36 });
        var viewProjection = camera.View * camera.Projection(screen);
        var sun = Vector3.Normalize(new Vector3(-0.37f, -0.82f, 0.44f));

        var light = ShadowFit.LightViewProjection(viewProjection, sun, 2048);

        var seen = 0;
        for (var sx = 0f; sx <= 1; sx += 0.125f)
        {
            for (var sy = 0f; sy <= 1; sy += 0.125f)
            {
                var ray = camera.ScreenPointToRay(new Vector2(sx * screen.X, sy * screen.Y));
                // A ray that is level or rising doesn't meet the ground ahead, and a direction
                // near zero would blow up the division below.
                if (ray.Direction.Y >= -1e-3f)
                {
                    continue;
                }
                // Solves origin.Y + t * direction.Y = 0 for t, which gives the point at height
                // zero.
                var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                if (ground.Length() > ShadowFit.Reach)
                {
                    continue;
                }
                seen++;
                foreach (var height in new[] { 0f, ShadowFit.CasterHeight })
                {
                    var q = Vector4.Transform(new Vector4(ground.X, height, ground.Z, 1), light);
                    // X and Y run from -1 to 1 but depth from 0 to 1. The values are compared
                    // without a division by w.
                    Assert.True(q.X is >= -1 and <= 1 && q.Y is >= -1 and <= 1 && q.Z is >= 0 and <= 1,
                        $"{what}: {ground with { Y = height }} falls outside the map at {q}");
                }
            }
        }
        // The grid has 9 by 9, or 81, points. Without this count a view whose points were all
        // skipped would pass with nothing checked.
        Assert.True(seen > 20, $"{what}: only {seen} points of the screen see the ground");
    }
}
