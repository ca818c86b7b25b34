using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>
/// The input of every tick of a run, as the world saw it, with the screen it had: enough to play
/// the run again tick for tick. Keys are kept as bits, touches (rare on the desktop) apart. Most
/// ticks repeat the one before (nobody touches anything), so equal ticks in a row are kept once:
/// an hour at rest costs a few bytes, not one entry a tick. A replay on another thread reads it
/// while the live run writes on, so every access takes the log's lock.
/// </summary>
public sealed class InputLog
{
    static InputLog()
    {
        // Each key is one bit of a 64-bit word.
        System.Diagnostics.Debug.Assert(Enum.GetValues<Key>().All(k => (int)k is >= 0 and < 64));
    }

    private struct TickInput : IEquatable<TickInput>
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

        public readonly bool Equals(TickInput o) =>
            Pointer.Equals(o.Pointer) && Screen.Equals(o.Screen) && Wheel.Equals(o.Wheel) && KeysDown == o.KeysDown
            && KeysHeld == o.KeysHeld && TouchCount == 0 && o.TouchCount == 0 && Held == o.Held
            && Secondary == o.Secondary && Middle == o.Middle && InWindow == o.InWindow;

        public override readonly bool Equals(object? obj) => obj is TickInput o && Equals(o);

        public override readonly int GetHashCode() =>
            HashCode.Combine(Pointer, Screen, Wheel, KeysDown, KeysHeld, Held, Secondary, HashCode.Combine(Middle, InWindow));
    }

    /// <summary>
    /// Ticks from <see cref="Start"/> up to the next run's start all had this input: the pointer's
    /// place, and the rest of it (buttons, keys, wheel, screen: rarely changed while the pointer
    /// moves), kept apart as an entry of the rests, shared by the runs that have it; which rest a
    /// run has is written down only where it changes (<see cref="m_RestFrom"/>). A run is 12 bytes,
    /// and the log grows by one about every other tick while the built-in player moves the pointer.
    /// </summary>
    private struct Run
    {
        public Vector2 Pointer;
        public int Start;
    }

    private readonly object m_Gate = new();
    private readonly RunBlocks m_Runs = new();
    private readonly List<TickInput> m_Rests = new();
    // From run Run on, the runs have the rest at Index (in run order; one entry where the rest changes).
    // A rest with touches is never shared (no two touch ticks are taken as equal): it is one
    // run's, holds where its touches start, and that run begins an entry and the next run another.
    private readonly List<(int Run, int Index)> m_RestFrom = new();
    private readonly Dictionary<TickInput, int> m_RestIndex = new();
    private readonly List<Touch> m_Touches = new();
    private int m_Count;

    public int Count
    {
        get
        {
            lock (m_Gate)
            {
                return m_Count;
            }
        }
    }

    /// <summary>How many different inputs in a row the log holds (what its memory grows with).</summary>
    public int Runs
    {
        get
        {
            lock (m_Gate)
            {
                return m_Runs.Count;
            }
        }
    }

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
            TouchCount = (byte)Math.Min(255, frame.Touches.Count),
        };
        lock (m_Gate)
        {
            if (m_Runs.Count > 0 && InputOf(m_Runs.Count - 1).Equals(t))
            {
                m_Count++;
                return;
            }
            var touchStart = m_Touches.Count;
            for (var i = 0; i < t.TouchCount; i++)
            {
                m_Touches.Add(frame.Touches[i]);
            }
            var rest = t;
            rest.Pointer = Vector2.Zero;
            rest.TouchStart = t.TouchCount > 0 ? touchStart : 0;
            // A rest seen before is shared (the pointer's button goes down and up, a key is held and let go).
            if (!m_RestIndex.TryGetValue(rest, out var restIndex))
            {
                restIndex = m_Rests.Count;
                m_Rests.Add(rest);
                m_RestIndex.TryAdd(rest, restIndex);
            }
            if (m_RestFrom.Count == 0 || m_RestFrom[^1].Index != restIndex)
            {
                m_RestFrom.Add((m_Runs.Count, restIndex));
            }
            m_Runs.Add(new Run { Pointer = t.Pointer, Start = m_Count });
            m_Count++;
        }
    }

    public Vector2 ScreenAt(int tick)
    {
        lock (m_Gate)
        {
            return At(tick).Screen;
        }
    }

    /// <summary>Writes tick <paramref name="tick"/>'s input into a frame, as the device gave it.</summary>
    public void Fill(int tick, InputFrame frame)
    {
        lock (m_Gate)
        {
            var t = At(tick);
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
    }

    /// <summary>Forgets every tick from <paramref name="ticks"/> on (a rewound run goes on from there).</summary>
    public void Keep(int ticks)
    {
        lock (m_Gate)
        {
            if (ticks >= m_Count)
            {
                return;
            }
            ticks = Math.Max(0, ticks);
            // Runs that begin at or after the cut go; the one the cut falls in stays, shorter.
            var first = RunOf(ticks);
            var from = m_Runs[first].Start == ticks ? first : first + 1;
            var touches = TouchesBefore(from);
            m_Runs.Truncate(from);
            var kept = m_RestFrom.Count;
            while (kept > 0 && m_RestFrom[kept - 1].Run >= from)
            {
                kept--;
            }
            m_RestFrom.RemoveRange(kept, m_RestFrom.Count - kept);
            m_Touches.RemoveRange(touches, m_Touches.Count - touches);
            m_Count = ticks;
        }
    }

    private TickInput At(int tick)
    {
        if ((uint)tick >= (uint)m_Count)
        {
            throw new ArgumentOutOfRangeException(nameof(tick), $"the log holds {m_Count} ticks, not tick {tick}");
        }
        return InputOf(RunOf(tick));
    }

    private TickInput InputOf(int run)
    {
        var t = m_Rests[RestOf(run)];
        t.Pointer = m_Runs[run].Pointer;
        return t;
    }

    /// <summary>The rest of run <paramref name="run"/>: that of the last entry from it or before.</summary>
    private int RestOf(int run)
    {
        int lo = 0, hi = m_RestFrom.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (m_RestFrom[mid].Run <= run)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return m_RestFrom[lo].Index;
    }

    /// <summary>The touches of the runs before run <paramref name="run"/>: up to the end of the last of them that has any.</summary>
    private int TouchesBefore(int run)
    {
        for (var i = m_RestFrom.Count - 1; i >= 0; i--)
        {
            if (m_RestFrom[i].Run >= run)
            {
                continue;
            }
            var rest = m_Rests[m_RestFrom[i].Index];
            if (rest.TouchCount > 0)
            {
                return rest.TouchStart + rest.TouchCount;
            }
        }
        return 0;
    }

    /// <summary>The run holding tick <paramref name="tick"/>: the last one starting at or before it.</summary>
    private int RunOf(int tick)
    {
        int lo = 0, hi = m_Runs.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (m_Runs[mid].Start <= tick)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>
    /// The runs in blocks of a fixed size: a long run's log grows by a block now and then, never
    /// by copying all it holds into a list twice as long.
    /// </summary>
    private sealed class RunBlocks
    {
        private const int Shift = 10;
        private const int Block = 1 << Shift;
        private readonly List<Run[]> m_Blocks = new();

        public int Count { get; private set; }

        public ref Run this[int i] => ref m_Blocks[i >> Shift][i & (Block - 1)];

        public ref Run this[Index i] => ref this[i.GetOffset(Count)];

        public void Add(Run run)
        {
            if (Count >> Shift == m_Blocks.Count)
            {
                m_Blocks.Add(new Run[Block]);
            }
            this[Count++] = run;
        }

        /// <summary>Keeps the first <paramref name="count"/> runs; the blocks stay for the runs to come.</summary>
        public void Truncate(int count) => Count = Math.Min(Count, count);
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
