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
    private static readonly Key[] DevOnly = [Key.W, Key.B];

    private readonly HashSet<Key> m_Pressed = new();
    private readonly HashSet<Key> m_Held = new();
    private Vector2 m_Pointer;
    private bool m_PrimaryHeld;
    private bool m_PressPending;
    private float m_Wheel;

    /// <summary>One drawn frame's reading of the device.</summary>
    public void Feed(Vector2 pointer, bool primaryHeld, bool primaryPressed, float wheel, IEnumerable<Key> pressed, IEnumerable<Key> held)
    {
        m_Pointer = pointer;
        m_PrimaryHeld = primaryHeld;
        m_PressPending |= primaryPressed;
        m_Wheel += wheel;
        foreach (var key in pressed)
        {
            if (Allowed(key))
            {
                m_Pressed.Add(key);
            }
        }
        m_Held.Clear();
        foreach (var key in held)
        {
            if (Allowed(key))
            {
                m_Held.Add(key);
            }
        }
    }

    /// <summary>Forgets presses not yet handed over (what was pressed during a pause stays there).</summary>
    public void Discard()
    {
        m_Pressed.Clear();
        m_PressPending = false;
        m_Wheel = 0;
    }

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = m_Pointer;
        frame.PrimaryHeld = m_PrimaryHeld || m_PressPending;
        m_PressPending = false;
        frame.Wheel = m_Wheel;
        m_Wheel = 0;
        frame.KeysDown.UnionWith(m_Pressed);
        m_Pressed.Clear();
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(m_Held);
    }

    private bool Allowed(Key key) => devKeys || Array.IndexOf(DevOnly, key) < 0;
}
