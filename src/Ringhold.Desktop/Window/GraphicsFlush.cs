using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Hands the frame's drawing to the driver now instead of at the buffer swap, so a renderer that
/// draws on the processor starts on it while the game goes on ticking.
/// </summary>
internal static unsafe class GraphicsFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null)
        {
            Flush();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }
        return null;
    }
}
