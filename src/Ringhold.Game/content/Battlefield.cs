using System.Numerics;
using Ringhold.Engine;
using static Ringhold.Game.Content.Build;

namespace Ringhold.Game.Content;

/// <summary>
/// The battlefield's painted ground and props. Both come from the ground's own seed, never from
/// the game's random sources, so the field looks the same in every game and drawing it changes
/// nothing in play; props have no colliders.
/// </summary>
internal static class Battlefield
{
    /// <summary>One spawn side: the way out from the base (a unit vector on the ground) and how far its spawn area lies.</summary>
    public readonly record struct Side(Vector2 Way, float Distance);

    /// <summary>What the paths, the trampled band and the clear strips are laid out from.</summary>
    public readonly record struct Layout(float WallApothem, IReadOnlyList<Side> Sides)
    {
        /// <summary>The spawn sides of the catalogue, at the base's spawn distance.</summary>
        public static Layout Of(float wallApothem, float spawnDistance, IEnumerable<SpawnSide> sides) =>
            new(wallApothem, sides
                .Where(s => s.Direction is [var x, var z] && x * x + z * z > 0)
                .Select(s => new Side(Vector2.Normalize(new Vector2(s.Direction[0], s.Direction[1])), spawnDistance * s.Distance * new Vector2(s.Direction[0], s.Direction[1]).Length()))
                .ToList());

        /// <summary>How far along a side's way a point lies, and how far off it to the side.</summary>
        public static (float Along, float Across) Split(Side side, Vector3 p) =>
            (p.X * side.Way.X + p.Z * side.Way.Y, p.X * side.Way.Y - p.Z * side.Way.X);

        /// <summary>The least distance of a point from a side's way out, on the base's far side of the walls only.</summary>
        public float ClearanceFromPaths(Vector3 p)
        {
            var least = float.MaxValue;
            foreach (var side in Sides)
            {
                var (along, across) = Split(side, p);
                if (along > 0)
                {
                    least = MathF.Min(least, MathF.Abs(across));
                }
            }
            return least;
        }
    }

    public enum PropKind
    {
        Pine,
        Broadleaf,
        Rock,
        Fence,
    }

    /// <summary>One prop: where it stands, how it is turned (degrees) and how big it is.</summary>
    public readonly record struct Prop(PropKind Kind, Vector3 At, float Turn, float Scale, int Tone);

    /// <summary>
    /// The ground round the base as low-poly triangles on a jittered grid, each of one colour:
    /// grass tones in broad blotches, lighter grass inside the walls, paths of dirt worn from the
    /// four spawn sides to the walls and a trampled band where the zombies wait, fading at the
    /// edge into the plain ground beyond.
    /// </summary>
    public static TriangleMesh GroundMesh(GroundLook look, Layout layout)
    {
        var cells = Math.Max(1, (int)MathF.Round(look.PaintedSize / look.CellSize));
        var half = cells * look.CellSize / 2;
        var corners = new Vector3[(cells + 1) * (cells + 1)];
        for (var iz = 0; iz <= cells; iz++)
        {
            for (var ix = 0; ix <= cells; ix++)
            {
                var p = new Vector3(ix * look.CellSize - half, 0, iz * look.CellSize - half);
                // The rim stays straight so the painted part meets the plain ground without gaps.
                if (ix > 0 && iz > 0 && ix < cells && iz < cells)
                {
                    p.X += (Hash(ix, iz, look.Seed, 1) - 0.5f) * 2 * look.CellJitter * look.CellSize;
                    p.Z += (Hash(ix, iz, look.Seed, 2) - 0.5f) * 2 * look.CellJitter * look.CellSize;
                }
                corners[iz * (cells + 1) + ix] = p;
            }
        }
        var grass = look.Grass.Select(HexColor.Parse).ToArray();
        var inner = HexColor.Parse(look.InnerGrass);
        var dirt = HexColor.Parse(look.Dirt);
        var plain = HexColor.Parse(look.Color);
        var positions = new Vector3[cells * cells * 6];
        var colors = new Color[positions.Length];
        var k = 0;
        for (var iz = 0; iz < cells; iz++)
        {
            for (var ix = 0; ix < cells; ix++)
            {
                var a = corners[iz * (cells + 1) + ix];
                var b = corners[iz * (cells + 1) + ix + 1];
                var c = corners[(iz + 1) * (cells + 1) + ix];
                var d = corners[(iz + 1) * (cells + 1) + ix + 1];
                // Diagonals alternate, so the facets do not line up in stripes.
                var flip = ((ix + iz) & 1) == 0;
                foreach (var (p, q, r, n) in flip
                    ? new[] { (a, c, b, 0), (b, c, d, 1) }
                    : new[] { (a, c, d, 0), (a, d, b, 1) })
                {
                    var centre = (p + q + r) / 3;
                    var colour = GroundColor(look, layout, centre, grass, inner, dirt, plain);
                    var facet = 1 + (Hash(ix * 2 + n, iz, look.Seed, 3) - 0.5f) * 2 * look.FacetJitter;
                    colour = new Color(Math.Clamp(colour.R * facet, 0, 1), Math.Clamp(colour.G * facet, 0, 1), Math.Clamp(colour.B * facet, 0, 1));
                    positions[k] = p;
                    positions[k + 1] = q;
                    positions[k + 2] = r;
                    colors[k] = colors[k + 1] = colors[k + 2] = colour;
                    k += 3;
                }
            }
        }
        return new TriangleMesh(positions, colors);
    }

