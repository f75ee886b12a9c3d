using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;

namespace Vorlith.Tests.Cloud;

/// <summary>
/// A content folder: the shipped levels and jelly data, with the first level optionally replaced,
/// so a scenario can build a cloud of exactly the jellies it needs on the real scene.
/// </summary>
internal sealed class CloudContent : IDisposable
{
    static readonly string Shipped = System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    public CloudContent(JsonObject? firstLevel = null, Action<string>? editJellyFolder = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorlith-cloud-" + System.IO.Path.GetRandomFileName());
        Copy(Shipped, Path);
        if (firstLevel != null) File.WriteAllText(System.IO.Path.Combine(Path, "levels", "level_001.json"), firstLevel.ToJsonString());
        editJellyFolder?.Invoke(System.IO.Path.Combine(Path, "jelly"));
    }

    public string Path { get; }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    /// <summary>A level whose spawners make exactly the given jellies, in order, around (0, 2, 0).</summary>
    public static JsonObject Level(params (int Count, string Type)[] jellies)
    {
        var spawners = new JsonArray();
        for (int i = 0; i < jellies.Length; i++)
        {
            float angle = i * 2.39996f;
            float r = 0.58f * MathF.Sqrt(i + 0.5f);
            spawners.Add(new JsonObject
            {
                ["position"] = new JsonArray(Math.Round(r * MathF.Cos(angle), 2), Math.Round(r * MathF.Sin(angle), 2), 0),
                ["_overrideJellyData"] = true,
                ["_overrideValues"] = new JsonObject { ["targetAmount"] = jellies[i].Count, ["jellyType"] = jellies[i].Type },
            });
        }
        return new JsonObject
        {
            ["levelTargets"] = new JsonArray(new JsonObject { ["targetAmount"] = 2, ["jellyType"] = "Red" }),
            ["moneyOnWin"] = 10,
            ["cloudPivotTrans"] = new JsonArray(0, 2, 0),
            ["moveCount"] = 20,
            ["cloudRadius"] = 3,
            ["_jellySpawnDist"] = 5,
            ["availableJelliesInLevel"] = new JsonArray("Red", "Blue"),
            ["jellySpawnersInScene"] = spawners,
        };
    }
}

/// <summary>Helpers on a booted game for cloud scenarios.</summary>
internal static class CloudScenario
{
    /// <summary>
    /// Boots and runs until the level has built its cloud; past level 1 the level menu shows first and
    /// play is pressed on it, as a player would.
    /// </summary>
    public static GameHarness BootCloud(int seed = 7, CloudContent? content = null, int? level = null)
    {
        var h = GameHarness.Boot(seed, level: level, contentDir: content?.Path);
        try
        {
            h.RunUntil(() => h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>() is { } menu
                && (menu.IsMenuShown || GlobalReferences.Instance?.levelManager?.activeLevel != null), 30);
            if (GlobalReferences.Instance!.levelManager!.activeLevel == null)
                h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!.Play();
            h.RunUntil(() => GlobalReferences.Instance?.levelManager?.activeLevel != null, 30);
            return h;
        }
        catch
        {
            // A harness left running would keep the single instances of its scene for the next test.
            h.Dispose();
            throw;
        }
    }

    public static Level Level(this GameHarness h) => h.LevelManager.activeLevel!;

    /// <summary>Runs until every jelly of the cloud has settled (kinematic).</summary>
    public static void RunUntilSettled(this GameHarness h, int maxFrames = 900) =>
        h.RunUntil(() => h.Level().spawnedJellies.All(j => j.GetComponent<RigidBody>()!.IsKinematic && !j.IsSettling) && h.Level().IntroScaleCompleted, maxFrames);

    /// <summary>A bare jelly on the real scene: an instance of the type's template with the count.</summary>
    public static JellyController MakeJelly(this GameHarness h, JellyTypes type, int count, Vector3 position)
    {
        var prefab = GlobalReferences.Instance!.jellySpawnData!.GetSpawnableJelly(type)!.jellyPrefab!;
        var o = prefab.Instantiate(position, Quaternion.Identity);
        var c = o.GetComponent<JellyController>()!;
        c.getJellyData!.stackCount = count;
        c.getJellyData.jellyType = type;
        return c;
    }
}
