using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Platform.Raylib;

namespace Vorlith.Desktop;

/// <summary>
/// The window's size, position and fullscreen state between runs: window.json next to the save,
/// {"width": 540, "height": 960, "x": 100, "y": 80, "fullscreen": false}. A missing or damaged file
/// means the default window; it is never a reason to stop.
/// </summary>
internal static class WindowStateFile
{
    public const string FileName = "window.json";
    // Below this the game cannot show a board; a file saying less is damaged.
    const int MinSide = 100;
    const int MaxSide = 16384;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The saved placement, or null with a reason in <paramref name="problem"/> when the file is damaged (null when missing).</summary>
    public static WindowPlacement? Read(string dataDir, out string? problem)
    {
        problem = null;
        string path = PathIn(dataDir);
        if (!File.Exists(path)) return null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (node == null) { problem = "not a JSON object"; return null; }
            int w = Side(node, "width"), h = Side(node, "height");
            int? x = Coordinate(node, "x"), y = Coordinate(node, "y");
            bool full = node["fullscreen"] is JsonValue f && f.TryGetValue(out bool b) && b;
            return new WindowPlacement(w, h, x, y, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Writes the placement atomically (temporary file, then rename).</summary>
    public static void Write(string dataDir, WindowPlacement placement)
    {
        var node = new JsonObject
        {
            ["width"] = placement.Width,
            ["height"] = placement.Height,
            ["x"] = placement.X,
            ["y"] = placement.Y,
            ["fullscreen"] = placement.Fullscreen,
        };
        string path = PathIn(dataDir);
        string temp = path + ".tmp";
        File.WriteAllText(temp, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>What to open: the saved placement unless --size was given, which wins over the saved size and fullscreen.</summary>
    public static WindowPlacement? Restore(WindowPlacement? saved, int width, int height, bool sizeGiven)
    {
        if (saved is not { } s) return null;
        return sizeGiven ? s with { Width = width, Height = height, Fullscreen = false } : s;
    }

    /// <summary>Reads, logs a damaged file once, and says what to open the window with.</summary>
    public static WindowPlacement? Load(string dataDir, int width, int height, bool sizeGiven, ILogSink log)
    {
        var saved = Read(dataDir, out var problem);
        if (problem != null) log.Write(LogLevel.Warning, $"window state \"{PathIn(dataDir)}\" is damaged ({problem}); opening the default window");
        return Restore(saved, width, height, sizeGiven);
    }

    static int Side(JsonObject node, string name)
    {
        if (node[name] is JsonValue v && v.TryGetValue(out int n) && n >= MinSide && n <= MaxSide) return n;
        throw new FormatException($"\"{name}\" must be a whole number from {MinSide} to {MaxSide}");
    }

    static int? Coordinate(JsonObject node, string name)
    {
        if (node[name] is null) return null;
        if (node[name] is JsonValue v && v.TryGetValue(out int n)) return n;
        throw new FormatException($"\"{name}\" must be a whole number");
    }
}
