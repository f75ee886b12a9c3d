using System.Runtime.InteropServices;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Hears every press and release of the left mouse button on the X server, in order, through XInput2
/// raw events on a connection of its own. Raylib keeps only the button's state after each poll, so
/// a press and a release that land within one frame vanish there; here they are two events.
/// </summary>
/// <remarks>
/// Raw events are not tied to a window: the host takes a press only while the pointer is over the
/// game's window. Null from <see cref="TryOpen"/> where there is no X server or no XInput 2.1
/// (the host then falls back to raylib's state).
/// </remarks>
sealed unsafe class X11ButtonListener : IDisposable
{
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int LeftButton = 1;
    // Offsets on 64-bit Linux: XGenericEventCookie.extension, .evtype, .data and XIRawEvent.detail.
    const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    const int XEventSize = 192;

    readonly nint _display;
    readonly int _opcode;
    readonly nint _event;
    readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    readonly delegate* unmanaged[Cdecl]<nint, nint, int> _nextEvent;
    readonly delegate* unmanaged[Cdecl]<nint, nint, int> _getEventData;
    readonly delegate* unmanaged[Cdecl]<nint, nint, void> _freeEventData;
    readonly delegate* unmanaged[Cdecl]<nint, int> _closeDisplay;
    bool _open = true;

    X11ButtonListener(nint display, int opcode, nint x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, nint, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, nint, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, nint, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _event = Marshal.AllocHGlobal(XEventSize);
    }

    public static X11ButtonListener? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryLoad("libXi.so.6", out nint xi)) return null;
        try
        {
            var openDisplay = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var rootWindow = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            nint display = openDisplay(0);
            if (display == 0) return null;
            int opcode, firstEvent, firstError;
            byte* name = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
            int major = 2, minor = 1;
            if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0
                || queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                close(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            // An error here must not reach Xlib's default handler, which ends the process: catch it
            // while the selection is made and synced, then give the handler back.
            var setHandler = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            _setupDisplay = display;
            _setupFailed = false;
            _previousHandler = setHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnSetupError);
            selectEvents(display, rootWindow(display), &mask, 1);
            sync(display, 0);
            setHandler(_previousHandler);
            _setupDisplay = 0;
            if (_setupFailed)
            {
                close(display);
                return null;
            }
            flush(display);
            return new X11ButtonListener(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    static nint _setupDisplay;
    static nint _previousHandler;
    static bool _setupFailed;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int OnSetupError(nint display, nint error)
    {
        if (display == _setupDisplay)
        {
            _setupFailed = true;
            return 0;
        }
        // Someone else's error (raylib's own connection): theirs to handle as before.
        return _previousHandler == 0 ? 0 : ((delegate* unmanaged[Cdecl]<nint, nint, int>)_previousHandler)(display, error);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Hands every left-button change since the last call to the callback, oldest first.</summary>
    public void Drain(Action<bool> onChange)
    {
        if (!_open) return;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            int type = Marshal.ReadInt32(_event, CookieEvType);
            if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
            if (_getEventData(_display, _event) == 0) continue;
            nint data = Marshal.ReadIntPtr(_event, CookieData);
            int button = data == 0 ? 0 : Marshal.ReadInt32(data, RawDetail);
            _freeEventData(_display, _event);
            if (button == LeftButton) onChange(type == XI_RawButtonPress);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _closeDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
