using System.Globalization;

namespace Vorlith.Platform;

/// <summary>
/// The keys and gamepad buttons the game reads. A gamepad's left stick reaches the game as the
/// <see cref="PadLeft"/>/<see cref="PadRight"/> pair (with <see cref="PadFine"/> for a light tilt), so
/// every input a player gives is a key that a replay file can name.
/// </summary>
public enum Key
{
    None = 0,
    Escape, P, Space, Enter, Backspace, Tab,
    Left, Right, Up, Down, A, D, W, S, X,
    LeftShift, RightShift, LeftAlt, RightAlt, F11,
    Digit1, Digit2, Digit3, C, M,
    /// <summary>Gamepad: the south face button (A on an Xbox pad).</summary>
    PadA,
    /// <summary>Gamepad: the west face button (X on an Xbox pad).</summary>
    PadX,
    /// <summary>Gamepad: the east face button (B on an Xbox pad).</summary>
    PadB,
    PadStart,
    /// <summary>Gamepad: the left stick or the d-pad pushed left or right.</summary>
    PadLeft, PadRight,
    /// <summary>Gamepad: the d-pad up and down, for menus.</summary>
    PadUp, PadDown,
    /// <summary>Gamepad: the stick is only tilted a little: aim finely.</summary>
    PadFine,
    /// <summary>Gamepad: the shoulder buttons, for the power-ups.</summary>
    PadLeftShoulder, PadRightShoulder,
    /// <summary>The hint: H on the keyboard, the north face button (Y on an Xbox pad).</summary>
    H, PadY,
}

/// <summary>What the keyboard and gamepad hold down in one frame, and whether the window has the focus.</summary>
/// <param name="Down">One bit per <see cref="Key"/> value.</param>
public readonly record struct KeySample(ulong Down, bool Focused)
{
    public static readonly KeySample Idle = new(0, true);

    public bool IsDown(Key key) => (Down & Bit(key)) != 0;
    public KeySample With(Key key, bool down) => this with { Down = down ? Down | Bit(key) : Down & ~Bit(key) };
    public static ulong Bit(Key key) => key == Key.None ? 0 : 1UL << (int)key;
}

/// <summary>Where keys come from: the window's keyboard and gamepad, a replay, or a test.</summary>
public interface IKeySource
{
    KeySample Sample(long frame);
}

/// <summary>Key names as replay files spell them: the enumeration's names, compared without case.</summary>
public static class KeyNames
{
    public static readonly Key[] All = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static bool TryParse(string text, out Key key)
    {
        foreach (var k in All)
            if (string.Equals(k.ToString(), text, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        key = Key.None;
        return false;
    }

    public static string Name(Key key) => key.ToString();

    internal static string Describe() => string.Join(", ", All.Select(k => k.ToString()));
}

/// <summary>
/// Replays key and focus lines by frame: "FRAME key NAME down|up" and "FRAME focus lost|gained".
/// A key pressed and released in one frame is held for that frame and released the next, so no press is lost.
/// </summary>
public sealed class ScriptedKeySource : IKeySource
{
    public readonly record struct Event(long Frame, Key Key, bool Down);

    readonly List<Event> _events;
    int _next;
    KeySample _state = KeySample.Idle;

    /// <summary>Focus changes use <see cref="Key.None"/>, Down meaning "gained".</summary>
    public ScriptedKeySource(IEnumerable<Event> events) => _events = events.OrderBy(e => e.Frame).ToList();

    public IReadOnlyList<Event> Events => _events;

    public KeySample Sample(long frame)
    {
        ulong pressedNow = 0;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next];
            if (e.Key == Key.None)
            {
                _state = _state with { Focused = e.Down };
                _next++;
                continue;
            }
            ulong bit = KeySample.Bit(e.Key);
            if (!e.Down && (pressedNow & bit) != 0) break; // released in the frame it went down: next frame
            if (e.Down) pressedNow |= bit;
            _state = _state.With(e.Key, e.Down);
            _next++;
        }
        return _state;
    }

    /// <summary>Parses one key or focus line (already split); false when it is not one.</summary>
    internal static bool TryParseLine(string[] parts, long frame, out Event e)
    {
        e = default;
        if (parts.Length == 4 && parts[1] == "key" && KeyNames.TryParse(parts[2], out var key) && parts[3] is "down" or "up")
        {
            e = new Event(frame, key, parts[3] == "down");
            return true;
        }
        if (parts.Length == 3 && parts[1] == "focus" && parts[2] is "lost" or "gained")
        {
            e = new Event(frame, Key.None, parts[2] == "gained");
            return true;
        }
        return false;
    }

    internal static string Line(Event e) => e.Key == Key.None
        ? $"{e.Frame.ToString(CultureInfo.InvariantCulture)} focus {(e.Down ? "gained" : "lost")}"
        : $"{e.Frame.ToString(CultureInfo.InvariantCulture)} key {KeyNames.Name(e.Key)} {(e.Down ? "down" : "up")}";
}

/// <summary>A whole replay file: the pointer lines and the key and focus lines.</summary>
public sealed record InputScript(IReadOnlyList<ScriptedPointerSource.Event> Pointer, IReadOnlyList<ScriptedKeySource.Event> Keys)
{
    public const string LineForms = "\"FRAME down|move|up X Y\", \"FRAME key NAME down|up\" or \"FRAME focus lost|gained\"";

    /// <summary>Parses a replay; throws FormatException naming the line on a bad one.</summary>
    public static InputScript Parse(string text)
    {
        var pointer = new List<ScriptedPointerSource.Event>();
        var keys = new List<ScriptedKeySource.Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw Bad(i, lines[i]);
            if (parts.Length >= 2 && parts[1] is "key" or "focus")
            {
                if (!ScriptedKeySource.TryParseLine(parts, frame, out var e))
                {
                    if (parts[1] == "key" && parts.Length == 4 && !KeyNames.TryParse(parts[2], out _))
                        throw new FormatException($"line {i + 1}: unknown key \"{parts[2]}\" (keys: {KeyNames.Describe()})");
                    throw Bad(i, lines[i]);
                }
                keys.Add(e);
                continue;
            }
            if (parts.Length != 4
                || parts[1] is not ("down" or "move" or "up")
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw Bad(i, lines[i]);
            pointer.Add(new ScriptedPointerSource.Event(frame, parts[1], new System.Numerics.Vector2(x, y)));
        }
        return new InputScript(pointer, keys);
    }

    static FormatException Bad(int index, string line) =>
        new($"line {index + 1}: expected {LineForms}, got \"{line.Trim()}\"");
}
