using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// The input of every tick of a run, as the world saw it, with the screen it had: enough to play
/// the run again tick for tick. Keys are kept as bits, touches (rare on the desktop) apart.
/// </summary>
public sealed class InputLog
{
    static InputLog()
    {
        // Each key is one bit of a 64-bit word.
        System.Diagnostics.Debug.Assert(Enum.GetValues<Key>().All(k => (int)k is >= 0 and < 64));
    }

    private struct TickInput
    {
        public Vector2 Pointer;
        public Vector2 Screen;
        public float Wheel;
        public ulong KeysDown;
        public ulong KeysHeld;
        public int TouchStart;
        public byte TouchCount;
        public bool Held;
        public bool Secondary;
        public bool Middle;
        public bool InWindow;
    }

    private readonly List<TickInput> m_Ticks = new();
    private readonly List<Touch> m_Touches = new();

    public int Count => m_Ticks.Count;

    public void Add(InputFrame frame, Vector2 screen)
    {
        var t = new TickInput
        {
            Pointer = frame.PointerPosition,
            Screen = screen,
            Wheel = frame.Wheel,
            Held = frame.PrimaryHeld,
            Secondary = frame.SecondaryHeld,
            Middle = frame.MiddleHeld,
            InWindow = frame.PointerInWindow,
            KeysDown = Bits(frame.KeysDown),
            KeysHeld = Bits(frame.KeysHeld),
            TouchStart = m_Touches.Count,
            TouchCount = (byte)Math.Min(255, frame.Touches.Count),
        };
        for (var i = 0; i < t.TouchCount; i++)
        {
            m_Touches.Add(frame.Touches[i]);
        }
        m_Ticks.Add(t);
    }

    public Vector2 ScreenAt(int tick) => m_Ticks[tick].Screen;

    /// <summary>Writes tick <paramref name="tick"/>'s input into a frame, as the device gave it.</summary>
    public void Fill(int tick, InputFrame frame)
    {
        var t = m_Ticks[tick];
        frame.PointerPosition = t.Pointer;
        frame.PrimaryHeld = t.Held;
        frame.SecondaryHeld = t.Secondary;
        frame.MiddleHeld = t.Middle;
        frame.PointerInWindow = t.InWindow;
        frame.Wheel = t.Wheel;
        frame.KeysHeld.Clear();
        Keys(t.KeysDown, frame.KeysDown);
        Keys(t.KeysHeld, frame.KeysHeld);
        for (var i = 0; i < t.TouchCount; i++)
        {
            frame.Touches.Add(m_Touches[t.TouchStart + i]);
        }
    }

    /// <summary>Forgets every tick from <paramref name="ticks"/> on (a rewound run goes on from there).</summary>
    public void Keep(int ticks)
    {
        if (ticks >= m_Ticks.Count)
        {
            return;
        }
        var touches = ticks < m_Ticks.Count ? m_Ticks[ticks].TouchStart : m_Touches.Count;
        m_Ticks.RemoveRange(ticks, m_Ticks.Count - ticks);
        m_Touches.RemoveRange(touches, m_Touches.Count - touches);
    }

    private static ulong Bits(HashSet<Key> keys)
    {
        var bits = 0UL;
        foreach (var k in keys)
        {
            bits |= 1UL << (int)k;
        }
        return bits;
    }

    private static void Keys(ulong bits, HashSet<Key> into)
    {
        for (var k = 0; bits != 0; k++, bits >>= 1)
        {
            if ((bits & 1) != 0)
            {
                into.Add((Key)k);
            }
        }
    }
}

/// <summary>Passes a source's input on to the world and writes each tick of it into the log.</summary>
public sealed class RecordingInput : IInputSource
{
    private readonly InputLog m_Log;
    private readonly Func<Vector2> m_Screen;

    public RecordingInput(InputLog log, Func<Vector2> screen)
    {
        m_Log = log;
        m_Screen = screen;
    }

    /// <summary>The device or script whose input is recorded.</summary>
    public IInputSource? Inner { get; set; }

    public void Poll(InputFrame frame)
    {
        Inner?.Poll(frame);
        m_Log.Add(frame, m_Screen());
    }
}

/// <summary>Gives a world the logged input again, one tick after the other.</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly InputLog m_Log;

    public ReplayInput(InputLog log) => m_Log = log;

    public int Next { get; private set; }

    public void Poll(InputFrame frame)
    {
        if (Next < m_Log.Count)
        {
            m_Log.Fill(Next++, frame);
        }
    }
}

/// <summary>
/// The platform of a replayed world: while it replays, its cues are dropped (the player heard them
/// already); once handed back, they go to the machine's platform again.
/// </summary>
public sealed class RelayPlatform : IPlatform, ICueSink
{
    private readonly IPlatform m_Inner;

    public RelayPlatform(IPlatform inner) => m_Inner = inner is RelayPlatform relay ? relay.m_Inner : inner;

    public bool Muted { get; set; } = true;

    public IInputSource? Input => null;

    public ICueSink Cues => this;

    public ISettingsStore Settings => m_Inner.Settings;

    /// <summary>The machine's own platform under the relay.</summary>
    public IPlatform Inner => m_Inner;

    public void Receive(IReadOnlyList<Cue> cues)
    {
        if (!Muted)
        {
            m_Inner.Cues.Receive(cues);
        }
    }
}
