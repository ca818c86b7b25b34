using System.Numerics;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>Meshes of our own for the graphics driver: the game's ground, the soft disc of a shadow patch, and lean cylinders and cones.</summary>
internal static unsafe class MeshUpload
{
    /// <summary>The game's triangles with their corner colours, normals from their faces.</summary>
    public static Mesh Triangles(TriangleMesh source)
    {
        var corners = source.Corners;
        var colors = source.Colors;
        var mesh = Allocate(corners.Count);
        for (var t = 0; t < corners.Count; t += 3)
        {
            var n = Vector3.Cross(corners[t + 1] - corners[t], corners[t + 2] - corners[t]);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            for (var k = t; k < t + 3; k++)
            {
                Set(ref mesh, k, corners[k], n, colors[k]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A flat disc of radius 1 on y = 0 as shared corners (a middle, a ring where the dark core
    /// ends, the rim) with how dark each is — dark in the middle, fading to nothing at the rim —
    /// and its triangles.
    /// </summary>
    public static (Vector3[] Corners, float[] Darkness, ushort[] Indices) DiscLayout(int segments)
    {
        // Two rings: a core that stays dark, then the fall-off to the rim.
        const float Core = 0.45f;
        var corners = new Vector3[1 + 2 * segments];
        var darkness = new float[corners.Length];
        darkness[0] = 1;
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            corners[1 + i] = d * Core;
            darkness[1 + i] = 0.8f;
            corners[1 + segments + i] = d;
        }
        var indices = new List<ushort>();
        for (var i = 0; i < segments; i++)
        {
            var next = (i + 1) % segments;
            ushort core0 = (ushort)(1 + i), core1 = (ushort)(1 + next), rim0 = (ushort)(1 + segments + i), rim1 = (ushort)(1 + segments + next);
            indices.AddRange([0, core0, core1, core0, rim0, rim1, core0, rim1, core1]);
        }
        return (corners, darkness, indices.ToArray());
    }

    /// <summary>
    /// A unit cylinder centred on the origin (diameter 1, height 1) of <paramref name="slices"/>
    /// flat sides and two caps: one band of quads, where raylib's own stacks eight bands that a
    /// flat-shaded side does not need.
    /// </summary>
    public static Mesh Cylinder(int slices) => Solid(slices, top: 0.5f);

    /// <summary>A unit cone centred on the origin (base diameter 1, height 1) with its base: a fan of triangles to the tip.</summary>
    public static Mesh Cone(int slices) => Solid(slices, top: 0);

    /// <summary>
    /// A cylinder whose top has radius <paramref name="top"/>; a cone when it is 0. Every face is
    /// wound counter-clockwise seen from outside, as raylib's cube and sphere are, so the renderer
    /// can leave out the faces turned away.
    /// </summary>
    private static Mesh Solid(int slices, float top)
    {
        var cone = top <= 0;
        var perSlice = (cone ? 3 : 6) + 3 + (cone ? 0 : 3);
        var mesh = Allocate(slices * perSlice);
        var white = new Engine.Color(1, 1, 1, 1);
        var k = 0;
        for (var i = 0; i < slices; i++)
        {
            var a0 = 2 * MathF.PI * i / slices;
            var a1 = 2 * MathF.PI * (i + 1) / slices;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = d0 * 0.5f - Vector3.UnitY * 0.5f;
            var b1 = d1 * 0.5f - Vector3.UnitY * 0.5f;
            var side = Vector3.Normalize(d0 + d1);
            if (cone)
            {
                var tip = Vector3.UnitY * 0.5f;
                var n = Vector3.Normalize(side + Vector3.UnitY * 0.5f);
                Set(ref mesh, k++, b0, n, white);
                Set(ref mesh, k++, b1, n, white);
                Set(ref mesh, k++, tip, n, white);
            }
            else
            {
                var t0 = d0 * top + Vector3.UnitY * 0.5f;
                var t1 = d1 * top + Vector3.UnitY * 0.5f;
                foreach (var p in new[] { b0, b1, t1, b0, t1, t0 })
                {
                    Set(ref mesh, k++, p, side, white);
                }
                Set(ref mesh, k++, Vector3.UnitY * 0.5f, Vector3.UnitY, white);
                Set(ref mesh, k++, t0, Vector3.UnitY, white);
                Set(ref mesh, k++, t1, Vector3.UnitY, white);
            }
            Set(ref mesh, k++, -Vector3.UnitY * 0.5f, -Vector3.UnitY, white);
            Set(ref mesh, k++, b1, -Vector3.UnitY, white);
            Set(ref mesh, k++, b0, -Vector3.UnitY, white);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// A unit cube centred on the origin as eight shared corners and twelve triangles, where
    /// raylib's has twenty-four corners to give each face its own normal. The lit shader takes a
    /// face's normal from the screen, and the corner's own direction (out from the middle) only to
    /// know which way the face looks, so a third of the corners to transform do the same.
    /// </summary>
    public static Mesh Box()
    {
        var mesh = Allocate(8);
        var white = new Engine.Color(1, 1, 1, 1);
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
            Set(ref mesh, i, p, Vector3.Normalize(p), white);
        }
        // Two triangles a face, counter-clockwise seen from outside: -x, +x, -y, +y, -z, +z.
        ReadOnlySpan<ushort> faces =
        [
            0, 4, 6, 0, 6, 2,
            1, 3, 7, 1, 7, 5,
            0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3,
            0, 2, 3, 0, 3, 1,
            4, 5, 7, 4, 7, 6,
        ];
        mesh.TriangleCount = faces.Length / 3;
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(faces.Length * sizeof(ushort)));
        for (var i = 0; i < faces.Length; i++)
        {
            mesh.Indices[i] = faces[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Mesh Allocate(int vertices) => new()
    {
        VertexCount = vertices,
        TriangleCount = vertices / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
        Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float))),
        Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4)),
    };

    private static void Set(ref Mesh mesh, int k, Vector3 p, Vector3 n, Engine.Color c)
    {
        mesh.Vertices[k * 3] = p.X;
        mesh.Vertices[k * 3 + 1] = p.Y;
        mesh.Vertices[k * 3 + 2] = p.Z;
        mesh.Normals[k * 3] = n.X;
        mesh.Normals[k * 3 + 1] = n.Y;
        mesh.Normals[k * 3 + 2] = n.Z;
        var rl = c.ToRaylib();
        mesh.Colors[k * 4] = rl.R;
        mesh.Colors[k * 4 + 1] = rl.G;
        mesh.Colors[k * 4 + 2] = rl.B;
        mesh.Colors[k * 4 + 3] = rl.A;
    }
}
