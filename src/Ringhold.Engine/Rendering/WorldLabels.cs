using System.Numerics;

namespace Ringhold.Engine;

/// <summary>
/// A bar that floats over an object (a health or ammunition bar): drawn facing the screen at the
/// object's position plus <see cref="Offset"/>, <see cref="Width"/> × <see cref="Height"/> reference
/// pixels, filled from the left by <see cref="Fill"/>.
/// </summary>
public sealed class WorldBar : Component
{
    public Vector3 Offset { get; set; } = new(0, 2.5f, 0);

    public float Width { get; set; } = 60;

    public float Height { get; set; } = 9;

    public float Fill { get; set; } = 1;

    public Color FillColor { get; set; } = new(0.35f, 0.9f, 0.3f);

    public Color BackColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.75f);

    /// <summary>Hide the bar while it is full (a health bar shows once hurt).</summary>
    public bool HideWhenFull { get; set; }

    public Vector3 Anchor => Transform.Position + Offset;
}

/// <summary>A text label that floats over an object in the world (a tower's level, a rising coin).</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    public Vector3 Offset { get; set; } = new(0, 3, 0);

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 40;

    public Color Color { get; set; } = Color.White;

    public Vector3 Anchor => Transform.Position + Offset;
}
