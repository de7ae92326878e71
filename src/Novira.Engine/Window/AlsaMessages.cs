using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Novira.Engine.Window;

/// <summary>
/// The ALSA library writes its own error lines straight to standard error: on a machine without a sound card the
/// sound library's device search prints dozens of them before giving up. The host says in one line of its own
/// whether there is sound, so ALSA's lines are dropped.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Gives ALSA a handler that writes nothing; nothing happens where there is no ALSA.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        // The library stays loaded: the sound library opens the same one later, and the handler is its setting.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; one that reads none of the extra arguments may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
