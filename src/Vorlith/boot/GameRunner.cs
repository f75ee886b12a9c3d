using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Core;
using Vorlith.Diagnostics;

namespace Vorlith.Boot;

/// <summary>How one game is set up. The executable, the test harness and the benchmarks all fill one in.</summary>
public sealed record RunSettings
{
    public int Seed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Level to play (1-based, or one of the LevelManager test values); null for normal play.</summary>
    public int? Level { get; init; }
    /// <summary>Scene to start; null for the game scene.</summary>
    public string? SceneName { get; init; }
    /// <summary>Folder holding levels/ and the data assets; null for the copy next to the game.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Checked content to build from in place of the content folder (benchmarks make their own levels).</summary>
    public GameContent? Content { get; init; }
    /// <summary>Where the save, the game log and the analytics log live; null keeps everything in memory and writes nothing.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Where log lines go besides the log file (the console, a test's memory sink).</summary>
    public ILogSink? Log { get; init; }
    /// <summary>Analytics sink in place of the file in the data directory (tests read it in memory).</summary>
    public IAnalyticsSink? Analytics { get; init; }
    /// <summary>JSON-lines trace file, written from the first state change on.</summary>
    public string? TracePath { get; init; }
    /// <summary>Called once the data directory's save, log and analytics are open, before the scene exists.</summary>
    public Action<Engine>? DataDirectoryOpened { get; init; }
    /// <summary>Writes into the save before the scene exists (tests start from a given save).</summary>
    public Action<KeyValueStore>? PrepareSave { get; init; }
    /// <summary>Symbols on every jelly colour for this run, whatever the save says.</summary>
    public bool ColorBlind { get; init; }
    /// <summary>Gentler shakes and confetti for this run, whatever the save says.</summary>
    public bool ReducedMotion { get; init; }
    /// <summary>
    /// No sounds are made or played: a headless run has no one to hear them, and making them costs a
    /// worker thread a fifth of a second. Nothing the game shows or saves depends on them.
    /// </summary>
    public bool Silent { get; init; }

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
}

/// <summary>
/// Boots and runs one game: content checked first (nothing is written when it is bad), then the data
/// directory's save, log and analytics, then the scene; frames of a fixed length; the dump at the end.
/// The one way the game starts, in the executable, the tests and the benchmarks.
/// </summary>
public sealed class GameRunner : IDisposable
{
    /// <summary>Frame length of a paced run (headless, tests, benchmarks).</summary>
    public const float FrameTime = Engine.FixedFrameTime;

    readonly RunSettings _settings;
    TraceWriter? _trace;
    bool _quit;

    GameRunner(RunSettings settings)
    {
        _settings = settings;
        Engine = new Engine(settings.Seed) { Log = settings.Log ?? NullLogSink.Instance };
        Engine.Screen.Width = settings.Width;
        Engine.Screen.Height = settings.Height;
        Context = GameContext.For(Engine);
        Context.Silent = settings.Silent;
        Context.MakeCurrent();
    }

    public Engine Engine { get; }

    /// <summary>This game's context; current in the flow that created the runner and during its frames.</summary>
    public GameContext Context { get; }

    /// <summary>Makes the engine and opens the trace, so the first state changes are caught. Throws IOException or UnauthorizedAccessException when the trace cannot be written.</summary>
    public static GameRunner Create(RunSettings settings)
    {
        var runner = new GameRunner(settings);
        if (settings.TracePath != null) runner._trace = TraceWriter.Open(settings.TracePath, runner.Engine);
        return runner;
    }

    /// <summary>Create and Boot in one, for callers with no window to open in between.</summary>
    public static GameRunner Start(RunSettings settings)
    {
        var runner = Create(settings);
        try { runner.Boot(); }
        catch
        {
            runner.Dispose();
            throw;
        }
        return runner;
    }

    /// <summary>
    /// Checks the content (ContentException), opens the data directory (IOException), then builds the
    /// first scene. A window, if any, is open by now and the input source is set.
    /// </summary>
    public void Boot()
    {
        Context.MakeCurrent();
        var content = _settings.Content ?? GameBootstrap.LoadContent(_settings.ContentDirectory, sounds: !_settings.Silent);
        if (_settings.DataDirectory != null)
        {
            OpenDataDirectory(_settings.DataDirectory);
            _settings.DataDirectoryOpened?.Invoke(Engine);
        }
        _settings.PrepareSave?.Invoke(Engine.Store);
        Engine.Log.Write(LogLevel.Info, $"Vorlith starting, seed {_settings.Seed}");
        GameBootstrap.Start(Engine, content, new GameOptions
        {
            Level = _settings.Level,
            SceneName = _settings.SceneName,
            ContentDirectory = _settings.ContentDirectory,
            ColorBlind = _settings.ColorBlind,
            ReducedMotion = _settings.ReducedMotion,
        });
    }

    void OpenDataDirectory(string dataDir)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data directory \"{dataDir}\": {e.Message}", e);
        }
        var file = new FileLogSink(Path.Combine(dataDir, FileLogSink.DefaultFileName));
        Engine.Log = _settings.Log != null ? new CompositeLogSink(_settings.Log, file) : file;
        Engine.Analytics = _settings.Analytics
            ?? new JsonlAnalyticsSink(Path.Combine(dataDir, JsonlAnalyticsSink.DefaultFileName), () => Engine.Time.FrameCount);
        // Opened last so a damaged save is reported into the log file too.
        Engine.Store = KeyValueStore.OpenInDirectory(dataDir, Engine.Log);
    }

    /// <summary>One frame of the fixed length, with this game current (several runners may take turns in one flow).</summary>
    public void RunFrame()
    {
        Context.MakeCurrent();
        Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs up to the given number of frames, fewer when the game asks to quit.</summary>
    public void RunFrames(long frames)
    {
        for (long i = 0; i < frames && !Engine.QuitRequested; i++) RunFrame();
    }

    /// <summary>The observable state of the game, as --dump writes it.</summary>
    public JsonObject Dump()
    {
        JsonObject dump = GameDiagnostics.Dump(Engine);
        dump["windowSize"] = new JsonArray(Engine.Screen.Width, Engine.Screen.Height);
        return dump;
    }

    /// <summary>Writes the dump, making its folder. Throws IOException or UnauthorizedAccessException.</summary>
    public void WriteDump(string path)
    {
        var dump = Dump();
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            dump.WriteTo(json);
        file.WriteByte((byte)'\n');
    }

    /// <summary>The engine's quit: every component hears it, everything is torn down. Runs once.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Context.MakeCurrent();
        Engine.Quit();
    }

    /// <summary>
    /// Closes the trace. The context stays current, as the engine did when it was process-wide: code
    /// after a test's game may still draw from it. It ends with the flow (a test) or the next runner.
    /// </summary>
    public void Dispose()
    {
        _trace?.Dispose();
        _trace = null;
    }
}
