using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Throng.Desktop.Platform;

/// <summary>
/// Silences the ALSA library's own error printing while the audio device is opened: on a machine
/// without a sound card it writes a screenful of lines to standard error before raylib gives up,
/// and the game reports the missing device in one warning of its own. A no-op where ALSA is absent.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<nint, int> _setHandler;
    private static bool _looked;

    /// <summary>Swallows ALSA's messages (true) or gives them back to ALSA's default printer (false).</summary>
    public static void Silence(bool silence)
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("libasound.so.2", out var library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
                _setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        }
        if (_setHandler == null)
            return;
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> quiet = &Ignore;
        _setHandler(silence ? (nint)quiet : 0);
    }

    // ALSA's handler is variadic; the fixed arguments come first, and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
