using System.Numerics;

namespace Ringhold.Engine;

public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,
}

/// <summary>
/// Describes one lit primitive drawn at its object's world transform: a unit shape scaled by
/// <see cref="Size"/> and then by the object's scale, offset by <see cref="Offset"/> in local space.
/// The engine only describes; the host draws every enabled renderer on an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The shape's extent in local units (a box's edges, a sphere's or cylinder's diameter and height).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    /// <summary>The material colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Marks the parts of animated characters (switched off with the character's skin).</summary>
    public bool Skinned { get; set; }

    /// <summary>Drawn without lighting (flags, effects, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Throws a shadow on what is under it; off for the ground and what lies flat on it.</summary>
    public bool CastsShadow { get; set; } = true;

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (MeshRenderer)original;
        Shape = o.Shape;
        Size = o.Size;
        Offset = o.Offset;
        Color = o.Color;
        Skinned = o.Skinned;
        Unlit = o.Unlit;
        CastsShadow = o.CastsShadow;
    }

    /// <summary>World matrix of the drawn shape: size and offset, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;
}

/// <summary>The scene's sun: light falls along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Light that reaches every face, lit or not.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    public Vector3 Direction => Transform.Forward;
}
