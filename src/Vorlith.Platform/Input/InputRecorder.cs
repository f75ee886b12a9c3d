using System.Globalization;
using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Passes the real pointer and keys through to the engine and writes every change as a replay line
/// ("FRAME down|move|up X Y", "FRAME key NAME down|up", "FRAME focus lost|gained"), so a run can be
/// played again headless with --input. Only changes are written: a held, still pointer writes nothing.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter _out;
    IPointerSource? _pointer;
    IKeySource? _keys;
    bool _down;
    Vector2 _pos;
    KeySample _lastKeys = KeySample.Idle;

    public InputRecorder(TextWriter output)
    {
        _out = output;
        Pointer = new PointerTap(this);
        Keys = new KeyTap(this);
        _out.WriteLine("# vorlith input recording: replay with --input");
    }

    /// <summary>The sources to record: the window's mouse and keys, or a replay.</summary>
    public void Attach(IPointerSource? pointer, IKeySource? keys)
    {
        _pointer = pointer;
        _keys = keys;
    }

    /// <summary>Hand this to the engine as its pointer source.</summary>
    public IPointerSource Pointer { get; }
    /// <summary>Hand this to the engine as its key source.</summary>
    public IKeySource Keys { get; }

    PointerSample SamplePointer(long frame)
    {
        var s = _pointer?.Sample(frame) ?? new PointerSample(false, _pos);
        if (s.Down && !_down) Write(frame, "down", s.WindowPosition);
        else if (s.Down && s.WindowPosition != _pos) Write(frame, "move", s.WindowPosition);
        else if (!s.Down && _down) Write(frame, "up", s.WindowPosition);
        _down = s.Down;
        _pos = s.WindowPosition;
        return s;
    }

    KeySample SampleKeys(long frame)
    {
        var s = _keys?.Sample(frame) ?? KeySample.Idle;
        if (s.Focused != _lastKeys.Focused)
            _out.WriteLine(ScriptedKeySource.Line(new ScriptedKeySource.Event(frame, Key.None, s.Focused)));
        ulong changed = s.Down ^ _lastKeys.Down;
        if (changed != 0)
        {
            foreach (var key in KeyNames.All)
                if ((changed & KeySample.Bit(key)) != 0)
                    _out.WriteLine(ScriptedKeySource.Line(new ScriptedKeySource.Event(frame, key, s.IsDown(key))));
        }
        _lastKeys = s;
        return s;
    }

    void Write(long frame, string kind, Vector2 p) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {kind} {p.X:R} {p.Y:R}"));

    public void Dispose() => _out.Dispose();

    sealed class PointerTap(InputRecorder owner) : IPointerSource
    {
        public PointerSample Sample(long frame) => owner.SamplePointer(frame);
    }

    sealed class KeyTap(InputRecorder owner) : IKeySource
    {
        public KeySample Sample(long frame) => owner.SampleKeys(frame);
    }
}
