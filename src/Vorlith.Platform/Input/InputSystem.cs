using System.Numerics;

namespace Vorlith.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger. Positions are screen pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

/// <summary>The pointer as a host reads it: window pixels, origin at the top-left.</summary>
public readonly record struct PointerSample(bool Down, Vector2 WindowPosition);

/// <summary>Where pointer input comes from: the mouse of the window, a replay, or a test.</summary>
public interface IPointerSource
{
    PointerSample Sample(long frame);
}

/// <summary>
/// Touches and the mouse. The left mouse button is touch 0.
/// </summary>
public sealed class InputSystem
{
    readonly ScreenInfo _screen;
    readonly Touch[] _touches = new Touch[1];
    bool _wasDown;
    Vector2 _lastPos;
    long _frame;

    internal InputSystem(ScreenInfo screen) => _screen = screen;

    public IPointerSource? Source { get; set; }
    /// <summary>The keyboard and gamepad (and the window's focus); none means no key is ever down and the window has the focus.</summary>
    public IKeySource? KeySource { get; set; }

    KeySample _keys = KeySample.Idle;
    KeySample _lastKeys = KeySample.Idle;

    /// <summary>The key is held this frame.</summary>
    public bool GetKey(Key key) => _keys.IsDown(key);
    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => _keys.IsDown(key) && !_lastKeys.IsDown(key);
    /// <summary>The key came up this frame.</summary>
    public bool GetKeyUp(Key key) => !_keys.IsDown(key) && _lastKeys.IsDown(key);
    /// <summary>Every key held this frame, one bit per key.</summary>
    public KeySample Keys => _keys;
    /// <summary>The window has the keyboard focus.</summary>
    public bool HasFocus => _keys.Focused;

    public int TouchCount { get; private set; }
    public Touch GetTouch(int index) => index < TouchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Pointer in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }
    public bool MouseButton { get; private set; }
    public bool MouseButtonDown { get; private set; }
    public bool MouseButtonUp { get; private set; }

    public bool GetMouseButton(int button) => button == 0 && MouseButton;
    public bool GetMouseButtonDown(int button) => button == 0 && MouseButtonDown;
    public bool GetMouseButtonUp(int button) => button == 0 && MouseButtonUp;

    /// <summary>Converts window pixels (top-left origin) to screen pixels (bottom-left origin).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, _screen.Height - window.Y);
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X, _screen.Height - screen.Y);

    internal void Poll()
    {
        _frame++;
        _lastKeys = _keys;
        _keys = KeySource?.Sample(_frame) ?? KeySample.Idle;
        var sample = Source?.Sample(_frame) ?? new PointerSample(false, ScreenToWindow(_lastPos));
        var pos = WindowToScreen(sample.WindowPosition);
        MouseButtonDown = false;
        MouseButtonUp = false;
        TouchCount = 0;
        if (sample.Down && !_wasDown)
        {
            MouseButtonDown = true;
            _touches[0] = new Touch(0, pos, Vector2.Zero, TouchPhase.Began, 0f);
            TouchCount = 1;
        }
        else if (sample.Down && _wasDown)
        {
            var delta = pos - _lastPos;
            _touches[0] = new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, 0f);
            TouchCount = 1;
        }
        else if (!sample.Down && _wasDown)
        {
            MouseButtonUp = true;
            _touches[0] = new Touch(0, pos, pos - _lastPos, TouchPhase.Ended, 0f);
            TouchCount = 1;
        }
        MouseButton = sample.Down;
        MousePosition = pos;
        _wasDown = sample.Down;
        _lastPos = pos;
    }
}

/// <summary>
/// Replays pointer events by frame: "FRAME down|move|up X Y", window pixels, '#' starts a comment.
/// </summary>
public sealed class ScriptedPointerSource : IPointerSource
{
    public readonly record struct Event(long Frame, string Kind, Vector2 Position);

    readonly List<Event> _events;
    int _next;
    bool _down;
    Vector2 _pos;

    public ScriptedPointerSource(IEnumerable<Event> events)
    {
        _events = events.OrderBy(e => e.Frame).ToList();
    }

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Parses a replay (key and focus lines are checked and left out); throws FormatException naming the line on a bad one.</summary>
    public static ScriptedPointerSource Parse(string text) => new(InputScript.Parse(text).Pointer);

    public PointerSample Sample(long frame)
    {
        bool flipped = false;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next];
            bool down = e.Kind switch { "down" => true, "up" => false, _ => _down };
            if (down != _down && flipped) break; // a press and release in one frame: release next frame
            if (down != _down) flipped = true;
            _next++;
            _pos = e.Position;
            _down = down;
        }
        return new PointerSample(_down, _pos);
    }
}
