using System.Text.Json.Nodes;

namespace Vorlith.Tests.Content;

/// <summary>A throw-away level folder for loader tests.</summary>
internal sealed class LevelFolder : IDisposable
{
    public LevelFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorlith-levels-" + System.IO.Path.GetRandomFileName());
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Write(string fileName, string text) => File.WriteAllText(System.IO.Path.Combine(Path, fileName), text);

    /// <summary>level_001.json .. level_{count}.json, all valid.</summary>
    public void WriteValidLevels(int count)
    {
        for (int i = 1; i <= count; i++)
            Write($"level_{i:000}.json", ValidLevel().ToJsonString());
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);

    /// <summary>
    /// A small level that passes every rule. Spawner 1 makes a stone, spawner 2 a locked Red jelly with two chains;
    /// 0 and 3 are random. Cases break one thing in it.
    /// </summary>
    public static JsonObject ValidLevel() => new()
    {
        ["levelTargets"] = new JsonArray(Target(2, "Red"), Target(1, "Blue")),
        ["moneyOnWin"] = 10,
        ["cloudPivotTrans"] = new JsonArray(0, 2, 0),
        ["moveCount"] = 20,
        ["cloudRadius"] = 3,
        ["availableJelliesInLevel"] = new JsonArray("Red", "Blue"),
        ["jellySpawnersInScene"] = new JsonArray(
            Spawner(0, 0.5),
            new JsonObject
            {
                ["position"] = new JsonArray(0.5, 0, 0),
                ["_overrideJellyData"] = true,
                ["_overrideValues"] = Target(1, "StoneBall"),
            },
            new JsonObject
            {
                ["position"] = new JsonArray(-0.5, 0, 0),
                ["_overrideJellyData"] = true,
                ["_isLockedJelly"] = true,
                ["_overrideValues"] = Target(3, "Red"),
            },
            Spawner(0, -0.5)),
    };

    public static JsonObject Target(int amount, string type) => new() { ["targetAmount"] = amount, ["jellyType"] = type };

    public static JsonObject Spawner(double x, double y) => new() { ["position"] = new JsonArray(x, y, 0) };
}
