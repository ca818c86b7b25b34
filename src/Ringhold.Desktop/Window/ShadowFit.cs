using System.Numerics;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Where the sun's shadow map looks: an orthographic box along the light that holds the ground the
/// camera sees (up to <see cref="Reach"/> from the middle of the view) and everything standing on
/// it up to <see cref="CasterHeight"/>, its edges snapped to whole texels so that shadows do not
/// crawl while the camera zooms or shakes.
/// </summary>
internal static class ShadowFit
{
    /// <summary>How tall the things that throw shadows stand (towers and the keep's flag).</summary>
    public const float CasterHeight = 18;

    /// <summary>How far from the middle of the view the map reaches: the horizon gets no shadows.</summary>
    public const float Reach = 170;

    /// <summary>
    /// The light's view and projection (depth 0..1) for a camera of <paramref name="viewProjection"/>,
    /// light falling along <paramref name="lightDirection"/>, onto a map of <paramref name="mapSize"/> texels a side.
    /// </summary>
    public static Matrix4x4 LightViewProjection(Matrix4x4 viewProjection, Vector3 lightDirection, int mapSize)
    {
        Span<Vector3> ground = stackalloc Vector3[4];
        var centre = GroundSeen(viewProjection, ground);
        var down = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(down.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(centre - down * 400, centre, up);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var g in ground)
        {
            for (var h = 0f; h <= CasterHeight; h += CasterHeight)
            {
                var p = Vector3.Transform(g with { Y = h }, view);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        // Whole texels, so the same ground falls on the same texels from frame to frame.
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        var texel = MathF.Max(extent, 1) / mapSize;
        var left = MathF.Floor(min.X / texel) * texel;
        var bottom = MathF.Floor(min.Y / texel) * texel;
        var right = left + MathF.Ceiling((max.X - left) / texel) * texel;
        var top = bottom + MathF.Ceiling((max.Y - bottom) / texel) * texel;
        // View space looks down -Z: the nearest point has the largest z. A margin keeps the
        // casters at the rim inside.
        var projection = Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, -max.Z - CasterHeight, -min.Z + CasterHeight);
        return view * projection;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the ground (y = 0) under the screen's four corners,
    /// clamped to <see cref="Reach"/>; answers the ground under the middle of the screen.
    /// </summary>
    internal static Vector3 GroundSeen(Matrix4x4 viewProjection, Span<Vector3> corners)
    {
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
        {
            corners[0] = new(-Reach, 0, -Reach);
            corners[1] = new(Reach, 0, -Reach);
            corners[2] = new(Reach, 0, Reach);
            corners[3] = new(-Reach, 0, Reach);
            return Vector3.Zero;
        }
        var centre = OnGround(inverse, 0, 0, Vector3.Zero, float.MaxValue);
        corners[0] = OnGround(inverse, -1, -1, centre, Reach);
        corners[1] = OnGround(inverse, 1, -1, centre, Reach);
        corners[2] = OnGround(inverse, 1, 1, centre, Reach);
        corners[3] = OnGround(inverse, -1, 1, centre, Reach);
        return centre;
    }

    /// <summary>Where the ray through a point of the screen (-1..1 each way) meets the ground, at most <paramref name="reach"/> from <paramref name="centre"/>.</summary>
    private static Vector3 OnGround(Matrix4x4 inverse, float x, float y, Vector3 centre, float reach)
    {
        var near = Unproject(inverse, x, y, 0);
        var far = Unproject(inverse, x, y, 1);
        var along = far - near;
        Vector3 hit;
        if (near.Y > 0 && far.Y < 0)
        {
            hit = near + along * (near.Y / (near.Y - far.Y));
        }
        else
        {
            // Above the horizon: as far as the ray goes, laid on the ground.
            var flat = new Vector3(along.X, 0, along.Z);
            hit = new Vector3(near.X, 0, near.Z) + (flat.LengthSquared() > 0 ? Vector3.Normalize(flat) * MathF.Min(reach, Reach) * 2 : Vector3.Zero);
        }
        hit.Y = 0;
        var offset = hit - centre;
        if (offset.Length() > reach)
        {
            hit = centre + Vector3.Normalize(offset) * reach;
        }
        return hit;
    }

    private static Vector3 Unproject(Matrix4x4 inverse, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
