using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Ringhold.Bench;

/// <summary>
/// Reads a trace taken with the runtime's allocation samples (dotnet-trace's gc-verbose profile)
/// and prints the call paths that allocate most, innermost game frames first.
/// </summary>
internal static class AllocationStacks
{
    /// <summary>
    /// Only samples whose stack passes through <paramref name="through"/> (a method name's part)
    /// and that come in the last <paramref name="lastShare"/> of the trace count (a warmed-up loop);
    /// the <paramref name="shown"/> most sampled are printed.
    /// </summary>
    public static void Print(string tracePath, int frames, string through, double lastShare, int shown = 20)
    {
        var etlx = TraceLog.CreateFromEventPipeDataFile(tracePath);
        using var log = new TraceLog(etlx);
        var from = log.SessionEndTimeRelativeMSec * (1 - lastShare);
        var paths = new Dictionary<string, (int Samples, string Type)>();
        foreach (var e in log.Events)
        {
            if (e is not GCAllocationTickTraceData tick || e.TimeStampRelativeMSec < from)
            {
                continue;
            }
            var names = new List<string>();
            var passes = false;
            for (var s = e.CallStack(); s != null; s = s.Caller)
            {
                var name = s.CodeAddress.FullMethodName;
                passes |= name.Contains(through, StringComparison.Ordinal);
                if (string.IsNullOrEmpty(name) || name.StartsWith("System.", StringComparison.Ordinal) || names.Count >= frames)
                {
                    continue;
                }
                // The method's name without its argument list.
                var open = name.IndexOf('(');
                names.Add(open > 0 ? name[..open] : name);
            }
            if (!passes)
            {
                continue;
            }
            var key = string.Join("\n      ", names);
            var (n, _) = paths.GetValueOrDefault(key);
            paths[key] = (n + 1, tick.TypeName);
        }
        foreach (var (path, (samples, type)) in paths.OrderByDescending(p => p.Value.Samples).Take(shown))
        {
            Console.WriteLine($"{samples,5} {type}\n      {path}");
        }
    }
}

/// <summary>Reads a sampled trace (dotnet-trace's dotnet-sampled-thread-time profile) and prints who calls a method, by share of the samples.</summary>
internal static class SampleCallers
{
    /// <summary>With <paramref name="down"/> above 0, the paths out of the method instead, that many calls deep.</summary>
    public static void Print(string tracePath, string method, int frames, int down = 0)
    {
        var etlx = TraceLog.CreateFromEventPipeDataFile(tracePath);
        using var log = new TraceLog(etlx);
        var paths = new Dictionary<string, int>();
        var total = 0;
        foreach (var e in log.Events)
        {
            if (e.ProviderName != "Microsoft-DotNETCore-SampleProfiler")
            {
                continue;
            }
            var stack = e.CallStack();
            // Threads waiting for work are not part of the program's time.
            if (stack == null || stack.CodeAddress.FullMethodName.Contains("Wait", StringComparison.Ordinal))
            {
                continue;
            }
            total++;
            if (down > 0)
            {
                // The frames called from the method, outermost first.
                var chain = new List<string>();
                for (var s = stack; s != null; s = s.Caller)
                {
                    chain.Add(s.CodeAddress.FullMethodName);
                }
                var at = chain.FindIndex(n => n.Contains(method, StringComparison.Ordinal));
                if (at < 0)
                {
                    continue;
                }
                var below = new List<string>();
                for (var k = at - 1; k >= 0 && below.Count < down; k--)
                {
                    var open = chain[k].IndexOf('(');
                    below.Add(open > 0 ? chain[k][..open] : chain[k]);
                }
                var calls = below.Count == 0 ? "(itself)" : string.Join(" > ", below);
                paths[calls] = paths.GetValueOrDefault(calls) + 1;
                continue;
            }
            for (var s = stack; s != null; s = s.Caller)
            {
                if (!s.CodeAddress.FullMethodName.Contains(method, StringComparison.Ordinal))
                {
                    continue;
                }
                var names = new List<string>();
                for (var c = s; c != null && names.Count < frames; c = c.Caller)
                {
                    var name = c.CodeAddress.FullMethodName;
                    var open = name.IndexOf('(');
                    names.Add(open > 0 ? name[..open] : name);
                }
                var key = string.Join(" < ", names);
                paths[key] = paths.GetValueOrDefault(key) + 1;
                break;
            }
        }
        Console.WriteLine($"{total} samples of running code");
        foreach (var (path, n) in paths.OrderByDescending(p => p.Value).Take(40))
        {
            Console.WriteLine($"{100.0 * n / total,6:F2}%  {path}");
        }
    }
}
