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
public sealed class MeshRenderer : Component, ISharedSettings
{
    // The look's settings, shared by a template and its copies until one of them changes its own:
    // a crowd's figures are copies of a few templates, each part drawn as its template's is.
    private sealed class Look
    {
        public static readonly Look Default = new();

        public PrimitiveShape Shape = PrimitiveShape.Box;
        public Vector3 Size = Vector3.One;
        public Vector3 Offset;
        public Color Color = Color.White;
        public bool Skinned;
        public bool Unlit;
        public bool CastsShadow = true;
        public Vector3 FarSize;
        public Vector3 FarOffset;

        public Look Clone() => (Look)MemberwiseClone();
    }

    [Setting] private Look _look = Look.Default;
    // Whether _look is this renderer's alone (a new one shares the default, a copy its original's).
    private bool _ownLook;

    /// <summary>The look to write into: made this renderer's own first.</summary>
    private Look Own()
    {
        if (!_ownLook)
        {
            _look = _look.Clone();
            _ownLook = true;
        }
        return _look;
    }

    void ISharedSettings.Shared() => _ownLook = false;

    public PrimitiveShape Shape { get => _look.Shape; set => Own().Shape = value; }

    /// <summary>The shape's extent in local units (a box's edges, a sphere's or cylinder's diameter and height).</summary>
    public Vector3 Size { get => _look.Size; set => Own().Size = value; }

    public Vector3 Offset { get => _look.Offset; set => Own().Offset = value; }

    /// <summary>The material colour.</summary>
    public Color Color { get => _look.Color; set => Own().Color = value; }

    /// <summary>Marks the parts of animated characters (switched off with the character's skin).</summary>
    public bool Skinned { get => _look.Skinned; set => Own().Skinned = value; }

    /// <summary>Drawn without lighting (flags, effects, markers).</summary>
    public bool Unlit { get => _look.Unlit; set => Own().Unlit = value; }

    /// <summary>Throws a shadow on what is under it; off for the ground and what lies flat on it.</summary>
    public bool CastsShadow { get => _look.CastsShadow; set => Own().CastsShadow = value; }

    /// <summary>
    /// The levels of detail of its <see cref="DetailGroup"/> this part is drawn at (a part outside
    /// every group is seen at <see cref="DetailLevels.Full"/>).
    /// </summary>
    public DetailLevels ShownAt
    {
        get => _shownAt;
        set
        {
            _shownAt = value;
            SceneObject?.DrawPartsChanged();
        }
    }

    // A setting the copier copies as it copies the auto-properties; the property tells the groups.
    [Setting] private DetailLevels _shownAt = DetailLevels.All;

    /// <summary>
    /// The shape's extent below <see cref="DetailLevels.Full"/> (zero: <see cref="Size"/>), so that
    /// one part can stand in for a neighbour the far look leaves out (a sleeve for the hand).
    /// </summary>
    public Vector3 FarSize { get => _look.FarSize; set => Own().FarSize = value; }

    /// <summary>The shape's offset while <see cref="FarSize"/> is drawn.</summary>
    public Vector3 FarOffset { get => _look.FarOffset; set => Own().FarOffset = value; }

    protected internal override void ResetAsCopyOf(Component original)
    {
        var o = (MeshRenderer)original;
        _look = o._look;
        _ownLook = false;
        o._ownLook = false;
        ShownAt = o.ShownAt;
    }

    /// <summary>World matrix of the drawn shape: size and offset, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld => ShapeAt(false);

    /// <summary>World matrix of the shape as drawn near or, with <paramref name="far"/>, below full detail.</summary>
    internal Matrix4x4 ShapeAt(bool far) => ShapeAt(Transform, far);

