using System.Numerics;

namespace Ringhold.Engine;

/// <summary>A ring drawn flat on the ground around its object (a tower's range, a highlight).</summary>
public sealed class RingMarker : Component
{
    public float Radius { get; set; } = 5;

    public Color Color { get; set; } = new(1, 1, 1, 0.8f);

    /// <summary>How wide the band of the ring is, in world units.</summary>
    public float Width { get; set; } = 0.35f;

    public bool Visible { get; set; }

    /// <summary>Height over the ground, just enough to win against it.</summary>
    public float Lift { get; set; } = 0.08f;

    public Vector3 Center => Transform.Position with { Y = Transform.Position.Y + Lift };
}
