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
    private const string RendererLine = "> Renderer:";

    private static TraceLogLevel _level = TraceLogLevel.Warning;

    /// <summary>The graphics driver's renderer, as it named itself when the window opened ("" before).</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>
    /// Hears raylib's info lines until <see cref="WindowOpened"/>, so that the renderer's name is
    /// known even without --dev; they stay debug lines.
    /// </summary>
    public static void Install(bool dev)
    {
        _level = dev ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    public static void WindowOpened() => Raylib.SetTraceLogLevel(_level);

    /// <summary>Renderers that draw on the processor: a shadow map costs them too much of a frame.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Called from native code: nothing may be thrown back through it.
        try
        {
            var message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            var at = message.IndexOf(RendererLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                Renderer = message[(at + RendererLine.Length)..].Trim();
            }
            Log.Write(LevelOf((TraceLogLevel)level), "raylib: " + message);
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
