using System.Text.Json.Nodes;
using Vorlith.Platform;

namespace Vorlith;

/// <summary>What the command line hands the game.</summary>
public sealed record GameOptions
{
    /// <summary>Level to play (1-based) whatever the save holds; null for normal play.</summary>
    public int? Level { get; init; }
    /// <summary>Scene to start; null for the game scene.</summary>
    public string? SceneName { get; init; }
    /// <summary>Folder holding levels/ and the data assets; null for the copy next to the game.</summary>
    public string? ContentDirectory { get; init; }
}

/// <summary>Bad designer data: the file, the field and the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base($"{file}: {field}: {problem}")
    {
        File = file; Field = field; Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>Entry point of the game on an engine.</summary>
public static class GameBootstrap
{
    public const string GameSceneName = "Game";

    /// <summary>Scene names the command line accepts.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = new[] { GameSceneName, ShowcaseScene.Name };

    /// <summary>Loads and checks content (throws ContentException), registers the scenes and loads the first.</summary>
    public static void Boot(Engine engine, GameOptions options)
    {
        var contentDir = options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
        var levels = LevelTemplateLoader.LoadAll(Path.Combine(contentDir, "levels"));
        var jellyAssets = JellyAssets.Load(Path.Combine(contentDir, JellyAssets.FOLDER));
        var economy = EconomyAssets.Load(contentDir, levels.Count);
        var onboarding = OnboardingAssets.Load(contentDir);
        GameContext.Engine = engine;
        int testLevel = options.Level ?? LevelManager.TEST_LEVEL_NONE;
        // The override chooses the first level only; reloads follow the save as in normal play.
        engine.Scenes.Register(new SceneDefinition(GameSceneName, e =>
        {
            int chosen = testLevel;
            testLevel = LevelManager.TEST_LEVEL_NONE;
            GameScene.Build(e, levels, jellyAssets, chosen, economy, onboarding);
        }));
        engine.Scenes.Register(new SceneDefinition(ShowcaseScene.Name, ShowcaseScene.Build));
        engine.Scenes.LoadScene(options.SceneName == null ? 0 : engine.Scenes.IndexOf(options.SceneName));
    }
}

/// <summary>One line of the trace: a hub event with its arguments, or a game-state change.</summary>
public readonly record struct TraceRecord(string Event, string? State, object?[]? Args);

/// <summary>Game-side hooks for the trace and the dump.</summary>
public static class GameDiagnostics
{
    /// <summary>Raised for every hub event and every state change.</summary>
    public static event Action<TraceRecord>? Traced;

    internal static bool Tracing => Traced != null;
    internal static void Trace(TraceRecord record) => Traced?.Invoke(record);

    /// <summary>The observable state of the game, in the shape tools read.</summary>
    public static JsonObject Dump(Engine engine)
    {
        var dump = new JsonObject { ["frame"] = engine.Time.FrameCount };
        if (GameState.Instance is { IsDestroyed: false } state) dump["gameState"] = state.CurrentGameState.ToString();
        if (GlobalReferences.Instance?.levelManager is { IsDestroyed: false } lm)
        {
            dump["levelIndex"] = lm.levelIndex;
            dump["normalizedLevelIndex"] = lm.normalizedLevelIndex;
            if (lm.activeLevel is { IsDestroyed: false } level) dump["cloud"] = DumpCloud(engine, level);
        }
        BoardDiagnostics.AddTo(dump);
        if (GlobalReferences.Instance?.uIManager is { IsDestroyed: false } ui && ui.currentState != null)
            dump["uiState"] = ui.currentState.UiState.ToString();
        dump["buttons"] = VisibleButtons(engine);
        CannonDiagnostics.AddTo(engine, dump);
        EconomyDiagnostics.AddTo(dump);
        OnboardingDiagnostics.AddTo(dump);
        return dump;
    }

    /// <summary>Every live member of the cloud, in the level's order, with where it shows on screen.</summary>
    static JsonArray DumpCloud(Engine engine, Level level)
    {
        var cloud = new JsonArray();
        foreach (var jelly in level.spawnedJellies)
        {
            if (jelly == null || jelly.IsDestroyed || jelly.getJellyData is not { } data) continue;
            var p = jelly.Transform.Position;
            var screen = ScreenPoint(engine, p);
            cloud.Add(new JsonObject
            {
                ["jellyType"] = data.jellyType.ToString(),
                ["stackCount"] = data.stackCount,
                ["position"] = new JsonArray(Round3(p.X), Round3(p.Y), Round3(p.Z)),
                ["screen"] = new JsonArray(Round3(screen.X), Round3(screen.Y)),
                ["isLockedJelly"] = jelly.isLockedJelly,
                ["isStoneBall"] = jelly.isStoneBall,
                ["kinematic"] = jelly.BallRB?.IsKinematic ?? true,
            });
        }
        return cloud;
    }

    static double Round3(float v) => Math.Round(v, 3);

    /// <summary>Window pixels with the origin at the top-left, as the main camera shows the point.</summary>
    public static System.Numerics.Vector2 ScreenPoint(Engine engine, System.Numerics.Vector3 world)
    {
        var camera = Camera.Main(engine);
        if (camera == null) return new System.Numerics.Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f);
        // The camera's screen space has its origin at the bottom-left; tools read the top-left one.
        var p = camera.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, camera.PixelHeight - p.Y);
    }
    /// <summary>
    /// Every button drawn now that is not hidden under an opaque graphic drawn after it (the loading
    /// cover, a full-screen menu): name, window rectangle (top-left origin) and whether it takes a press.
    /// </summary>
    static JsonArray VisibleButtons(Engine engine)
    {
        var items = new List<UiDrawItem>();
        EventSystem.For(engine).CollectDrawList(items);
        var result = new JsonArray();
        float w = engine.Screen.Width, h = engine.Screen.Height;
        var window = new Rect(0f, 0f, w, h);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic.GetComponent<Button>() is not { } button) continue;
            var r = item.ClipRect is { } clip ? Rect.Intersect(item.ScreenRect, clip) : item.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f || !r.Overlaps(window)) continue;
            if (ShowingThrough(items, i, r) < MinVisibleAlpha) continue;
            result.Add(new JsonObject
            {
                ["name"] = button.Name,
                ["rect"] = new JsonArray(Round(r.X), Round(h - r.YMax), Round(r.Width), Round(r.Height)),
                ["interactable"] = button.IsInteractable(),
            });
        }
        return result;
    }

    /// <summary>Below this much showing through, a button counts as not on screen.</summary>
    const float MinVisibleAlpha = 0.05f;

    /// <summary>How much of a drawn item shows: its alpha, times what every picture drawn over all of it lets through.</summary>
    static float ShowingThrough(List<UiDrawItem> items, int index, Rect rect)
    {
        float shows = items[index].Color.A;
        for (int j = index + 1; j < items.Count && shows >= MinVisibleAlpha; j++)
        {
            var c = items[j];
            // Text covers little of its box; only pictures and panels hide what is below.
            if (c.Graphic is TextLabel) continue;
            var r = c.ScreenRect;
            if (r.X <= rect.X && r.Y <= rect.Y && r.XMax >= rect.XMax && r.YMax >= rect.YMax) shows *= 1f - c.Color.A;
        }
        return shows;
    }

    static double Round(float v) => Math.Round(v, 1);
}
