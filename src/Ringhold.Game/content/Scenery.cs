/*
 * Builds the battlefield's fixed pieces as scene objects from look records, which hold sizes as
 * number arrays and colours as hex text. Ground, Sun and Camera create their own object in the
 * world; Keep and Post hang a child under the given parent, and WallPiece adds parts to a wall the
 * caller already has. Keep, walls and posts are measured upward from a foot at local y 0, level
 * with the ground's top. No state is kept between calls.
 */
using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>The battlefield's looks: ground, keep, wall pieces, sun and camera.</summary>
internal static class Scenery
{
    /// <summary>
    /// The collider hangs below its object, so its top face stays at local y 0 and a change of
    /// thickness does not lift the ground. The painted child gets no collider here; the flat box
    /// serves for it too.
    /// </summary>
    public static SceneObject Ground(World world, GroundLook look, Battlefield.Layout layout, int layer)
    {
        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Layer = layer;
        // The plain ground lies a hair under the painted part, so the two never fight for a pixel.
        ground.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Box, Size = new Vector3(look.Size, look.Thickness, look.Size), Offset = new Vector3(0, -look.Thickness / 2 - 0.05f, 0), Color = HexColor.Parse(look.Color), CastsShadow = false });
        ground.AddComponent(new BoxCollider { Size = new Vector3(look.Size, look.Thickness, look.Size), Center = new Vector3(0, -look.Thickness / 2, 0) });
        Child(ground, "Painted").AddComponent(new TriangleMeshRenderer { Mesh = Battlefield.GroundMesh(look, layout) });
        return ground;
    }

    /// <summary>The keep in the middle of the base, with merlons and a swaying flag.</summary>
    public static SceneObject Keep(SceneObject parent, KeepLook look)
    {
        var keep = Child(parent, "CenterBase");
        var plinth = V(look.PlinthSize);
        var body = V(look.BodySize);
        Part(keep, "Plinth", PrimitiveShape.Box, plinth, new Vector3(0, plinth.Y / 2, 0), HexColor.Parse(look.PlinthColor));
        // Heights stack from the foot: a plinth 0.5 high under a body 3 high puts bodyTop at 3.5
        // and the body's middle at 2.
        var bodyTop = plinth.Y + body.Y;
        Part(keep, "Body", PrimitiveShape.Box, body, new Vector3(0, plinth.Y + body.Y / 2, 0), HexColor.Parse(look.Color));
        var door = V(look.DoorSize);
        // Centred on the south (-Z) face, so half the door's depth is sunk in the body and half
        // stands out.
        Part(keep, "Door", PrimitiveShape.Box, door, new Vector3(0, plinth.Y + door.Y / 2, -body.Z / 2), HexColor.Parse(look.DoorColor));
        var m = look.MerlonSize;
        // Each side leaves its last corner to the next side, so no corner gets two merlons: 4 per
        // side makes 3 steps and 12 merlons in all. The floor of 1 keeps the division below from
        // dividing by zero.
        var steps = Math.Max(1, look.MerlonsPerSide - 1);
        for (var side = 0; side < 4; side++)
        {
            for (var i = 0; i < steps; i++)
            {
                // With 3 steps the shares are -0.5, -0.17 and 0.17 of the run. The run uses the
                // body's X and the edge its Z on all four sides, so the corners meet when the body
                // is square.
                var along = (-0.5f + (float)i / steps) * (body.X - m);
                var edge = (body.Z - m) / 2;
                var pos = side switch
                {
                    0 => new Vector3(along, 0, -edge),
                    1 => new Vector3(edge, 0, along),
                    2 => new Vector3(-along, 0, edge),
                    _ => new Vector3(-edge, 0, -along),
                };
                Part(keep, "Merlon", PrimitiveShape.Box, new Vector3(m, m, m), pos with { Y = bodyTop + m / 2 }, HexColor.Parse(look.Color));
            }
        }
        Part(keep, "Pole", PrimitiveShape.Cylinder, new Vector3(look.PoleDiameter, look.PoleHeight, look.PoleDiameter), new Vector3(0, bodyTop + look.PoleHeight / 2, 0), HexColor.Parse(look.PoleColor));
        // The flag's origin is the pole's top and the cloth is shifted by half its width, so
        // turning the flag swings the cloth about the pole and not about its own middle.
        var flag = Child(keep, "Flag", new Vector3(0, bodyTop + look.PoleHeight, 0));
        var flagSize = V(look.FlagSize);
        Part(flag, "Cloth", PrimitiveShape.Box, flagSize, new Vector3(flagSize.X / 2, -flagSize.Y / 2, 0), HexColor.Parse(look.FlagColor));
        flag.AddComponent(new FlagSway { AmplitudeDegrees = look.FlagSwayDegrees, SwingsPerSecond = look.FlagSwayPerSecond });
        return keep;
    }

    /// <summary>One wall piece: local +Z faces out of the ring, local X runs along it.</summary>
    public static void WallPiece(SceneObject wall, WallRingLook look, float length)
    {
        var colour = HexColor.Parse(look.Color);
        Part(wall, "Stone", PrimitiveShape.Box, new Vector3(length, look.Height, look.Thickness), new Vector3(0, look.Height / 2, 0), colour);
        // Rounded down, but at least one, so a piece shorter than the spacing still gets a merlon.
        var merlons = Math.Max(1, (int)(length / look.MerlonSpacing));
        for (var i = 0; i < merlons; i++)
        {
            // Each merlon sits in the middle of an equal share of the length: length 5 at spacing
            // 1.5 gives 3, at about -1.67, 0 and 1.67.
            var x = (i + 0.5f) / merlons * length - length / 2;
            Part(wall, "Merlon", PrimitiveShape.Box, new Vector3(look.MerlonSize, look.MerlonSize, look.Thickness), new Vector3(x, look.Height + look.MerlonSize / 2, 0), colour);
        }
    }

    public static SceneObject Post(SceneObject parent, WallRingLook look, Vector3 at)
    {
        var post = Child(parent, "Post", at);
        post.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(look.PostDiameter, look.PostHeight, look.PostDiameter), Offset = new Vector3(0, look.PostHeight / 2, 0), Color = HexColor.Parse(look.PostColor) });
        return post;
    }

    public static void Sun(World world, SunLook look)
    {
        var sun = world.CreateObject("Sun");
        // Only the rotation matters, since parallel light has no source point.
        sun.Transform.LocalRotation = Transform.LookRotation(Direction(look.Pitch, look.Yaw), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Color = HexColor.Parse(look.Color), Ambient = HexColor.Parse(look.Ambient) });
    }

    public static SceneObject Camera(World world, CameraPlacement look)
    {
        var target = V(look.Target);
        var cameraObject = world.CreateObject("Main Camera");
        // Steps back from the target against the view direction: pitch 60 and distance 20 put the
        // camera about 17.3 above and 10 south. The position must be set before LookAt, which
        // turns the camera from where it stands.
        cameraObject.Transform.Position = target - Direction(look.Pitch, 0) * look.Distance;
        cameraObject.Transform.LookAt(target);
        cameraObject.AddComponent(new Engine.Camera
        {
            FieldOfView = look.FieldOfView,
            ShortSideFieldOfView = look.ShortSideFieldOfView,
            ShortSideWidening = look.ShortSideWidening.Select(p => p.Length == 2 ? new Vector2(p[0], p[1]) : throw new InvalidDataException("a widening is a pair of aspect and factor")).ToArray(),
            Background = HexColor.Parse(look.Background),
        });
        return cameraObject;
    }

    /// <summary>A unit vector pitched below the horizon and turned from north (+Z) toward east (+X).</summary>
    public static Vector3 Direction(float pitchDegrees, float yawDegrees)
    {
        var p = pitchDegrees * MathF.PI / 180f;
        var y = yawDegrees * MathF.PI / 180f;
        // The length is 1 at any angles, so Camera can scale it by a plain distance. Pitch 0 with
        // yaw 90 gives +X; pitch 90 gives straight down.
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }
}
