using System.Diagnostics;
using Ringhold.Game.Content;

namespace Ringhold.Desktop;

/// <summary>Runs the game's ticks and measures only them: wall time and bytes allocated, per tick.</summary>
internal sealed class TickMeter
{
    private long m_Ticks;
    private long m_Elapsed;
    private long m_Bytes;

    public long Ticks => m_Ticks;

    public void Run(GameSession session, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            session.Tick();
        }
        m_Elapsed += Stopwatch.GetTimestamp() - start;
        m_Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        m_Ticks += count;
    }

    public void AddTo(RunReport report)
    {
        var ticks = Math.Max(1, m_Ticks);
        report.Set("msPerFrame", Math.Round(m_Elapsed * 1000.0 / Stopwatch.Frequency / ticks, 4));
        report.Set("allocatedBytesPerFrame", Math.Round((double)m_Bytes / ticks, 1));
    }
}
