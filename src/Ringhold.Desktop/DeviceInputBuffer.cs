using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Desktop;

/// <summary>
/// Collects what the device reported over drawn frames and hands it to the game's ticks. A frame
/// may run no tick or several, so presses wait for the next tick and are handed over once; a
/// click begun and ended between two ticks still reaches the game as a press and then a release.
/// </summary>
internal sealed class DeviceInputBuffer(bool devKeys) : IInputSource
{
    /// <summary>The other two buttons and whether the pointer left the window, as one drawn frame read them.</summary>
    public readonly record struct OtherButtons(bool SecondaryHeld, bool SecondaryPressed, bool MiddleHeld, bool MiddlePressed, bool PointerOutside = false);

    private static readonly Key[] DevOnly = [Key.W, Key.B];

    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private Vector2 _pointer;
    private bool _primaryHeld;
    private bool _pressPending;
    private OtherButtons _other;
    private bool _secondaryPending;
    private bool _middlePending;
    private float _wheel;

    /// <summary>One drawn frame's reading of the device.</summary>
    public void Feed(Vector2 pointer, bool primaryHeld, bool primaryPressed, float wheel, IEnumerable<Key> pressed, IEnumerable<Key> held, OtherButtons other = default)
    {
        _pointer = pointer;
        _primaryHeld = primaryHeld;
        _pressPending |= primaryPressed;
        _other = other;
        _secondaryPending |= other.SecondaryPressed;
        _middlePending |= other.MiddlePressed;
        _wheel += wheel;
        foreach (var key in pressed)
        {
            if (Allowed(key))
            {
                _pressed.Add(key);
            }
        }
        _held.Clear();
        foreach (var key in held)
        {
            if (Allowed(key))
            {
                _held.Add(key);
            }
        }
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = _pointer;
        frame.PrimaryHeld = _primaryHeld || _pressPending;
        _pressPending = false;
        frame.SecondaryHeld = _other.SecondaryHeld || _secondaryPending;
        _secondaryPending = false;
        frame.MiddleHeld = _other.MiddleHeld || _middlePending;
        _middlePending = false;
        frame.PointerInWindow = !_other.PointerOutside;
        frame.Wheel = _wheel;
        _wheel = 0;
        frame.KeysDown.UnionWith(_pressed);
        _pressed.Clear();
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(_held);
    }

    private bool Allowed(Key key) => devKeys || Array.IndexOf(DevOnly, key) < 0;
}
