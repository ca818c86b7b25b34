using System.Numerics;

namespace Ringhold.Engine;

/// <summary>Keys the game and the host listen to.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Tab,
    F,
    W,
    B,
    S,
    G,
    R,
    L,
    Plus,
    Minus,
    M,
    F11,

    /// <summary>Either Alt key (held with Enter it toggles fullscreen).</summary>
    Alt,
    Left,
    Right,
    Up,
    Down,
    Home,
    One,
    Two,
    Three,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen, in screen pixels (origin top left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>What a device reports for one tick: the pointer, the primary button, the wheel, keys, touches.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PrimaryHeld;

    /// <summary>The secondary (right) mouse button is held.</summary>
    public bool SecondaryHeld;

    /// <summary>The middle mouse button (the wheel pressed) is held.</summary>
    public bool MiddleHeld;

    /// <summary>The pointer is inside the window (a pointer that left it keeps its last place).</summary>
    public bool PointerInWindow = true;
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<Touch> Touches = new();

    public void Clear()
    {
        Wheel = 0;
        KeysDown.Clear();
        Touches.Clear();
    }
}

/// <summary>A source of input: the desktop device or a script. Called once at the start of each tick.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>
/// The input of a world, read by components during a tick. The snapshot is taken at the start of
/// the tick, so every component of one tick sees the same presses.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private bool _primaryWasHeld;
    private bool _secondaryWasHeld;
    private bool _middleWasHeld;

    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition => _frame.PointerPosition;

    public bool PrimaryHeld => _frame.PrimaryHeld;

    /// <summary>The primary button (mouse 0) went down in this tick.</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>The primary button went up in this tick.</summary>
    public bool PrimaryUp { get; private set; }

    public bool SecondaryHeld => _frame.SecondaryHeld;

    /// <summary>The secondary button (mouse 1, the right one) went down in this tick.</summary>
    public bool SecondaryDown { get; private set; }

    public bool MiddleHeld => _frame.MiddleHeld;

    /// <summary>The middle button (mouse 2) went down in this tick.</summary>
    public bool MiddleDown { get; private set; }

    /// <summary>Whether the pointer is inside the window (false once it has left it).</summary>
    public bool PointerInWindow => _frame.PointerInWindow;

    /// <summary>Wheel notches turned in this tick (positive: away from the user).</summary>
    public float Wheel => _frame.Wheel;

    public int TouchCount => _frame.Touches.Count;

    public Touch GetTouch(int index) => _frame.Touches[index];

    public bool GetKeyDown(Key key) => _frame.KeysDown.Contains(key);

    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key);

    /// <summary>Mouse-button queries by index, as the game's code asks them (0 primary, 1 secondary, 2 middle).</summary>
    public bool GetMouseButtonDown(int button) => button switch
    {
        0 => PrimaryDown,
        1 => SecondaryDown,
        2 => MiddleDown,
        _ => false,
    };

    public bool GetMouseButtonUp(int button) => button == 0 && PrimaryUp;

    public bool GetMouseButton(int button) => button switch
    {
        0 => PrimaryHeld,
        1 => SecondaryHeld,
        2 => MiddleHeld,
        _ => false,
    };

    internal void Snapshot()
    {
        _frame.Clear();
        Source?.Poll(_frame);
        PrimaryDown = _frame.PrimaryHeld && !_primaryWasHeld;
        PrimaryUp = !_frame.PrimaryHeld && _primaryWasHeld;
        _primaryWasHeld = _frame.PrimaryHeld;
        SecondaryDown = _frame.SecondaryHeld && !_secondaryWasHeld;
        _secondaryWasHeld = _frame.SecondaryHeld;
        MiddleDown = _frame.MiddleHeld && !_middleWasHeld;
        _middleWasHeld = _frame.MiddleHeld;
    }
}

