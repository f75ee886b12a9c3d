using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// The button's presses and releases as a window reports them, between frames, handed to the engine
/// one change per frame: a press and a release that came within one frame arrive as a press in
/// this frame and a release in the next, so a quick click is never lost.
/// </summary>
/// <remarks>
/// A change to the state the queue already ends in is dropped, so a host may report the same
/// change from two sources. Fixed capacity; a burst beyond it keeps the newest state.
/// </remarks>
public sealed class PointerTransitionQueue : IPointerSource
{
    public const int Capacity = 32;

    readonly bool[] _down = new bool[Capacity];
    readonly Vector2[] _at = new Vector2[Capacity];
    int _head;
    int _count;
    bool _state;
    bool _tail;
    Vector2 _position;

    /// <summary>Where the pointer is now (window pixels, top-left origin), between changes.</summary>
    public void Move(Vector2 window) => _position = window;

    /// <summary>The button went down (true) or up (false) at a window point.</summary>
    public void Push(bool down, Vector2 window)
    {
        _position = window;
        if (down == _tail) return;
        _tail = down;
        if (_count == Capacity)
        {
            // Drop the oldest pair: the state the queue ends in stays right.
            _head = (_head + 2) % Capacity;
            _count -= 2;
        }
        int i = (_head + _count) % Capacity;
        _down[i] = down;
        _at[i] = window;
        _count++;
    }

    /// <summary>Changes still waiting for a frame.</summary>
    public int Pending => _count;

    /// <summary>The state the engine should see this frame: the next change, if any, else the last state.</summary>
    public PointerSample Sample(long frame)
    {
        if (_count > 0)
        {
            _state = _down[_head];
            var at = _at[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            // The last change of a burst lands where the pointer is now.
            return new PointerSample(_state, _count == 0 ? _position : at);
        }
        return new PointerSample(_state, _position);
    }
}
