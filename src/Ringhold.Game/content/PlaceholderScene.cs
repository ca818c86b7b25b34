/*
 * Stages a battlefield by loading one data record and turning each of its sections into scene
 * objects. Build is the way in: it passes the world and one section to each builder in turn, and
 * the builders keep no state between them. The 3D builders work out sizes and angles, then hand
 * every visible piece to Part, which decides which object carries the renderer. The interface
 * builder lays out anchored rectangles through Rect and fills them through Image and Text. Lengths
 * stack upward from y = 0, which is the top of the ground.
 */
using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// The battlefield before the game's own scene exists: ground, keep, the octagon of walls, the
/// empty tower slots, the sun, the camera and the interface root, all from "Scene/Placeholder".
/// </summary>
public static class PlaceholderScene
{
    public const string SceneName = "Placeholder";

    /// <summary>
    /// Resource key of the scene data; Build and Vec also quote it in their exceptions, so a bad
    /// file can be found from the message.
    /// </summary>
    public const string DataPath = "Scene/Placeholder";

    /// <summary>
    /// A null load result throws before any object is created. A vector of the wrong length is
    /// noticed only when its own builder reads it, by which time the earlier builders have already
    /// added their objects.
    /// </summary>
    public static void Build(World world)
    {
        var data = world.Resources.Load<PlaceholderSceneData>(DataPath)
            ?? throw new InvalidOperationException($"the scene data '{DataPath}' is missing or unreadable");
        BuildGround(world, data.Ground);
        BuildKeep(world, data.Keep);
        BuildWalls(world, data.Walls);
        BuildSlots(world, data.Slots);
        BuildSun(world, data.Light);
        BuildCamera(world, data.Camera);
        BuildInterface(world, data.Ui);
    }

    private static void BuildGround(World world, GroundLook look)
    {
        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        // Lowering the slab by half its thickness puts its top face at y = 0, the level on which
        // the keep, walls and slots stand.
        Part(ground, PrimitiveShape.Box, new Vector3(look.Size, look.Thickness, look.Size), new Vector3(0, -look.Thickness / 2, 0), look.Color);

        // A checker of slightly lighter grass near the walls reads as a faint grid from above; flat
        // planes a hair over the ground, as raised tiles would flicker along their thin edges.
        var patchColor = look.PatchColor;
        // Rounding up lets the index range cover the whole radius: PatchRadius 10 and PatchSize 3
        // give 4 cells, so indices run from -4 to 3 and span -12 to 12. Patches beyond the circle
        // are dropped below.
        var cells = (int)MathF.Ceiling(look.PatchRadius / look.PatchSize);
        for (var ix = -cells; ix < cells; ix++)
        {
            for (var iz = -cells; iz < cells; iz++)
            {
                // The lowest bit tells odd from even for negative sums too, so the checker carries
                // on unbroken across the origin.
                if (((ix + iz) & 1) != 0)
                {
                    continue;
                }
                var centre = new Vector3((ix + 0.5f) * look.PatchSize, look.PatchHeight, (iz + 0.5f) * look.PatchSize);
                // Only the centre is tested, so a patch kept at the rim may reach past PatchRadius
                // by up to half its diagonal.
                if (new Vector2(centre.X, centre.Z).Length() > look.PatchRadius)
                {
                    continue;
                }
                var patch = world.CreateObject("Patch", ground.Transform);
                patch.Transform.LocalPosition = centre;
                Part(patch, PrimitiveShape.Plane, new Vector3(look.PatchSize, 1, look.PatchSize), Vector3.Zero, patchColor);
            }
        }
    }

