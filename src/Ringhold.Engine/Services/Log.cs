using System.Text;

namespace Ringhold.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: lines go to the console (unless silenced), to a UTF-8 log file once one is opened, and
/// to every open capture. Some of the game's lines are Chinese, so the file is always UTF-8.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard error (off for headless reports on stdout).</summary>
    public static bool ToConsole { get; set; } = true;

    public static int ErrorCount { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            var line = new LogLine(level, text);
            foreach (var c in Captures)
            {
                c.Add(line);
            }
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            if (ToConsole)
            {
                Console.Error.WriteLine(prefix + text);
            }
            _file?.WriteLine(prefix + text);
        }
    }

    /// <summary>Appends every further line to the file (created with its folder if needed).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Collects every line written until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate)
        {
            Captures.Add(c);
        }
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        lock (Gate)
        {
            Captures.Remove(c);
        }
    }
}

/// <summary>
/// The lines written while it is open by the thread that opened it (tests read them; a test's
/// world ticks on the test's own thread, so tests running side by side never see each other's lines).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    internal void Add(LogLine line)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
        }
    }

    public void Dispose() => Log.EndCapture(this);
}
