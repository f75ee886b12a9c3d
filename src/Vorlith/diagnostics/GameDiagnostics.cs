using System.Text.Json.Nodes;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Economy;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Diagnostics;


/// <summary>Game-side hooks for the trace and the dump.</summary>
public static class GameDiagnostics
{
    /// <summary>Raised for every hub event and every state change of the game current here (see <see cref="GameContext.Traced"/>).</summary>
    public static event Action<TraceRecord>? Traced
    {
        add => CurrentContext().Traced += value;
        remove => CurrentContext().Traced -= value;
    }

    static GameContext CurrentContext() =>
        GameContext.Current ?? throw new InvalidOperationException("No game current: listen on GameContext.For(engine).Traced.");

    internal static bool Tracing => GameContext.Current?.Tracing ?? false;
    internal static void Trace(TraceRecord record) => GameContext.Current?.Trace(record);

    /// <summary>The observable state of the game, in the shape tools read.</summary>
    public static JsonObject Dump(Engine engine)
    {
        // The engine's own game, whichever is current in the caller.
        using var game = GameContext.For(engine).Enter();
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
        SettingsDiagnostics.AddTo(dump);
        OnboardingDiagnostics.AddTo(dump);
        if (engine.Scenes.FindFirstObjectByType<PauseMenu>() is { IsDestroyed: false } pause) dump["paused"] = pause.IsPaused;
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
    /// <summary>The button of this name as the dump lists it (window rectangle, top-left origin), or null when none is on screen.</summary>
    public static (Rect Rect, bool Interactable)? VisibleButton(Engine engine, string name)
    {
        foreach (var b in VisibleButtons(engine))
        {
            if ((string?)b!["name"] != name) continue;
            var r = b["rect"]!.AsArray();
            return (new Rect((float)(double)r[0]!, (float)(double)r[1]!, (float)(double)r[2]!, (float)(double)r[3]!), (bool)b["interactable"]!);
        }
        return null;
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