    /// <summary>
    /// Heights build on each other: a plinth of 1 and a body of 4 put the body's centre at 3 and
    /// bodyTop at 5. Merlons, pole and flag all start from bodyTop, so a change to either size
    /// moves them along.
    /// </summary>
    private static void BuildKeep(World world, KeepLook look)
    {
        var keep = world.CreateObject("Base");
        keep.Tag = "Base";
        var plinth = Vec(look.PlinthSize);
        var body = Vec(look.BodySize);
        Part(keep, PrimitiveShape.Box, plinth, new Vector3(0, plinth.Y / 2, 0), look.PlinthColor);
        var bodyTop = plinth.Y + body.Y;
        Part(keep, PrimitiveShape.Box, body, new Vector3(0, plinth.Y + body.Y / 2, 0), look.Color);

        var door = Vec(look.DoorSize);
        // Centred on the body's -Z face, the door has half its depth sunk in the wall and half
        // standing out.
        Part(keep, PrimitiveShape.Box, door, new Vector3(0, plinth.Y + door.Y / 2, -body.Z / 2), look.DoorColor);

        // Merlons stand on the rim of the roof, corners included, evenly spaced along each side.
        var m = look.MerlonSize;
        // Each side leaves out its last merlon, because the next side begins on that corner. Five
        // per side give 4 steps, with t at -0.5, -0.25, 0 and 0.25, and 16 merlons in all. Values
        // of 2 or less give one step, which leaves just the four corners.
        var steps = Math.Max(1, look.MerlonsPerSide - 1);
        for (var side = 0; side < 4; side++)
        {
            for (var i = 0; i < steps; i++)
            {
                var t = -0.5f + (float)i / steps;
                var along = t * (body.X - m);
                var edge = (body.Z - m) / 2;
                // Each side is the one before it turned a quarter, so the four runs follow one
                // another round the roof. For a square body of 4 and merlons of 0.5, side 0 goes
                // from (-1.75, -1.75) toward (1.75, -1.75), where side 1 starts.
                var pos = side switch
                {
                    0 => new Vector3(along, 0, -edge),
                    1 => new Vector3(edge, 0, along),
                    2 => new Vector3(-along, 0, edge),
                    _ => new Vector3(-edge, 0, -along),
                };
                Part(keep, PrimitiveShape.Box, new Vector3(m, m, m), pos with { Y = bodyTop + m / 2 }, look.Color);
            }
        }

        Part(keep, PrimitiveShape.Cylinder, new Vector3(look.PoleDiameter, look.PoleHeight, look.PoleDiameter), new Vector3(0, bodyTop + look.PoleHeight / 2, 0), look.PoleColor);

        // The flag hangs from a pivot at the pole's top, so the sway turns it about the pole.
        var flagSize = Vec(look.FlagSize);
        var flag = world.CreateObject("Flag", keep.Transform);
        flag.Transform.LocalPosition = new Vector3(0, bodyTop + look.PoleHeight, 0);
        // Shifting the box by half its length and half its height puts the pivot at its upper edge
        // beside the pole; a centred box would spin about its own middle.
        Part(flag, PrimitiveShape.Box, flagSize, new Vector3(flagSize.X / 2, -flagSize.Y / 2, 0), look.FlagColor);
        var sway = flag.AddComponent<FlagSway>();
        sway.AmplitudeDegrees = look.FlagSwayDegrees;
        sway.SwingsPerSecond = look.FlagSwayPerSecond;
    }

    private static void BuildWalls(World world, WallRingLook look)
    {
        var walls = world.CreateObject("Walls");
        // Half the angle one wall spans, from which the ring's other measures follow. Eight walls
        // at Apothem 10 give 22.5 degrees, a length of 8.28 and a corner radius of 10.82. Count
        // must be at least 3, since with two walls the angle is 90 degrees and the tangent has no
        // finite value.
        var half = MathF.PI / look.Count;
        var length = 2 * look.Apothem * MathF.Tan(half);
        var cornerRadius = look.Apothem / MathF.Cos(half);
        // The cast drops the fraction, so a length of 8.28 at a spacing of 1.5 gives 5 merlons,
        // and a short wall still gets one.
        var merlons = Math.Max(1, (int)(length / look.MerlonSpacing));
        for (var k = 0; k < look.Count; k++)
        {
            // Angles start at +Z and turn toward +X, so wall 0 lies on +Z and, of eight, wall 2
            // lies on +X.
            var angle = 2 * half * k;
            var wall = world.CreateObject($"Wall{k}", walls.Transform);
            wall.Tag = "Wall";
            wall.Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * look.Apothem;
            // Local +Z faces out of the ring; local X runs along the wall.
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            Part(wall, PrimitiveShape.Box, new Vector3(length, look.Height, look.Thickness), new Vector3(0, look.Height / 2, 0), look.Color);
            for (var i = 0; i < merlons; i++)
            {
                // Each merlon sits in the middle of an equal share of the wall: five on a length
                // of 10 land at -4, -2, 0, 2 and 4. The positions are local, so they follow the
                // wall's rotation.
                var x = (i + 0.5f) / merlons * length - length / 2;
                Part(wall, PrimitiveShape.Box, new Vector3(look.MerlonSize, look.MerlonSize, look.Thickness), new Vector3(x, look.Height + look.MerlonSize / 2, 0), look.Color);
            }

            var post = world.CreateObject($"Post{k}", walls.Transform);
            // Half a step past the wall's middle is the corner it shares with the next wall, so
            // one post per wall closes the ring.
            var cornerAngle = angle + half;
            post.Transform.LocalPosition = new Vector3(MathF.Sin(cornerAngle), 0, MathF.Cos(cornerAngle)) * cornerRadius;
            Part(post, PrimitiveShape.Cylinder, new Vector3(look.PostDiameter, look.PostHeight, look.PostDiameter), new Vector3(0, look.PostHeight / 2, 0), look.PostColor);
        }
    }

