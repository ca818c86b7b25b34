using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// On Linux the sound library under raylib (ALSA) prints its own errors straight to standard
/// error while it looks for a device — dozens of lines on a machine without a sound card. Its
/// error handler is turned into our log's debug lines instead; our one line says that audio is off.
/// </summary>
internal static class AlsaMessages
{
    private static bool s_done;

    public static unsafe void Quiet()
    {
        if (s_done || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&OnError);
        }
    }

    // The handler is variadic in C; the fixed arguments come first and the rest are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(nint file, int line, nint function, int error, nint format)
    {
        try
        {
            Log.Debug($"ALSA: {Marshal.PtrToStringUTF8(function)}: {Marshal.PtrToStringUTF8(format)} ({error})");
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
