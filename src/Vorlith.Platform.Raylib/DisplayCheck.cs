using System.Runtime.InteropServices;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Raylib's GLFW on Linux speaks X11 only, and when it cannot reach a display InitWindow carries on and
/// crashes the process. Opening the display once ourselves turns that into a message.
/// </summary>
/// <remarks>
/// The check's connection stays open until the window is up: an X server that resets when its last
/// client leaves (Xvfb does by default) would otherwise be mid-reset when the window library connects.
/// </remarks>
static unsafe class DisplayCheck
{
    static nint _held;
    static nint _close;

    /// <summary>Closes the check's connection once the window holds its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        ((delegate* unmanaged[Cdecl]<nint, int>)_close)(_held);
        _held = 0;
    }

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return "libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
            return null;
        nint handle = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (handle == 0) return $"cannot open the X display \"{display}\"";
        bool keep = false;
        try
        {
            // Without GLX the window library fails to make a GL context and raylib then crashes
            // in its first GL call; ask the server first.
            if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out nint query))
            {
                int opcode, firstEvent, firstError;
                nint name = Marshal.StringToHGlobalAnsi("GLX");
                try
                {
                    int found = ((delegate* unmanaged[Cdecl]<nint, nint, int*, int*, int*, int>)query)(handle, name, &opcode, &firstEvent, &firstError);
                    if (found == 0) return $"the X display \"{display}\" has no OpenGL (the GLX extension is missing)";
                }
                finally { Marshal.FreeHGlobal(name); }
            }
            Release();
            _held = handle;
            _close = close;
            keep = true;
            return null;
        }
        finally
        {
            if (!keep) ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
        }
    }
}
