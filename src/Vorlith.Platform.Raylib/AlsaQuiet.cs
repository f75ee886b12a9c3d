using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// ALSA writes a page of errors to stderr when a machine has no sound card, before raylib reports the
/// one line that matters. A no-op error handler keeps the game's output readable.
/// </summary>
static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The same library instance raylib's audio backend opens later, so the handler applies there.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }
}
