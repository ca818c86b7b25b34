using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// A mesh made by the game once (the ground): a list of triangles, three corners each, with a
/// colour per corner. It never changes, so the host uploads it once and keeps it while it is drawn.
/// </summary>
public sealed class TriangleMesh
{
    public TriangleMesh(Vector3[] corners, Color[] colors)
    {
        if (corners.Length % 3 != 0 || colors.Length != corners.Length)
        {
            throw new ArgumentException($"a triangle mesh needs three corners a triangle and a colour a corner (got {corners.Length} corners, {colors.Length} colours)");
        }
        Corners = corners;
        Colors = colors;
    }

    public IReadOnlyList<Vector3> Corners { get; }

    public IReadOnlyList<Color> Colors { get; }

    public int TriangleCount => Corners.Count / 3;
}

/// <summary>Draws a <see cref="TriangleMesh"/> at its object's transform, lit, throwing no shadow (it lies on the ground).</summary>
public sealed class TriangleMeshRenderer : Component
{
    public TriangleMesh? Mesh { get; set; }
}

/// <summary>
/// A soft dark patch on the ground under an object, for renderers that cannot afford a shadow map:
/// the host draws it only when it draws no map.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the patch, in world units.</summary>
    public float Radius { get; set; } = 1;
}
