using System.Numerics;

namespace Ringhold.Engine;

[Flags]
public enum DrawFlags : byte
{
    None = 0,

    /// <summary>Drawn without lighting (flags, effects, sparks).</summary>
    Unlit = 1,

    /// <summary>Partly transparent: drawn after every opaque shape.</summary>
    SeeThrough = 2,

    /// <summary>Throws no shadow (the ground, marks flat on it).</summary>
    NoShadow = 4,
}

/// <summary>One shape to draw in the world: a unit primitive placed by its world matrix.</summary>
public readonly record struct DrawEntry(PrimitiveShape Shape, Matrix4x4 World, Color Color, DrawFlags Flags);

/// <summary>A game-made mesh to draw at its world matrix (the ground).</summary>
public readonly record struct MeshEntry(TriangleMesh Mesh, Matrix4x4 World);

/// <summary>A soft shadow patch on the ground: where it lies (on the ground under the object) and how wide.</summary>
public readonly record struct BlobEntry(Vector3 Center, float Radius);

/// <summary>A ring flat on the ground (range, merge and swap marks).</summary>
public readonly record struct RingEntry(Vector3 Center, float Radius, float Width, Color Color);

public enum ScreenDrawKind : byte
{
    /// <summary>A filled rectangle with rounded corners.</summary>
    Rect,

    /// <summary>Text inside a rectangle, centred vertically.</summary>
    Text,
}

/// <summary>One thing to draw flat on the screen, in pixels from the top left, in drawing order.</summary>
public readonly record struct ScreenEntry(ScreenDrawKind Kind, Rect Rect, Color Color, float Corner = 0, string? Text = null, float FontSize = 0, TextAlign Align = TextAlign.Center, bool Outline = false, bool Wrap = false);

/// <summary>
/// What a world shows after a tick, as plain values the host turns into pixels: the camera and the
/// sun, the world's shapes grouped by primitive and lighting (opaque first, each run of equal
/// shape and lighting together, then the see-through ones), particles as unlit cubes, the game's
/// own meshes (the ground), shadow patches under objects, rings on the ground, and the screen's
/// layers — labels over objects, floating interfaces, the interface — with the tooltip on top.
/// The host never walks the live scene.
/// </summary>
public sealed class FrameOutput
{
    public bool HasCamera { get; internal set; }

    public Matrix4x4 View { get; internal set; }

    /// <summary>The camera's projection for <see cref="Screen"/>, depth mapped to 0..1.</summary>
    public Matrix4x4 Projection { get; internal set; }

    public Vector3 CameraRight { get; internal set; }

    public Vector3 CameraUp { get; internal set; }

    public Color Background { get; internal set; }

    public Vector2 Screen { get; internal set; }

    public bool HasLight { get; internal set; }

    public Vector3 LightDirection { get; internal set; }

    public Color LightColor { get; internal set; }

    public Color Ambient { get; internal set; }

    /// <summary>The world's shapes: the first <see cref="OpaqueCount"/> are opaque, grouped by shape; see-through ones follow.</summary>
    public List<DrawEntry> Draws { get; } = new();

    public int OpaqueCount { get; internal set; }

    /// <summary>
    /// Asks for <see cref="ShadowCasters"/>: set by a host that draws a shadow map, before it
    /// captures the frame.
    /// </summary>
    public bool CollectsShadowCasters { get; set; }

    /// <summary>
    /// Opaque shapes out of the camera's view whose shadow may still fall into it (a tower just
    /// off the edge, on the sun's side): for the shadow map only. Empty unless <see cref="CollectsShadowCasters"/>.
    /// </summary>
    public List<DrawEntry> ShadowCasters { get; } = new();

    public List<RingEntry> Rings { get; } = new();

    /// <summary>Game-made meshes (the ground), opaque, lit.</summary>
    public List<MeshEntry> Meshes { get; } = new();

    /// <summary>Shadow patches under objects, for a host that draws no shadow map.</summary>
    public List<BlobEntry> Blobs { get; } = new();

    public List<ScreenEntry> ScreenDraws { get; } = new();

    /// <summary>The tooltip of the button under the pointer, or null.</summary>
    public string? Tooltip { get; internal set; }

    public Vector2 TooltipAt { get; internal set; }

    /// <summary>The screen rectangle of the button the tooltip belongs to: the tip stands clear of it.</summary>
    public Rect TooltipOver { get; internal set; }

    /// <summary>The interface's scale (pixels per reference pixel), for the tooltip's size.</summary>
    public float UiScale { get; internal set; } = 1;

    /// <summary>Tick of the world when the output was filled.</summary>
    public long Frame { get; internal set; } = -1;

    /// <summary>Where the interface's buttons are on the screen this frame: a tooltip keeps off them.</summary>
    public List<Rect> Buttons { get; } = new();

    internal void Clear()
    {
        Buttons.Clear();
        HasCamera = false;
        HasLight = false;
        Draws.Clear();
        OpaqueCount = 0;
        ShadowCasters.Clear();
        Rings.Clear();
        Meshes.Clear();
        Blobs.Clear();
        ScreenDraws.Clear();
        Tooltip = null;
    }
}
