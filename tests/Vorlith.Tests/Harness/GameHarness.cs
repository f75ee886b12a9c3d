using System.Numerics;
using System.Text.Json.Nodes;
using Vorlith.Platform;

namespace Vorlith.Tests;

/// <summary>
/// Boots the real game scene headless on a temporary data directory with a fixed seed.
/// A scenario: boot, optionally script input, run frames, read events and state.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = GameRunner.FrameTime;

    public GameRunner Runner { get; }
    public Engine Engine => Runner.Engine;
    public string DataDir { get; }
    public MemoryLogSink Log { get; } = new();
    public MemoryAnalyticsSink Analytics { get; } = new();
    /// <summary>Hears every sound the game plays, in order.</summary>
    public RecordingAudioDevice Audio { get; } = new();
    public List<(long Frame, TraceRecord Record)> Trace { get; } = new();

    GameHarness(RunSettings settings, string dataDir)
    {
        Runner = GameRunner.Create(settings with { Log = Log, Analytics = Analytics });
        Engine.Audio = Audio;
        // The game's own device drops the presets (the desktop has no motor); tests read what was played.
        Engine.Haptics = new RecordingHapticsDevice();
        DataDir = dataDir;
        Runner.Context.Traced += OnTrace;
    }

    // A directory the test handed in is the test's to remove: a restart boots on it again.
    bool _ownsDataDir;

    void OnTrace(TraceRecord r) => Trace.Add((Engine.Time.FrameCount, r));

    /// <summary>
    /// Boots the game. prepareSave writes into the save store before the scene exists. Tutorials are
    /// switched off in the save unless asked for (or the save already holds the switch), so scenarios
    /// of other things play their levels without a tutorial panel in the way.
    /// </summary>
    public static GameHarness Boot(int seed = 7, int? level = null, Action<KeyValueStore>? prepareSave = null,
        string? dataDir = null, string? contentDir = null, string? input = null, bool tutorials = false, bool silent = false,
        int width = RunSettings.DefaultWidth, int height = RunSettings.DefaultHeight)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "vorlith-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var h = new GameHarness(new RunSettings
        {
            Seed = seed, Level = level, ContentDirectory = contentDir, DataDirectory = dir, Silent = silent, Width = width, Height = height,
            PrepareSave = store =>
            {
                if (!tutorials && !store.HasKey(OnboardingManager.KEY_ONBOARDING)) store.SetInt(OnboardingManager.KEY_ONBOARDING, 1);
                prepareSave?.Invoke(store);
            },
        }, dir) { _ownsDataDir = dataDir == null };
        if (input != null)
        {
            var script = InputScript.Parse(input);
            h.Engine.Input.Source = new ScriptedPointerSource(script.Pointer);
            h.Engine.Input.KeySource = new ScriptedKeySource(script.Keys);
        }
        // The game starts before its sounds are made; a test hears every sound from the first frame.
        _ = AudioScene.Clips;
        h.Runner.Boot();
        return h;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Runner.RunFrame();
    }

    /// <summary>Runs until the condition holds; fails the test after maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Runner.RunFrame();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>The dump tools read: the same as --dump writes.</summary>
    public JsonObject Dump() => Runner.Dump();

    /// <summary>A button visible now, as the dump lists it: window pixels, top-left origin; null when not on screen.</summary>
    public (Rect Rect, bool Interactable)? FindButton(string name)
    {
        foreach (var b in Dump()["buttons"]!.AsArray())
        {
            if ((string)b!["name"]! != name) continue;
            var r = b["rect"]!.AsArray();
            return (new Rect((float)(double)r[0]!, (float)(double)r[1]!, (float)(double)r[2]!, (float)(double)r[3]!), (bool)b["interactable"]!);
        }
        return null;
    }

    /// <summary>Presses a button through the pointer, at the centre of its rectangle from the dump: down next frame, up the frame after.</summary>
    public void Press(string buttonName)
    {
        var found = FindButton(buttonName) ?? throw new Xunit.Sdk.XunitException($"no button \"{buttonName}\" on screen");
        PressAt(found.Rect.Center);
    }

    /// <summary>Presses and releases at a window point (top-left origin) over the next two frames, then runs them.</summary>
    public void PressAt(Vector2 window)
    {
        long next = Engine.Time.FrameCount + 1;
        Engine.Input.Source = new ScriptedPointerSource(new[]
        {
            new ScriptedPointerSource.Event(next, "down", window),
            new ScriptedPointerSource.Event(next + 1, "up", window),
        });
        RunFrames(2);
    }

    public EGameState State => GameState.Instance!.CurrentGameState;
    public LevelManager LevelManager => GlobalReferences.Instance!.levelManager!;
    public UIManager UI => GlobalReferences.Instance!.uIManager!;

    public IEnumerable<string> StateChanges => Trace.Where(t => t.Record.State != null).Select(t => t.Record.State!);
    public IEnumerable<string> Events => Trace.Where(t => t.Record.State == null).Select(t => t.Record.Event);

    public void Dispose()
    {
        Runner.Context.Traced -= OnTrace;
        Runner.Quit();
        Runner.Dispose();
        if (_ownsDataDir)
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