    /// <summary>The same, given the object's transform the caller holds already.</summary>
    internal Matrix4x4 ShapeAt(Transform transform, bool far)
    {
        // Scale(Size) * Translation(Offset) * L, written out: the rows of L scaled, and the
        // offset carried through L, without two full matrix products.
        var l = transform.LocalToWorld;
        var x = new Vector4(l.M11, l.M12, l.M13, l.M14);
        var y = new Vector4(l.M21, l.M22, l.M23, l.M24);
        var z = new Vector4(l.M31, l.M32, l.M33, l.M34);
        var w = new Vector4(l.M41, l.M42, l.M43, l.M44);
        var farLook = far && FarSize != Vector3.Zero;
        var s = farLook ? FarSize : Size;
        var o = farLook ? FarOffset : Offset;
        var t = x * o.X + y * o.Y + z * o.Z + w;
        x *= s.X;
        y *= s.Y;
        z *= s.Z;
        return new Matrix4x4(x.X, x.Y, x.Z, x.W, y.X, y.Y, y.Z, y.W, z.X, z.Y, z.Z, z.W, t.X, t.Y, t.Z, t.W);
    }
}

/// <summary>Levels of detail, nearest first: a part says at which of them it is drawn.</summary>
[Flags]
public enum DetailLevels : byte
{
    None = 0,

    /// <summary>Near or large on the screen: every part.</summary>
    Full = 1,

    /// <summary>Small on the screen: the parts that make the silhouette.</summary>
    Reduced = 2,

    /// <summary>A few pixels tall: the fewest parts that still read as the thing.</summary>
    Least = 4,

    All = Full | Reduced | Least,
}

/// <summary>
/// Gathers the parts under its object into one thing for drawing: the frame judges the group
/// once — a sphere of <see cref="Radius"/> around <see cref="Center"/>, both in the object's own
/// units — and leaves all its parts out when the sphere is out of view, and picks the level of
/// detail its parts are drawn at from how large the sphere is on the screen. A far crowd then
/// costs a few shapes a figure. Only drawing reads it; the game never does.
/// </summary>
public sealed class DetailGroup : Component
{
    public Vector3 Center { get; set; }

    /// <summary>Holds every part in every pose, in the object's own units.</summary>
    public float Radius { get; set; } = 1;

    /// <summary>Below this radius on the screen, in pixels, the group is drawn <see cref="DetailLevels.Reduced"/>.</summary>
    public float ReducedBelowPixels { get; set; }

    /// <summary>Below this radius on the screen, in pixels, the group is drawn at <see cref="DetailLevels.Least"/>.</summary>
    public float LeastBelowPixels { get; set; }

    /// <summary>The level the last laid-out frame drew the group at (None: out of view).</summary>
    public DetailLevels DrawnAt { get; internal set; }

    // The frame's judgement, valid while Stamp is the frame's.
    internal int Stamp;
    internal GroupView View;

    // The parts drawn from this group's list: they fill the slots from RunStart to RunEnd of the
    // world's list of renderers, and no other live renderer is among them, so drawing them from the
    // list puts them in the order a walk over the world's list would. Listed anew after PartsChanged.
    internal bool PartsChanged = true;
    internal int RunStart = -1;
    internal int RunEnd;
    internal int RunSwept;
    internal int RunCount;
    internal GroupPart[] Parts = [];
}

/// <summary>A part of a detail group as its list holds it; Drawn: enabled, and active up to the group's object.</summary>
internal readonly record struct GroupPart(MeshRenderer Renderer, Transform Transform, DetailLevels ShownAt, bool Drawn);

/// <summary>Where a group stands against the camera's view in the frame being laid out.</summary>
internal enum GroupView : byte
{
    /// <summary>Wholly out of view, its shadow too: none of its parts is looked at.</summary>
    Out,

    /// <summary>Out of view but its shadow may fall into it: its parts go to the shadow pass only.</summary>
    ShadowOnly,

    /// <summary>Across an edge of the view: each part is judged on its own.</summary>
    Partly,

    /// <summary>Wholly in view: only the parts too small to see are left out.</summary>
    Inside,
}

/// <summary>The scene's sun: light falls along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Light that reaches every face, lit or not.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    public Vector3 Direction => Transform.Forward;
}
