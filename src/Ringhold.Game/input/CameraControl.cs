using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Shell;

namespace Ringhold.Game;

/// <summary>
/// The camera's moves on the desktop: dragging with the right or the middle button pans it (the
/// ground under the pointer follows the pointer), the arrow keys pan it, so does the pointer at the
/// window's edges when the player asked for it, and Home puts it back where the game began. The
/// middle of the view never leaves the keep by more than <see cref="PanLimit"/>, so the walls stay
/// in view, whatever the zoom.
/// </summary>
public class CameraControl : Component
{
    public float PanSpeed = 45;
    public float PanLimit = 20;
    public float EdgeBand = 0.015f;

    [NotCopied] private Vector3 m_HomePosition;
    [NotCopied] private Quaternion m_HomeRotation;
    [NotCopied] private bool m_HasHome;
    [NotCopied] private bool m_Grabbing;
    [NotCopied] private Vector2 m_LastPointer;

    private static SceneObject? Rig => GameManager.Instance?.Camera;

    protected override void OnStart() => KeepHome();

    protected override void OnUpdate()
    {
        var rig = Rig;
        var cam = World.MainCamera;
        if (rig == null || cam == null)
        {
            return;
        }
        KeepHome();
        var input = World.Input;
        if (input.GetKeyDown(Key.Home))
        {
            rig.Transform.Position = m_HomePosition;
            rig.Transform.Rotation = m_HomeRotation;
            m_Grabbing = false;
            return;
        }
        Grab(rig, cam, input);
        var dir = KeyDirection(input) + EdgeDirection(input);
        if (dir != Vector2.Zero)
        {
            var prefs = World.Services.Find<PlayPrefs>();
            // A faster game runs more ticks a second; the pan keeps its pace on the clock.
            var seconds = World.Time.FixedStep / Math.Max(1, prefs?.Speed ?? 1);
            var right = Flat(rig.Transform.Right);
            var ahead = Flat(rig.Transform.Forward);
            var step = Vector2.Normalize(dir) * PanSpeed * seconds;
            rig.Transform.Position += right * step.X + ahead * step.Y;
        }
        KeepInBounds(rig);
    }

    /// <summary>Where the game's camera starts; Home returns there.</summary>
    private void KeepHome()
    {
        if (m_HasHome || Rig is not { } rig)
        {
            return;
        }
        m_HomePosition = rig.Transform.Position;
        m_HomeRotation = rig.Transform.Rotation;
        m_HasHome = true;
    }

    /// <summary>The right or the middle button held on the battlefield drags the ground along.</summary>
    private void Grab(SceneObject rig, Camera cam, InputState input)
    {
        var pointer = input.PointerPosition;
        var held = input.SecondaryHeld || input.MiddleHeld;
        var dragging = Operation.Instance?.ChoiceTower != null;
        var wasGrabbing = m_Grabbing;
        if ((input.SecondaryDown || input.MiddleDown) && !World.Ui.PointerOverUi && !dragging)
        {
            m_Grabbing = true;
        }
        else if (!held || dragging)
        {
            m_Grabbing = false;
        }
        if (wasGrabbing && m_Grabbing && pointer != m_LastPointer && Ground(cam, m_LastPointer) is { } from && Ground(cam, pointer) is { } to)
        {
            rig.Transform.Position += new Vector3(from.X - to.X, 0, from.Z - to.Z);
        }
        m_LastPointer = pointer;
    }

    private static Vector2 KeyDirection(InputState input)
    {
        var x = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0);
        var y = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
        return new Vector2(x, y);
    }

    private Vector2 EdgeDirection(InputState input)
    {
        if (World.Services.Find<PlayPrefs>() is not { EdgePan: true } || !input.PointerInWindow || input.PrimaryHeld)
        {
            return Vector2.Zero;
        }
        var screen = World.Screen;
        var band = MathF.Max(2, MathF.Min(screen.X, screen.Y) * EdgeBand);
        var p = input.PointerPosition;
        if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y)
        {
            return Vector2.Zero;
        }
        var x = p.X <= band ? -1 : p.X >= screen.X - band ? 1 : 0;
        var y = p.Y <= band ? 1 : p.Y >= screen.Y - band ? -1 : 0;
        return new Vector2(x, y);
    }

    /// <summary>Moves the camera back (across the ground) until the middle of its view is within the limit of the keep.</summary>
    public void KeepInBounds(SceneObject rig)
    {
        if (Ground(rig.Transform.Position, rig.Transform.Forward) is not { } centre)
        {
            return;
        }
        var keep = Base.Instance?.Transform.Position ?? Vector3.Zero;
        var off = new Vector2(centre.X - keep.X, centre.Z - keep.Z);
        var length = off.Length();
        if (length <= PanLimit)
        {
            return;
        }
        var back = off * (PanLimit / length - 1);
        rig.Transform.Position += new Vector3(back.X, 0, back.Y);
    }

    /// <summary>The middle of the view on the ground, in world units.</summary>
    public Vector3? ViewCentre => Rig is { } rig ? Ground(rig.Transform.Position, rig.Transform.Forward) : null;

    private static Vector3? Ground(Camera cam, Vector2 pixel)
    {
        var ray = cam.ScreenPointToRay(pixel);
        return Ground(ray.Origin, ray.Direction);
    }

    /// <summary>Where a ray meets the ground plane (y = 0), if it points down at it.</summary>
    private static Vector3? Ground(Vector3 origin, Vector3 direction)
    {
        if (direction.Y > -1e-4f)
        {
            return null;
        }
        var t = -origin.Y / direction.Y;
        return t < 0 ? null : origin + direction * t;
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0, v.Z);
        return flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }
}
