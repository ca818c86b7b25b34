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

    public void Run(GameSession session, int count) => Run(session.Tick, () => session.World.Time.Time, count);

    /// <summary>Ticks of the shell: its menus and, while it plays, the game.</summary>
    public void Run(Ringhold.Game.Shell.GameShell shell, int count) => Run(shell.Tick, () => shell.Session.World.Time.Time, count);

    private void Run(Action tick, Func<float> gameTime, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var gameStart = gameTime();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++)
        {
            tick();
        }
        _elapsed += Stopwatch.GetTimestamp() - start;
        _gameSeconds += gameTime() - gameStart;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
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
