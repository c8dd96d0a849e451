using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Deepcast.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines on a machine without a sound card: opening
/// the sound device probes several outputs and each failed probe writes to the terminal, while the game
/// only needs to know that there is no sound (it says so once in its log).
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Replaces ALSA's error printer with one that prints nothing; does nothing without ALSA.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA passes more (variadic) arguments after these; the callee may leave them unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
