using System.Diagnostics;
using Ringhold.Game.Content;

namespace Ringhold.Desktop.Window;

/// <summary>The parts of a drawn frame the window times, in the order they run.</summary>
internal enum FramePhase
{
    /// <summary>The game's and the menus' ticks (on the ticks' thread, beside the drawing).</summary>
    Ticks,

    /// <summary>Laying out the next frame's lists (<c>CaptureFrame</c>, on the ticks' thread).</summary>
    Capture,

    /// <summary>Handing the 3D scene to the driver.</summary>
    Scene,

    /// <summary>Handing the interface to the driver.</summary>
    Interface,

    /// <summary>Ending the frame: the driver finishes drawing and shows it.</summary>
    Present,

    /// <summary>Waiting for the ticks and the next layout, when they take longer than the drawing; then the cues and the sound.</summary>
    Waiting,
}

/// <summary>
/// What the window's frames cost: the time between drawn frames and the 3D draw calls of each,
/// summed up in the report as medians and the slow tail, and where the time of a frame goes
/// (the median of each <see cref="FramePhase"/>).
/// </summary>
internal sealed class FrameMeter
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly List<float> _seconds = new(4096);
    private readonly List<int> _drawCalls = new(4096);
    private readonly List<float>[] _phases = Enumerable.Range(0, PhaseCount).Select(_ => new List<float>(4096)).ToArray();
    private readonly long[] _current = new long[PhaseCount];
    private long _mark;

    public int Frames => _seconds.Count;

    /// <summary>Starts timing a frame's phases.</summary>
    public void Begin()
    {
        Array.Clear(_current);
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark belongs to <paramref name="phase"/>.</summary>
    public void Mark(FramePhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        _current[(int)phase] += now - _mark;
        _mark = now;
    }

    /// <summary>Time spent on another thread for this frame, in stopwatch ticks.</summary>
    public void Count(FramePhase phase, long stopwatchTicks) => _current[(int)phase] += stopwatchTicks;

    /// <summary>Counts the frame just timed (the time since the previous frame and its draw calls).</summary>
    public void Add(float seconds, int drawCalls)
    {
        if (seconds > 0)
        {
            _seconds.Add(seconds);
            _drawCalls.Add(drawCalls);
            for (var i = 0; i < PhaseCount; i++)
            {
                _phases[i].Add((float)(_current[i] * 1000.0 / Stopwatch.Frequency));
            }
        }
    }

    public void AddTo(RunReport report)
    {
        if (_seconds.Count == 0)
        {
            return;
        }
        var fps = _seconds.Select(s => 1.0 / s).Order().ToArray();
        report.Set("fps", new Dictionary<string, double>
        {
            ["median"] = Math.Round(Percentile(fps, 0.5), 1),
            ["p5"] = Math.Round(Percentile(fps, 0.05), 1),
        });
        report.Set("drawCalls", Percentile(_drawCalls.Select(c => (double)c).Order().ToArray(), 0.5));
        var phases = new Dictionary<string, double>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var name = phase.ToString();
            phases[char.ToLowerInvariant(name[0]) + name[1..]] = Math.Round(Percentile(_phases[(int)phase].Select(s => (double)s).Order().ToArray(), 0.5), 2);
        }
        report.Set("frameMs", phases);
    }

    /// <summary>The value a share of the sorted values lies below (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double share)
    {
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
