using System.Numerics;

namespace Ringhold.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward axis. Screen points are in pixels of
/// the world's screen, origin top left. Objects' axes are X right, Y up, Z forward, so a camera
/// looking along +Z sees +X on the right: the view is the right-handed look-at mirrored in X
/// (<see cref="Mirror"/>), and the host draws with the same mirror.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (unless <see cref="ShortSideFieldOfView"/> is set).</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>
    /// When above 0, the angle the screen's short side sees, in degrees: a portrait window and a
    /// landscape one then frame the same ground across their narrow side.
    /// </summary>
    public float ShortSideFieldOfView { get; set; }

    /// <summary>
    /// Widens the short side's angle for some shapes of window, so that what the interface keeps
    /// along the edges leaves the middle in sight: pairs of aspect (width / height, rising) and
    /// the factor the tangent of the half-angle is multiplied by; linear between them, flat beyond.
    /// </summary>
    public Vector2[] ShortSideWidening { get; set; } = [];

    /// <summary>The vertical field of view in degrees for a screen of this aspect (width / height).</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (!(ShortSideFieldOfView > 0))
        {
            return FieldOfView;
        }
        var widen = Widening(aspect);
        if (aspect >= 1 && widen == 1)
        {
            return ShortSideFieldOfView;
        }
        var tan = MathF.Tan(ShortSideFieldOfView * MathF.PI / 360f) * widen;
        return 2 * MathF.Atan(aspect >= 1 ? tan : tan / aspect) * 180f / MathF.PI;
    }

    private float Widening(float aspect)
    {
        var w = ShortSideWidening;
        if (w.Length == 0)
        {
            return 1;
        }
        if (aspect <= w[0].X)
        {
            return w[0].Y;
        }
        for (var i = 1; i < w.Length; i++)
        {
            if (aspect <= w[i].X)
            {
                var t = (aspect - w[i - 1].X) / (w[i].X - w[i - 1].X);
                return w[i - 1].Y + (w[i].Y - w[i - 1].Y) * t;
            }
        }
        return w[^1].Y;
    }

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public Color Background { get; set; } = new(0.55f, 0.75f, 0.92f);

    public Matrix4x4 View
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Flips screen X so that the camera's right (local +X) is on the right of the screen.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Perspective projection (depth 0 to 1), mirrored in X.</summary>
    public Matrix4x4 Projection(Vector2 screen)
    {
        var aspect = screen.X / MathF.Max(1, screen.Y);
        return Matrix4x4.CreatePerspectiveFieldOfView(VerticalFieldOfView(aspect) * MathF.PI / 180f, aspect, Near, Far) * Mirror;
    }

    /// <summary>Screen pixel of a world point (z: distance in front of the camera; negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = World.Screen;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(screen));
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) * 0.5f * screen.X, (1 - ndc.Y) * 0.5f * screen.Y, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var screen = World.Screen;
        var ndcX = pixel.X / screen.X * 2 - 1;
        var ndcY = 1 - pixel.Y / screen.Y * 2;
        var inv = InverseViewProjection(screen);
        var near = Vector4.Transform(new Vector4(ndcX, ndcY, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(ndcX, ndcY, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    // The interface asks for the same view many times a tick (wave cards, hover rays): the product
    // is kept with everything it was made from, bit for bit, and made again when any of it differs.
    private bool _known;
    private bool _inverseKnown;
    private Vector3 _keyPosition;
    private Vector3 _keyForward;
    private Vector3 _keyUp;
    private Vector2 _keyScreen;
    private float _keyFieldOfView;
    private float _keyShortSide;
    private float _keyNear;
    private float _keyFar;
    private Vector2[] _keyWidening = [];
    private Vector2[]? _keyWideningArray;
    private Matrix4x4 _viewProjection;
    private Matrix4x4 _inverse;

    private Matrix4x4 ViewProjection(Vector2 screen)
    {
        var pos = Transform.Position;
        var forward = Transform.Forward;
        var up = Transform.Up;
        if (_known && Same(pos, _keyPosition) && Same(forward, _keyForward) && Same(up, _keyUp) && Same(screen, _keyScreen)
            && Same(FieldOfView, _keyFieldOfView) && Same(ShortSideFieldOfView, _keyShortSide) && Same(Near, _keyNear)
            && Same(Far, _keyFar) && SameWidening())
        {
            return _viewProjection;
        }
        _viewProjection = Matrix4x4.CreateLookAt(pos, pos + forward, up) * Projection(screen);
        (_keyPosition, _keyForward, _keyUp, _keyScreen) = (pos, forward, up, screen);
        (_keyFieldOfView, _keyShortSide, _keyNear, _keyFar) = (FieldOfView, ShortSideFieldOfView, Near, Far);
        var widening = ShortSideWidening;
        _keyWideningArray = widening;
        if (_keyWidening.Length != widening.Length)
        {
            _keyWidening = new Vector2[widening.Length];
        }
        widening.CopyTo(_keyWidening, 0);
        _known = true;
        _inverseKnown = false;
        return _viewProjection;
    }

    private Matrix4x4 InverseViewProjection(Vector2 screen)
    {
        var vp = ViewProjection(screen);
        if (!_inverseKnown)
        {
            Matrix4x4.Invert(vp, out _inverse);
            _inverseKnown = true;
        }
        return _inverse;
    }

    private bool SameWidening()
    {
        var w = ShortSideWidening;
        if (!ReferenceEquals(w, _keyWideningArray) || w.Length != _keyWidening.Length)
        {
            return false;
        }
        for (var i = 0; i < w.Length; i++)
        {
            if (!Same(w[i], _keyWidening[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
}
