using System.Diagnostics;
using Ringhold.Game.Content;

namespace Ringhold.Desktop;

/// <summary>Runs the game's ticks and measures only them: wall time and bytes allocated, per tick.</summary>
internal sealed class TickMeter
{
    private long _ticks;
    private long _elapsed;
    private long _bytes;

    public long Ticks => _ticks;

    public void Run(GameSession session, int count) => Run(session.Tick, count);

    /// <summary>Ticks of the shell: its menus and, while it plays, the game.</summary>
    public void Run(Ringhold.Game.Shell.GameShell shell, int count) => Run(shell.Tick, count);

    private void Run(Action tick, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            tick();
        }
        _elapsed += Stopwatch.GetTimestamp() - start;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        _ticks += count;
    }

    public void AddTo(RunReport report)
    {
        var ticks = Math.Max(1, _ticks);
        report.Set("msPerFrame", Math.Round(_elapsed * 1000.0 / Stopwatch.Frequency / ticks, 4));
        report.Set("allocatedBytesPerFrame", Math.Round((double)_bytes / ticks, 1));
    }
}
