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
    /// run has is written down only where it changes (<see cref="m_RestFrom"/>). The log grows by a
    /// run about every tick while the built-in player moves the pointer: the runs are kept packed
    /// (<see cref="RunStream"/>), a few bytes each.
    /// </summary>
    private struct Run
    {
        public Vector2 Pointer;
        public int Start;
    }

    private readonly object m_Gate = new();
    private readonly RunStream m_Runs = new();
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
            if (m_Runs.Count > 0 && InputOf(m_Runs.Count - 1, m_Runs.Last.Pointer).Equals(t))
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
            var first = m_Runs.RunOf(ticks, out var cutRun);
            var from = cutRun.Start == ticks ? first : first + 1;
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
        var run = m_Runs.RunOf(tick, out var found);
        return InputOf(run, found.Pointer);
    }

    private TickInput InputOf(int run, Vector2 pointer)
    {
        var t = m_Rests[RestOf(run)];
        t.Pointer = pointer;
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

    /// <summary>
    /// The runs packed into bytes. Each run is written against the one before it: its start as
    /// the ticks since that run's start, each coordinate of the pointer as the change of its
    /// float's bits less the change before (a pointer drawn along a line changes its bits by
    /// about as much every tick), all as variable-length numbers — mostly a byte each, and never
    /// rounded: the bits come back exactly. The runs are in blocks of <see cref="Block"/>, each
    /// beginning afresh, so a run is found from its block's start (the start ticks of the blocks
    /// are kept, for finding a tick); reading on from the run read last costs one run. The bytes
    /// are in chunks of a fixed size: a long log grows by a chunk now and then and never copies.
    /// </summary>
    private sealed class RunStream
    {
        private const int Shift = 7;
        private const int Block = 1 << Shift;
        private const int ChunkShift = 12;
        private const int Chunk = 1 << ChunkShift;
        private readonly List<byte[]> m_Chunks = new();
        private int m_Bytes;
        // The first run's start and the first byte of each block.
        private readonly List<(int Start, int Offset)> m_Blocks = new();
        // After the last run written, and after the run read last (Run < 0: none).
        private Cursor m_End;
        private Cursor m_Read = new() { Run = -1 };

        /// <summary>Where reading stands, just past run <see cref="Run"/>.</summary>
        private struct Cursor
        {
            public int Run;
            public int Offset;
            public int Start;
            public uint X;
            public uint Y;
            public uint StepX;
            public uint StepY;

            public readonly Run Value => new() { Pointer = new Vector2(BitConverter.UInt32BitsToSingle(X), BitConverter.UInt32BitsToSingle(Y)), Start = Start };
        }

        public int Count { get; private set; }

        /// <summary>The last run (the log holds one at least).</summary>
        public Run Last => m_End.Value;

        public void Add(Run run)
        {
            if ((Count & (Block - 1)) == 0)
            {
                m_Blocks.Add((run.Start, m_Bytes));
                m_End = BlockStart(m_Blocks.Count - 1);
            }
            Write((uint)(run.Start - m_End.Start));
            Write(Change(ref m_End.X, ref m_End.StepX, BitConverter.SingleToUInt32Bits(run.Pointer.X)));
            Write(Change(ref m_End.Y, ref m_End.StepY, BitConverter.SingleToUInt32Bits(run.Pointer.Y)));
            m_End.Start = run.Start;
            m_End.Run = Count++;
            m_End.Offset = m_Bytes;
        }

        /// <summary>The run holding tick <paramref name="tick"/> (the last one starting at or before it) and its index.</summary>
        public int RunOf(int tick, out Run run)
        {
            int lo = 0, hi = m_Blocks.Count - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) >> 1;
                if (m_Blocks[mid].Start <= tick)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            var end = Math.Min(Count, (lo + 1) << Shift);
            var c = m_Read.Run >= 0 && m_Read.Run >> Shift == lo && m_Read.Start <= tick ? m_Read : BlockStart(lo);
            if (c.Run < lo << Shift)
            {
                // The block's first run starts at or before the tick.
                Next(ref c);
            }
            while (c.Run + 1 < end)
            {
                var next = c;
                Next(ref next);
                if (next.Start > tick)
                {
                    break;
                }
                c = next;
            }
            m_Read = c;
            run = c.Value;
            return c.Run;
        }

        /// <summary>Keeps the first <paramref name="count"/> runs; the chunks stay for the runs to come.</summary>
        public void Truncate(int count)
        {
            if (count >= Count)
            {
                return;
            }
            m_Read.Run = -1;
            if (count <= 0)
            {
                (Count, m_Bytes, m_End) = (0, 0, default);
                m_Blocks.Clear();
                return;
            }
            m_End = Seek(count - 1);
            m_Bytes = m_End.Offset;
            Count = count;
            var blocks = ((count - 1) >> Shift) + 1;
            m_Blocks.RemoveRange(blocks, m_Blocks.Count - blocks);
        }

        private Cursor Seek(int index)
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            if (index == Count - 1)
            {
                return m_End;
            }
            // Only a cut asks: read from the block's start.
            var c = BlockStart(index >> Shift);
            while (c.Run < index)
            {
                Next(ref c);
            }
            return c;
        }

        // Just before the first run of a block: everything told against nought.
        private Cursor BlockStart(int block) => new() { Run = (block << Shift) - 1, Offset = m_Blocks[block].Offset, Start = m_Blocks[block].Start };

        private void Next(ref Cursor c)
        {
            var at = c.Offset;
            c.Start += (int)Read(ref at);
            Unchange(ref c.X, ref c.StepX, Read(ref at));
            Unchange(ref c.Y, ref c.StepY, Read(ref at));
            c.Offset = at;
            c.Run++;
        }

        // The change of the bits less the change before, as a small number either way (zigzag).
        private static uint Change(ref uint bits, ref uint step, uint now)
        {
            var change = now - bits;
            var d = (int)(change - step);
            (bits, step) = (now, change);
            return (uint)((d << 1) ^ (d >> 31));
        }

        private static void Unchange(ref uint bits, ref uint step, uint coded)
        {
            var d = (uint)((int)(coded >> 1) ^ -(int)(coded & 1));
            step += d;
            bits += step;
        }

        private void Write(uint value)
        {
            while (value >= 0x80)
            {
                WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            WriteByte((byte)value);
        }

        private void WriteByte(byte b)
        {
            if (m_Bytes >> ChunkShift == m_Chunks.Count)
            {
                m_Chunks.Add(new byte[Chunk]);
            }
            m_Chunks[m_Bytes >> ChunkShift][m_Bytes & (Chunk - 1)] = b;
            m_Bytes++;
        }

        private uint Read(ref int at)
        {
            uint value = 0;
            for (var shift = 0; ; shift += 7)
            {
                var b = m_Chunks[at >> ChunkShift][at & (Chunk - 1)];
                at++;
                value |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }
        }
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
