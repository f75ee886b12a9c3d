using System.Runtime.InteropServices;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// glFinish through raylib's own GL loader (its <c>glad_glFinish</c> pointer), which Raylib-cs does not
/// wrap. A paced frame finishes its drawing before it waits for its due time, so the swap that follows
/// shows it at once instead of rasterising then (on a software renderer, the bulk of the frame).
/// </summary>
internal static unsafe class GlFinish
{
    static bool _resolved;
    static delegate* unmanaged[Cdecl]<void> _finish;

    /// <summary>False when raylib's library exposes no GL loader to call (then the swap finishes the frame).</summary>
    public static bool Run()
    {
        if (!_resolved)
        {
            _resolved = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint raylib)
                && NativeLibrary.TryGetExport(raylib, "glad_glFinish", out nint slot))
                _finish = *(delegate* unmanaged[Cdecl]<void>*)slot;
        }
        if (_finish == null) return false;
        _finish();
        return true;
    }
}