/// <summary>
/// A scripted device for tests and the built-in player: the script moves the pointer, presses and
/// releases, turns the wheel, taps keys and lays touches, and the next tick sees it as a device's
/// report. Presses and releases are queued, so a press and a release given before one tick still
/// arrive in two ticks, as a person's click would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    // A queued step is what it does and where: the built-in player queues one every few ticks.
    private enum StepKind : byte
    {
        Wait,
        Move,
        Press,
        Release,
        PressSecondary,
        ReleaseSecondary,
        PressMiddle,
        ReleaseMiddle,
    }

    private readonly Queue<(StepKind Kind, Vector2 At)> _steps = new();
    private Vector2 _pointer;
    private bool _held;
    private bool _secondary;
    private bool _middle;
    private float _wheel;
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _heldKeys = new();
    private readonly List<Touch> _touches = new();

    public Vector2 Pointer => _pointer;

    public bool Held => _held;

    /// <summary>Whether queued presses or releases are still to be delivered.</summary>
    public bool Busy => _steps.Count > 0;

    public void MoveTo(Vector2 position) => _steps.Enqueue((StepKind.Move, position));

    public void Press(Vector2 position) => _steps.Enqueue((StepKind.Press, position));

    public void Release() => _steps.Enqueue((StepKind.Release, default));

    /// <summary>Presses the secondary (right) button at a point; it stays down until <see cref="ReleaseSecondary"/>.</summary>
    public void PressSecondary(Vector2 position) => _steps.Enqueue((StepKind.PressSecondary, position));

    public void ReleaseSecondary() => _steps.Enqueue((StepKind.ReleaseSecondary, default));

    /// <summary>Presses the middle button at a point; it stays down until <see cref="ReleaseMiddle"/>.</summary>
    public void PressMiddle(Vector2 position) => _steps.Enqueue((StepKind.PressMiddle, position));

    public void ReleaseMiddle() => _steps.Enqueue((StepKind.ReleaseMiddle, default));

    /// <summary>A press and a release at a point, in two ticks.</summary>
    public void Click(Vector2 position)
    {
        Press(position);
        Release();
    }

    /// <summary>Holds the pointer still for a number of ticks.</summary>
    public void Idle(int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            _steps.Enqueue((StepKind.Wait, default));
        }
    }

    /// <summary>Moves the pointer to <paramref name="position"/> now, without waiting for queued steps.</summary>
    public void SetPointerNow(Vector2 position) => _pointer = position;

    public void TurnWheel(float notches) => _wheel += notches;

    public void TapKey(Key key) => _keys.Add(key);

    /// <summary>Holds a key down from the next tick on (it is pressed in that tick), until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key)
    {
        _keys.Add(key);
        _heldKeys.Add(key);
    }

    public void ReleaseKey(Key key) => _heldKeys.Remove(key);

    public void SetTouches(params Touch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    private void Take((StepKind Kind, Vector2 At) step)
    {
        switch (step.Kind)
        {
            case StepKind.Move:
                _pointer = step.At;
                break;
            case StepKind.Press:
                _pointer = step.At;
                _held = true;
                break;
            case StepKind.Release:
                _held = false;
                break;
            case StepKind.PressSecondary:
                _pointer = step.At;
                _secondary = true;
                break;
            case StepKind.ReleaseSecondary:
                _secondary = false;
                break;
            case StepKind.PressMiddle:
                _pointer = step.At;
                _middle = true;
                break;
            case StepKind.ReleaseMiddle:
                _middle = false;
                break;
        }
    }

    public void Poll(InputFrame frame)
    {
        if (_steps.Count > 0)
        {
            Take(_steps.Dequeue());
        }
        frame.PointerPosition = _pointer;
        frame.PrimaryHeld = _held;
        frame.SecondaryHeld = _secondary;
        frame.MiddleHeld = _middle;
        frame.PointerInWindow = true;
        frame.Wheel = _wheel;
        _wheel = 0;
        foreach (var k in _keys)
        {
            frame.KeysDown.Add(k);
        }
        _keys.Clear();
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(_heldKeys);
        frame.Touches.AddRange(_touches);
    }
}
