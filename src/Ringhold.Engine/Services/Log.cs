using System.Text;

namespace Ringhold.Engine;

public enum LogLevel
{
    /// <summary>Detail for developers (every haptic pulse, the graphics library's chatter); written out only when <see cref="Log.ShowDebug"/> is on.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: lines go to the console (unless silenced), to a UTF-8 log file once one is opened, and
/// to every open capture. Some of the game's lines are Chinese, so the file is always UTF-8.
/// Writing the log never throws: a file that cannot be opened or written (a full disk, a read-only
/// folder) is dropped with one line on standard error and the game goes on without it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static TextWriter? _console;

    /// <summary>Whether lines are echoed to standard error (off for headless reports on stdout).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether debug lines reach the console and the file (captures always see them).</summary>
    public static bool ShowDebug { get; set; }

    /// <summary>Where console lines go: standard error unless the host hands over its own writer (null restores it).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static TextWriter ConsoleWriter
    {
        get => _console ?? Console.Error;
        set => _console = value;
    }

    public static int ErrorCount { get; private set; }

    [ThreadStatic]
    private static bool t_quiet;

    /// <summary>
    /// Lines below errors written on this thread are dropped: a replay of a run would only say
    /// again what the run said once already.
    /// </summary>
    public static bool QuietOnThisThread
    {
        get => t_quiet;
        set => t_quiet = value;
    }

    /// <summary>Whether the log file of this run could not be opened or broke while writing; the log then lives on the console only.</summary>
    public static bool FileSinkLost { get; private set; }

    /// <summary>Why the log file was lost (the system's message, which names the file), or null.</summary>
    public static string? FileSinkProblem { get; private set; }

    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (t_quiet && level != LogLevel.Error)
        {
            return;
        }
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
            if (level == LogLevel.Debug && !ShowDebug)
            {
                return;
            }
            var prefixed = Prefix(level) + text;
            if (ToConsole)
            {
                ToConsoleWriter(prefixed);
            }
            if (_file == null)
            {
                return;
            }
            try
            {
                _file.WriteLine(prefixed);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LoseFile($"could not write the log file {_filePath}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Appends every further line to the file (created with its folder if needed). False when it
    /// cannot be opened; <see cref="FileSinkProblem"/> then says why and the log stays on the console.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            FileSinkLost = false;
            FileSinkProblem = null;
            var full = path;
            try
            {
                full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // No buffer under the writer: a line that fails is gone, and closing has nothing left to flush.
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = full;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FileSinkLost = true;
                // The system calls a folder in the way "access denied"; say what it is.
                FileSinkProblem = Directory.Exists(full) ? $"{full} is a folder, not a file" : ex.Message;
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            FileSinkLost = false;
            FileSinkProblem = null;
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

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    /// <summary>The file is switched off for the rest of the run, and standard error hears of it once.</summary>
    private static void LoseFile(string problem)
    {
        DropFile();
        FileSinkLost = true;
        FileSinkProblem = problem;
        ErrorCount++;
        var line = new LogLine(LogLevel.Error, problem + "; the log goes on without it");
        foreach (var c in Captures)
        {
            c.Add(line);
        }
        ToConsoleWriter(Prefix(LogLevel.Error) + line.Text);
    }

    private static void DropFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so nothing is lost; the handle is closed either way.
        }
        _file = null;
        _filePath = null;
    }

    private static void ToConsoleWriter(string line)
    {
        try
        {
            ConsoleWriter.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed standard error is no reason to stop the game.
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
