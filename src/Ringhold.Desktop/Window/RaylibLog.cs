using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// raylib prints its messages on standard output, which belongs to a report; they go through our
/// log instead (standard error and the log file). Its info lines, one for every file, texture and
/// shader, are debug lines there, shown with --dev.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void Install(bool dev)
    {
        Raylib.SetTraceLogLevel(dev ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Called from native code: nothing may be thrown back through it.
        try
        {
            Log.Write(LevelOf((TraceLogLevel)level), "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"raylib: a message that could not be read ({ex.GetType().Name})");
        }
    }

    private static LogLevel LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };
}
