using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>Where the window was and how big, in screen pixels, and whether it filled the monitor.</summary>
/// <remarks>Size and position are the windowed ones even when <see cref="Fullscreen"/> is on, so leaving fullscreen restores them.</remarks>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>
    /// Fits the placement into a monitor (its top-left corner and size): no bigger than the monitor,
    /// and moved so that the whole window lies on it. A position is kept only when one was given.
    /// </summary>
    public WindowPlacement FitInto(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        int w = Math.Clamp(Width, 1, monitorWidth);
        int h = Math.Clamp(Height, 1, monitorHeight);
        int? x = X is { } px ? Math.Clamp(px, monitorX, monitorX + monitorWidth - w) : null;
        int? y = Y is { } py ? Math.Clamp(py, monitorY, monitorY + monitorHeight - h) : null;
        return new WindowPlacement(w, h, x, y, Fullscreen);
    }
}

/// <summary>
/// Fullscreen (borderless, the size of the monitor) on and off, and the windowed geometry kept while
/// fullscreen so it can be saved and restored.
/// </summary>
internal sealed class WindowMode
{
    int _width, _height, _x, _y;

    public bool Fullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Called every frame: while windowed, the window's geometry is what to remember.</summary>
    public void Track()
    {
        if (Fullscreen) return;
        _width = GetScreenWidth();
        _height = GetScreenHeight();
        var p = GetWindowPosition();
        _x = (int)p.X;
        _y = (int)p.Y;
    }

    public void Toggle()
    {
        Track();
        ToggleBorderlessWindowed();
    }

    /// <summary>Applies a saved placement to the open window, fitted into the monitor it opened on.</summary>
    public void Apply(WindowPlacement placement)
    {
        int m = GetCurrentMonitor();
        var pos = GetMonitorPosition(m);
        var fitted = placement.FitInto((int)pos.X, (int)pos.Y, GetMonitorWidth(m), GetMonitorHeight(m));
        if (fitted.Width != GetScreenWidth() || fitted.Height != GetScreenHeight()) SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.X is { } x && fitted.Y is { } y) SetWindowPosition(x, y);
        Track();
        if (fitted.Fullscreen && !Fullscreen) ToggleBorderlessWindowed();
    }

    public WindowPlacement Current
    {
        get
        {
            Track();
            return new WindowPlacement(_width, _height, _x, _y, Fullscreen);
        }
    }
}