    /// <summary>The colour of the ground at a point, before the facets' own variation.</summary>
    internal static Color GroundColor(GroundLook look, Layout layout, Vector3 p, Color[] grass, Color inner, Color dirt, Color plain)
    {
        var blotch = Noise(p.X / look.BlotchSize, p.Z / look.BlotchSize, look.Seed, 10);
        var fine = Noise(p.X / (look.BlotchSize * 0.35f), p.Z / (look.BlotchSize * 0.35f), look.Seed, 11);
        var t = Math.Clamp(blotch * 0.75f + fine * 0.25f, 0, 0.9999f) * (grass.Length - 1);
        var i = (int)t;
        var colour = grass.Length == 0 ? plain : grass.Length == 1 ? grass[0] : Color.Lerp(grass[i], grass[i + 1], t - i);
        var radius = new Vector2(p.X, p.Z).Length();
        // Inside the ring of walls: trimmed grass.
        colour = Color.Lerp(colour, inner, 1 - SmoothStep(layout.WallApothem - 3, layout.WallApothem - 1, radius));
        colour = Color.Lerp(colour, dirt, MathF.Max(PathWear(look, layout, p), TrampledWear(look, p, radius)));
        // The painted part fades into the plain ground at its rim.
        var edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        return Color.Lerp(colour, plain, SmoothStep(look.PaintedSize / 2 - 24, look.PaintedSize / 2 - 4, edge));
    }

    /// <summary>How worn the ground is by the four paths: 1 in the middle of a path near the walls.</summary>
    internal static float PathWear(GroundLook look, Layout layout, Vector3 p)
    {
        var wear = 0f;
        for (var i = 0; i < layout.Sides.Count; i++)
        {
            var side = layout.Sides[i];
            var (along, across) = Layout.Split(side, p);
            if (along < layout.WallApothem - 2 || along > side.Distance + 12)
            {
                continue;
            }
            var wander = (Noise(along / 16, i * 7.3f, look.Seed, 20) - 0.5f) * 2 * look.PathWander;
            // Wider and more worn close to the walls, where every zombie has passed; fading out at the spawn side.
            var closeness = 1 - Math.Clamp((along - layout.WallApothem) / MathF.Max(1, side.Distance - layout.WallApothem), 0, 1);
            var width = look.PathWidth * (0.75f + 0.5f * closeness);
            var distance = MathF.Abs(across - wander);
            var inPath = 1 - SmoothStep(width / 2 - 1.5f, width / 2 + 1, distance);
            var ends = 1 - SmoothStep(side.Distance, side.Distance + 12, along);
            var patchy = 0.75f + 0.25f * Noise(p.X / 5, p.Z / 5, look.Seed, 21);
            wear = MathF.Max(wear, inPath * ends * patchy * (0.7f + 0.3f * closeness));
        }
        return wear;
    }

