using System.Diagnostics;
using Ringhold.Game.Content;

namespace Ringhold.Desktop;

/// <summary>
/// Runs the game's ticks and measures only them: wall time and bytes allocated, per tick, and how
/// many game seconds they played per second of wall time.
/// </summary>
internal sealed class TickMeter
{
    private long _ticks;
    private long _elapsed;
    private long _bytes;
    private double _gameSeconds;

    public long Ticks => _ticks;

    public void Run(GameSession session, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var gameStart = session.World.Time.Time;
        var begun = Begin();
        for (var i = 0; i < count; i++)
        {
            session.Tick();
        }
        End(begun, count, session.World.Time.Time - gameStart);
    }

    /// <summary>Ticks of the shell: its menus and, while it plays, the game.</summary>
    public void Run(Ringhold.Game.Shell.GameShell shell, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var gameStart = shell.Session.World.Time.Time;
        var begun = Begin();
        for (var i = 0; i < count; i++)
        {
            shell.Tick();
        }
        // A new game started in these ticks has its own clock; its seconds so far are what it played.
        var now = shell.Session.World.Time.Time;
        End(begun, count, now >= gameStart ? now - gameStart : now);
    }

    // The window runs one tick at a time: measuring must not allocate (no delegates per call).
    private static (long Bytes, long Start) Begin() => (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());

    private void End((long Bytes, long Start) begun, int count, double gameSeconds)
    {
        _elapsed += Stopwatch.GetTimestamp() - begun.Start;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - begun.Bytes;
        _gameSeconds += gameSeconds;
        _ticks += count;
    }

    public void AddTo(RunReport report)
    {
        var ticks = Math.Max(1, _ticks);
        report.Set("msPerFrame", Math.Round(_elapsed * 1000.0 / Stopwatch.Frequency / ticks, 4));
        report.Set("allocatedBytesPerFrame", Math.Round((double)_bytes / ticks, 1));
        var wallSeconds = (double)_elapsed / Stopwatch.Frequency;
        report.Set("realTimeFactor", wallSeconds > 0 ? Math.Round(_gameSeconds / wallSeconds, 1) : 0);
    }
}
