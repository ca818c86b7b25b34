using Ringhold.Game.Content;

namespace Ringhold.Desktop.Window;

/// <summary>
/// What the window's frames cost: the time between drawn frames and the 3D draw calls of each,
/// summed up in the report as medians and the slow tail.
/// </summary>
internal sealed class FrameMeter
{
    private readonly List<float> _seconds = new(4096);
    private readonly List<int> _drawCalls = new(4096);

    public int Frames => _seconds.Count;

    public void Add(float seconds, int drawCalls)
    {
        if (seconds > 0)
        {
            _seconds.Add(seconds);
            _drawCalls.Add(drawCalls);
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
    }

    /// <summary>The value a share of the sorted values lies below (nearest rank).</summary>
    internal static double Percentile(double[] sorted, double share)
    {
        var rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