    /// <summary>The band outside the walls where the zombies wait and patrol: patchy, thinning outwards.</summary>
    private static float TrampledWear(GroundLook look, Vector3 p, float radius)
    {
        if (look.Trampled is not [var from, var to])
        {
            return 0;
        }
        var band = SmoothStep(from - 1, from + 2, radius) * (1 - SmoothStep(from + (to - from) * 0.35f, to, radius));
        var patches = SmoothStep(0.45f, 0.7f, Noise(p.X / 7, p.Z / 7, look.Seed, 30));
        return band * (0.35f + 0.5f * patches);
    }

    /// <summary>
    /// Where the props stand: in the ring between <see cref="PropsLook.Ring"/>'s radii, off the ways
    /// out to the spawn sides, apart from each other; fences line the paths outside the waiting band,
    /// short of the spawn areas.
    /// </summary>
    public static List<Prop> PropSpots(PropsLook look, int seed, Layout layout)
    {
        var random = new GameRandom((ulong)(uint)seed * 7919UL + 17);
        var spots = new List<Prop>();
        if (look.Ring is not [var inner, var outer])
        {
            return spots;
        }
        var wanted = look.Trees + look.Rocks;
        for (var tries = 0; spots.Count < wanted && tries < wanted * 60; tries++)
        {
            var angle = random.Range(0f, MathF.PI * 2);
            // Evenly over the ring's area, not crowded at its inner edge.
            var radius = MathF.Sqrt(random.Range(inner * inner, outer * outer));
            var at = new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius);
            if (layout.ClearanceFromPaths(at) < look.ClearAlongPaths || spots.Any(s => Vector3.Distance(s.At, at) < look.Spacing))
            {
                continue;
            }
            var tree = spots.Count(s => s.Kind != PropKind.Rock) < look.Trees && (spots.Count % 5 != 4 || spots.Count(s => s.Kind == PropKind.Rock) >= look.Rocks);
            var kind = tree ? (random.Value < 0.65f ? PropKind.Pine : PropKind.Broadleaf) : PropKind.Rock;
            spots.Add(new Prop(kind, at, random.Range(0f, 360f), tree ? random.Range(1f, 1.6f) : random.Range(0.7f, 1.4f), random.Range(0, 3)));
        }
        if (look.Fence is [var from, var to])
        {
            // A fence on each side of each path, a post every few units.
            const float Step = 4;
            foreach (var way in layout.Sides)
            {
                var along = new Vector3(way.Way.X, 0, way.Way.Y);
                var across = new Vector3(way.Way.Y, 0, -way.Way.X);
                foreach (var side in new[] { -1f, 1f })
                {
                    for (var d = from; d + Step <= MathF.Min(to, way.Distance - 10) + 0.01f; d += Step)
                    {
                        var at = along * (d + Step / 2) + across * (side * look.FenceSide);
                        var turn = MathF.Atan2(along.X, along.Z) * 180 / MathF.PI;
                        // Now and then a rail is missing: an old fence.
                        if (random.Value < 0.82f)
                        {
                            spots.Add(new Prop(PropKind.Fence, at, turn, 1, 0));
                        }
                    }
                }
            }
        }
        return spots;
    }

    /// <summary>The props as lit primitives under one object; nothing on them collides.</summary>
    public static SceneObject BuildProps(World world, PropsLook look, IEnumerable<Prop> spots)
    {
        var root = world.CreateObject("Props");
        var trunk = HexColor.Parse(look.Trunk);
        var leaves = look.Leaves.Select(HexColor.Parse).ToArray();
        var stone = look.Stone.Select(HexColor.Parse).ToArray();
        var wood = HexColor.Parse(look.Wood);
        foreach (var s in spots)
        {
            var prop = Child(root, s.Kind.ToString(), s.At);
            prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.Turn * MathF.PI / 180);
            prop.Transform.LocalScale = new Vector3(s.Scale);
            var leaf = leaves.Length > 0 ? leaves[s.Tone % leaves.Length] : Color.Green;
            switch (s.Kind)
            {
                case PropKind.Pine:
                    Part(prop, "Trunk", PrimitiveShape.Cylinder, new Vector3(0.6f, 2.2f, 0.6f), new Vector3(0, 1.1f, 0), trunk);
                    Part(prop, "Lower", PrimitiveShape.Cone, new Vector3(4.2f, 3.6f, 4.2f), new Vector3(0, 3.4f, 0), leaf);
                    Part(prop, "Upper", PrimitiveShape.Cone, new Vector3(3f, 3f, 3f), new Vector3(0, 5.4f, 0), leaf * 1.08f);
                    break;
                case PropKind.Broadleaf:
                    // A crown of two tilted blocks: a handful of faces, as a low-poly tree has.
                    Part(prop, "Trunk", PrimitiveShape.Box, new Vector3(0.6f, 2.6f, 0.6f), new Vector3(0, 1.3f, 0), trunk);
                    var crown = Part(prop, "Crown", PrimitiveShape.Box, new Vector3(3f, 2.6f, 3f), new Vector3(0, 3.8f, 0), leaf * 1.1f);
                    crown.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.25f, 0.15f);
                    var tuft = Part(prop, "Tuft", PrimitiveShape.Box, new Vector3(1.9f, 1.7f, 1.9f), new Vector3(0.5f, 5.1f, 0.3f), leaf * 1.2f);
                    tuft.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.4f, -0.2f, 0.3f);
                    break;
                case PropKind.Rock:
                    var rock = stone.Length > 0 ? stone[s.Tone % stone.Length] : Color.White;
                    var big = Part(prop, "Stone", PrimitiveShape.Box, new Vector3(2.2f, 1.3f, 1.7f), new Vector3(0, 0.45f, 0), rock);
                    big.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.18f, 0.22f);
                    var small = Part(prop, "Chip", PrimitiveShape.Box, new Vector3(1.1f, 0.8f, 1f), new Vector3(1.4f, 0.25f, 0.6f), rock * 0.9f);
                    small.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.2f, 0.3f);
                    break;
                case PropKind.Fence:
                    // Local Z runs along the path: two posts and two rails between them.
                    foreach (var z in new[] { -2f, 2f })
                    {
                        Part(prop, "Post", PrimitiveShape.Box, new Vector3(0.3f, 1.5f, 0.3f), new Vector3(0, 0.75f, z), wood * 0.85f);
                    }
                    Part(prop, "Rail", PrimitiveShape.Box, new Vector3(0.16f, 0.2f, 4.2f), new Vector3(0, 1.15f, 0), wood);
                    Part(prop, "Rail", PrimitiveShape.Box, new Vector3(0.16f, 0.2f, 4.2f), new Vector3(0, 0.6f, 0), wood);
                    break;
            }
        }
        return root;
    }

    /// <summary>A value in [0, 1) from a lattice point and a seed: the same on every machine.</summary>
    internal static float Hash(int x, int z, int seed, int channel)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu ^ (uint)channel * 0x165667B1u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h >> 8) * (1f / (1 << 24));
        }
    }

    /// <summary>Smooth value noise in [0, 1).</summary>
    internal static float Noise(float x, float z, int seed, int channel)
    {
        var ix = (int)MathF.Floor(x);
        var iz = (int)MathF.Floor(z);
        var fx = x - ix;
        var fz = z - iz;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        var a = Hash(ix, iz, seed, channel);
        var b = Hash(ix + 1, iz, seed, channel);
        var c = Hash(ix, iz + 1, seed, channel);
        var d = Hash(ix + 1, iz + 1, seed, channel);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
