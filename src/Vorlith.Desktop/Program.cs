using System.Text.Json;
using System.Text.Json.Nodes;
using Vorlith.Platform;
using Vorlith.Platform.Raylib;

namespace Vorlith.Desktop;

/// <summary>The vorlith executable: reads the command line, boots the game, runs it in a window or headless.</summary>
internal static class Program
{
    public const int ExitOk = 0;
    /// <summary>The run started but could not finish: no window could be opened, an output file could not be written.</summary>
    public const int ExitFailed = 1;
    public const int ExitBadArguments = 2;
    public const int ExitBadContent = 3;

    /// <summary>Frame length of a headless run, so the same seed and input give the same trace.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    const string Prefix = "vorlith: ";

    /// <summary>Points the game at another content folder (levels and data assets), for designers and tests.</summary>
    public const string ContentDirectoryVariable = "VORLITH_CONTENT_DIR";

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Everything Main does, with the output streams given: tests run the game in-process through here.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null)
        {
            stderr.WriteLine(Prefix + parsed.Error);
            return ExitBadArguments;
        }
        if (parsed.Output != null)
        {
            stdout.Write(parsed.Output);
            return ExitOk;
        }
        return Run(parsed.Options!, stdout, stderr);
    }

    static int Run(Options options, TextWriter stdout, TextWriter stderr)
    {
        int seed = options.Seed ?? ClockSeed();
        var engine = new Engine(seed) { Log = new ConsoleLogSink(stdout) };
        engine.Screen.Width = options.Width;
        engine.Screen.Height = options.Height;

        TraceWriter? trace = null;
        RaylibHost? host = null;
        try
        {
            // Listening before Boot: the first state changes happen while the game starts.
            if (options.TracePath != null)
            {
                try { trace = TraceWriter.Open(options.TracePath, engine); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"{Prefix}cannot write --trace file \"{options.TracePath}\": {e.Message}");
                    return ExitBadArguments;
                }
            }

            if (!options.Headless)
            {
                try { host = new RaylibHost(engine, options.Width, options.Height); }
                catch (WindowUnavailableException e)
                {
                    stderr.WriteLine(Prefix + e.Message);
                    return ExitFailed;
                }
            }

            // A replay replaces the mouse, in the window as headless.
            engine.Input.Source = options.InputEvents != null
                ? new ScriptedPointerSource(options.InputEvents)
                : host?.Mouse;

            try
            {
                GameBootstrap.Boot(engine, new GameOptions
                {
                    Level = options.Level,
                    SceneName = options.SceneName,
                    ContentDirectory = NonEmpty(Environment.GetEnvironmentVariable(ContentDirectoryVariable)),
                });
                ConfigureServices(engine, options.DataDirectory, stdout, options.Verbose);
                WatchSaving(engine, stderr);
                engine.Log.Write(LogLevel.Info, $"Vorlith starting, seed {seed}");
                // The seed is what reproduces a run: the terminal always shows it.
                if (!options.Verbose) stdout.WriteLine($"Vorlith starting, seed {seed}");

                if (host != null) host.Run(options.Frames, options.ScreenshotPath);
                else
                {
                    int frames = options.Frames ?? 0;
                    for (int i = 0; i < frames && !engine.QuitRequested; i++) engine.RunFrame(HeadlessFrameTime);
                }
            }
            catch (ContentException e)
            {
                stderr.WriteLine(Prefix + e.Message);
                return ExitBadContent;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The data directory or the screenshot could not be written; the dump and the quit still run.
                stderr.WriteLine(Prefix + e.Message);
                Quit(engine, options, stderr);
                return ExitFailed;
            }

            return Quit(engine, options, stderr) ? ExitOk : ExitFailed;
        }
        finally
        {
            trace?.Dispose();
            host?.Dispose();
        }
    }

    /// <summary>
    /// Wires the engine services that write into the data directory. Runs only after Boot accepted the
    /// content, so bad arguments or bad content leave the directory as it was.
    /// </summary>
    static void ConfigureServices(Engine engine, string dataDir, TextWriter stdout, bool verbose)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data directory \"{dataDir}\": {e.Message}", e);
        }
        // Informational lines go to the log file; the terminal shows warnings and errors unless --verbose.
        ILogSink terminal = verbose ? new ConsoleLogSink(stdout) : new MinimumLevelLogSink(new ConsoleLogSink(stdout), LogLevel.Warning);
        engine.Log = new CompositeLogSink(terminal, new FileLogSink(Path.Combine(dataDir, FileLogSink.DefaultFileName)));
        engine.Analytics = new JsonlAnalyticsSink(Path.Combine(dataDir, JsonlAnalyticsSink.DefaultFileName), () => engine.Time.FrameCount);
        // Opened last so a damaged save is reported into the log file too.
        engine.Store = KeyValueStore.OpenInDirectory(dataDir, engine.Log);
    }

    /// <summary>
    /// A data folder that takes no files would lose the player's progress without a word: say so on
    /// stderr once, at start if a probe shows it, else at the first failed save (the game shows it on screen too).
    /// </summary>
    static void WatchSaving(Engine engine, TextWriter stderr)
    {
        bool warned = false;
        void Warn(string reason)
        {
            if (warned) return;
            warned = true;
            stderr.WriteLine($"{Prefix}progress cannot be saved: {reason}");
        }
        engine.Store.WriteFailed += Warn;
        if (engine.Store.WriteProblem is { } earlier) Warn(earlier);
        engine.Store.ProbeWritable();
    }

    /// <summary>The dump first (the state is still alive), then the engine's quit. False when the dump failed.</summary>
    static bool Quit(Engine engine, Options options, TextWriter stderr)
    {
        bool ok = true;
        if (options.DumpPath != null)
        {
            try { WriteDump(engine, options.DumpPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{Prefix}cannot write --dump file \"{options.DumpPath}\": {e.Message}");
                ok = false;
            }
        }
        engine.Quit();
        return ok;
    }

    internal static void WriteDump(Engine engine, string path)
    {
        JsonObject dump = GameDiagnostics.Dump(engine);
        dump["windowSize"] = new JsonArray(engine.Screen.Width, engine.Screen.Height);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            dump.WriteTo(json);
        file.WriteByte((byte)'\n');
    }

    // The desktop may read the wall clock: only the seed comes from it, and it is printed so a run can be repeated.
    static int ClockSeed() => (int)(DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond % 1_000_000_000);
}