    private static void BuildSlots(World world, SlotRingLook look)
    {
        var slots = world.CreateObject("Slots");
        for (var k = 0; k < look.Count; k++)
        {
            // The float literal keeps the division from truncating. With AngleOffset 22.5 and
            // eight slots, the first two stand at 22.5 and 67.5 degrees.
            var angle = (look.AngleOffset + 360f * k / look.Count) * MathF.PI / 180f;
            var slot = world.CreateObject($"Slot{k}", slots.Transform);
            slot.Transform.LocalPosition = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * look.Radius;
            // The plate rests on the ground. At Height 0.2 it fills 0 to 0.2, while the disc added
            // next, centred at 0.15, fills 0.05 to 0.25 and so shows 0.05 above it.
            Part(slot, PrimitiveShape.Cylinder, new Vector3(look.Diameter, look.Height, look.Diameter), new Vector3(0, look.Height / 2, 0), look.Color);
            // The inner disc stands a hair above the plate so the two never fight for depth.
            Part(slot, PrimitiveShape.Cylinder, new Vector3(look.MarkDiameter, look.Height, look.MarkDiameter), new Vector3(0, look.Height * 0.75f, 0), look.MarkColor);
        }
    }

    private static void BuildSun(World world, SunLook look)
    {
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalRotation = Transform.LookRotation(Direction(look.Pitch, look.Yaw), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = HexColor.Parse(look.Color);
        light.Ambient = HexColor.Parse(look.Ambient);
    }

    /// <summary>
    /// With yaw fixed at 0 the camera stands on the -Z side of its target. Pitch 60 and Distance 20
    /// put it 10 back and 17.3 up. The position is set before LookAt, which needs it to find the
    /// direction to the target.
    /// </summary>
    private static void BuildCamera(World world, CameraPlacement look)
    {
        var target = Vec(look.Target);
        var cameraObject = world.CreateObject("Main Camera");
        // Direction() points away from the camera toward the ground, so step back along it.
        cameraObject.Transform.Position = target - Direction(look.Pitch, 0) * look.Distance;
        cameraObject.Transform.LookAt(target);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = look.FieldOfView;
        camera.Background = HexColor.Parse(look.Background);
    }

    private static void BuildInterface(World world, TitleLook look)
    {
        var root = world.CreateObject("UIRoot");
        root.AddComponent<Canvas>();

        // Serves as both anchors and the pivot, so a panel of fixed size hangs from the middle of
        // the top edge and positive offsets move it down.
        var top = new Vector2(0.5f, 0);
        var size = new Vector2(look.PanelSize[0], look.PanelSize[1]);
        var shadow = world.CreateObject("TitleShadow", root.Transform);
        Rect(shadow, top, top, new Vector2(0, look.PanelTop + look.PanelShadowOffset), size, top);
        Image(shadow, look.PanelShadowColor, look.PanelCorner);

        var panel = world.CreateObject("TitlePanel", root.Transform);
        Rect(panel, top, top, new Vector2(0, look.PanelTop), size, top);
        Image(panel, look.PanelColor, look.PanelCorner);

        var title = world.CreateObject("Title", panel.Transform);
        // The anchors stretch and Size is zero, so the text box fills its share exactly. At
        // TitleShare 0.6 the title takes the upper 60 percent of the panel and the status the
        // rest.
        Rect(title, Vector2.Zero, new Vector2(1, look.TitleShare), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        Text(title, look.Title, look.TitleSize, look.TitleColor);

        var status = world.CreateObject("Status", panel.Transform);
        Rect(status, new Vector2(0, look.TitleShare), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        Text(status, look.Status, look.StatusSize, look.StatusColor);
        status.AddComponent<StatusClock>().Label = look.Status;
    }

    /// <summary>
    /// The first call on an object gives it the renderer; later calls find one there and create
    /// children. The object must therefore already belong to a world, and the order of calls
    /// decides which piece sits on the object itself.
    /// </summary>
    private static void Part(SceneObject obj, PrimitiveShape shape, Vector3 size, Vector3 offset, string color)
    {
        // An object carries one renderer, so every extra part of a model is a child of its own.
        var holder = obj.GetComponent<MeshRenderer>() == null ? obj : obj.World!.CreateObject(obj.Name + "Part", obj.Transform);
        var r = holder.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = HexColor.Parse(color);
    }

    private static void Rect(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.Size = size;
        rect.Pivot = pivot;
    }

    private static void Image(SceneObject obj, string color, float corner)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = HexColor.Parse(color);
        image.CornerRadius = corner;
    }

    private static void Text(SceneObject obj, string text, float size, string color)
    {
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = HexColor.Parse(color);
    }

    /// <summary>A unit vector pitched below the horizon and turned from north (+Z) toward east (+X).</summary>
    private static Vector3 Direction(float pitchDegrees, float yawDegrees)
    {
        var p = pitchDegrees * MathF.PI / 180f;
        var y = yawDegrees * MathF.PI / 180f;
        // Scaling the horizontal parts by the cosine of the pitch keeps the length at 1: pitch 30
        // with yaw 90 gives about (0.87, -0.5, 0).
        return new Vector3(MathF.Cos(p) * MathF.Sin(y), -MathF.Sin(p), MathF.Cos(p) * MathF.Cos(y));
    }

    private static Vector3 Vec(float[] v) => v.Length == 3
        ? new Vector3(v[0], v[1], v[2])
        : throw new InvalidOperationException($"'{DataPath}' has a vector of {v.Length} numbers where three are needed");
}
