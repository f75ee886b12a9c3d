using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Core;

namespace Vorlith.Diagnostics;

/// <summary>
/// Writes the game's trace as JSON lines: {"frame", "time", "event", then "state" or "args"}.
/// Listens from construction (so Boot's own events are caught) until disposed.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    // Arguments nest rarely; the cap only guards against a collection that contains itself.
    const int MaxDepth = 8;

    readonly Engine _engine;
    readonly FileStream _file;
    readonly ArrayBufferWriter<byte> _line = new(256);
    readonly Utf8JsonWriter _json;
    readonly Action<TraceRecord> _handler;

    TraceWriter(Engine engine, FileStream file)
    {
        _engine = engine;
        _file = file;
        _json = new Utf8JsonWriter(_line);
        _handler = Write;
        GameContext.For(engine).Traced += _handler;
    }

    /// <summary>Creates (or empties) the file, making its folder if needed. Throws IOException or UnauthorizedAccessException.</summary>
    public static TraceWriter Open(string path, Engine engine)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(engine, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
    }

    public void Write(TraceRecord record)
    {
        _line.ResetWrittenCount();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteNumber("frame", _engine.Time.FrameCount);
        _json.WriteNumber("time", Math.Round(_engine.Time.Time, 2));
        _json.WriteString("event", record.Event);
        if (record.State != null)
            _json.WriteString("state", record.State);
        else
        {
            _json.WriteStartArray("args");
            if (record.Args != null)
                foreach (var arg in record.Args) WriteValue(_json, arg, 0);
            _json.WriteEndArray();
        }
        _json.WriteEndObject();
        _json.Flush();
        _file.Write(_line.WrittenSpan);
        _file.WriteByte((byte)'\n');
        // A line is on disk as soon as it is written, so a run that dies still leaves a readable trace.
        _file.Flush();
    }

    /// <summary>JSON for one event argument: numbers, booleans, strings and lists as themselves, anything else by its ToString.</summary>
    internal static void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case string s: json.WriteStringValue(s); break;
            case char c: json.WriteStringValue(c.ToString()); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case short sh: json.WriteNumberValue(sh); break;
            case byte by: json.WriteNumberValue(by); break;
            case sbyte sb: json.WriteNumberValue(sb); break;
            case ushort us: json.WriteNumberValue(us); break;
            case uint ui: json.WriteNumberValue(ui); break;
            case ulong ul: json.WriteNumberValue(ul); break;
            case decimal m: json.WriteNumberValue(m); break;
            case float f: WriteFloat(json, f); break;
            case double d:
                if (double.IsFinite(d)) json.WriteNumberValue(d); else json.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Vector2 v2: json.WriteStartArray(); WriteFloat(json, v2.X); WriteFloat(json, v2.Y); json.WriteEndArray(); break;
            case Vector3 v3: json.WriteStartArray(); WriteFloat(json, v3.X); WriteFloat(json, v3.Y); WriteFloat(json, v3.Z); json.WriteEndArray(); break;
            case JsonNode node: node.WriteTo(json); break;
            case IEnumerable list when depth < MaxDepth:
                json.WriteStartArray();
                foreach (var item in list) WriteValue(json, item, depth + 1);
                json.WriteEndArray();
                break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    // JSON has no NaN or infinity; write those as text rather than fail the whole line.
    static void WriteFloat(Utf8JsonWriter json, float f)
    {
        if (float.IsFinite(f)) json.WriteNumberValue(f);
        else json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        GameContext.For(_engine).Traced -= _handler;
        _json.Dispose();
        _file.Dispose();
    }
}
