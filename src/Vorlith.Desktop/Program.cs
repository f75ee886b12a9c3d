using Vorlith.Autoplay;
using Vorlith.Boot;
using Vorlith.Core;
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

    const string Prefix = "vorlith: ";

    /// <summary>Points the game at another content folder (levels and data assets), for designers and tests.</summary>
    public const string ContentDirectoryVariable = "VORLITH_CONTENT_DIR";

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Everything Main does, with the output streams given: tests run the game in-process through here.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 0 && args[0] == ValidateCommand.Name) return ValidateCommand.Run(args.Skip(1).ToArray(), stdout, stderr);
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
        GameRunner runner;
        try
        {
            runner = GameRunner.Create(new RunSettings
            {
                Seed = seed,
                Width = options.Width,
                Height = options.Height,
                Level = options.Level,
                SceneName = options.SceneName,
                ContentDirectory = NonEmpty(Environment.GetEnvironmentVariable(ContentDirectoryVariable)),
                DataDirectory = options.DataDirectory,
                // Informational lines go to the log file; the terminal shows warnings and errors unless --verbose.
                Log = options.Verbose ? new ConsoleLogSink(stdout) : new MinimumLevelLogSink(new ConsoleLogSink(stdout), LogLevel.Warning),
                TracePath = options.TracePath,
                ColorBlind = options.ColorBlind,
                ReducedMotion = options.ReducedMotion,
                Silent = options.Headless,
                DataDirectoryOpened = e =>
                {
                    WatchSaving(e, stderr);
                    // The seed is what reproduces a run: the terminal always shows it.
                    if (!options.Verbose) stdout.WriteLine($"Vorlith starting, seed {seed}");
                },
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Prefix}cannot write --trace file \"{options.TracePath}\": {e.Message}");
            return ExitBadArguments;
        }

        RaylibHost? host = null;
        InputRecorder? recorder = null;
        try
        {
            var engine = runner.Engine;
            // Links open in the desktop's browser only from a window; a headless run just notes them.
            if (!options.Headless) engine.Links = new DesktopLinkOpener(() => engine.Log);
            if (options.RecordPath != null)
            {
                try { recorder = OpenRecorder(options.RecordPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"{Prefix}cannot write --record file \"{options.RecordPath}\": {e.Message}");
                    return ExitBadArguments;
                }
            }

            if (!options.Headless)
            {
                // Read only: the data directory is written once the content has been accepted.
                var placement = WindowStateFile.Load(options.DataDirectory, options.Width, options.Height, options.SizeGiven, engine.Log);
                if (placement is { } p)
                {
                    engine.Screen.Width = p.Width;
                    engine.Screen.Height = p.Height;
                }
                try { host = new RaylibHost(engine, placement?.Width ?? options.Width, placement?.Height ?? options.Height, placement); }
                catch (WindowUnavailableException e)
                {
                    stderr.WriteLine(Prefix + e.Message);
                    return ExitFailed;
                }
            }

            // A replay replaces the mouse and the keys, in the window as headless.
            engine.Input.Source = options.InputEvents != null
                ? new ScriptedPointerSource(options.InputEvents)
                : host?.Mouse;
            // In the window the player plays on from level to level; headless it stops with the level unless --frames says otherwise.
            if (options.Autoplay) engine.Input.Source = new AutoPlayer(engine) { PlayOn = !options.Headless || options.Frames != null };
            engine.Input.KeySource = options.InputEvents != null
                ? new ScriptedKeySource(options.KeyEvents ?? Array.Empty<ScriptedKeySource.Event>())
                : host?.Keys;
            if (recorder != null)
            {
                recorder.Attach(engine.Input.Source, engine.Input.KeySource);
                engine.Input.Source = recorder.Pointer;
                engine.Input.KeySource = recorder.Keys;
                // A recording replays headless at 1/60 s a frame: the window runs at the same pace.
                if (host != null) host.FixedFrameTime = GameRunner.FrameTime;
            }

            try
            {
                runner.Boot();
                // While the first frames run, a worker compiles the physics' contact solver, which no precompiled image holds.
                SolverWarmUp.Start();
                // Reported here, once the log file is open, rather than when the window opened.
                if (host?.AudioProblem is { } audioProblem)
                    engine.Log.Write(LogLevel.Warning, Logger.FormatMessageWithTag(Logger.COLOR_WARNING, "Audio", audioProblem));
                if (host != null)
                {
                    if (options.FrameTimesPath != null)
                        host.FrameTimes = new FrameTimeLog(options.Frames ?? FrameTimeLog.DefaultCapacity, System.Diagnostics.Stopwatch.Frequency);
                    host.Run(options.Frames, options.ScreenshotPath);
                    SaveWindow(host, options.DataDirectory, engine.Log);
                    if (host.FrameTimes != null) WriteFrameTimes(host.FrameTimes, options, engine.Screen);
                }
                else if (options.Frames == null && options.Autoplay) RunUntilLevelEnds(runner);
                else runner.RunFrames(options.Frames ?? 0);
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
                Quit(runner, options, stderr);
                return ExitFailed;
            }

            return Quit(runner, options, stderr) ? ExitOk : ExitFailed;
        }
        finally
        {
            runner.Dispose();
            recorder?.Dispose();
            host?.Dispose();
        }
    }

    /// <exception cref="IOException">The file could not be written.</exception>
    static void WriteFrameTimes(FrameTimeLog log, Options options, ScreenInfo screen)
    {
        try
        {
            string? dir = Path.GetDirectoryName(options.FrameTimesPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var writer = new StreamWriter(options.FrameTimesPath!);
            log.Write(writer, $"vorlith frame times, window {screen.Width}x{screen.Height}, written {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC, "
                + $"garbage collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (generation 0/1/2), paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms in all");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write --frame-times file \"{options.FrameTimesPath}\": {e.Message}", e);
        }
    }

    static InputRecorder OpenRecorder(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        return new InputRecorder(writer);
    }

    /// <summary>Remembers the window for the next run; a failure to write costs only that.</summary>
    static void SaveWindow(RaylibHost host, string dataDir, ILogSink log)
    {
        try { WindowStateFile.Write(dataDir, host.Placement); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"cannot remember the window in \"{WindowStateFile.PathIn(dataDir)}\": {e.Message}");
        }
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
    static bool Quit(GameRunner runner, Options options, TextWriter stderr)
    {
        bool ok = true;
        if (options.DumpPath != null)
        {
            try { runner.WriteDump(options.DumpPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{Prefix}cannot write --dump file \"{options.DumpPath}\": {e.Message}");
                ok = false;
            }
        }
        runner.Quit();
        return ok;
    }

    /// <summary>Longest headless autoplay without --frames: an hour of game time, far past any level's moves.</summary>
    public const int MaxAutoplayFrames = 60 * 60 * 60;

    /// <summary>Headless autoplay: frames until the level is won or lost.</summary>
    static void RunUntilLevelEnds(GameRunner runner)
    {
        for (int i = 0; i < MaxAutoplayFrames && !runner.Engine.QuitRequested; i++)
        {
            runner.RunFrame();
            if (GameState.Instance?.CurrentGameState is EGameState.Win or EGameState.Fail) return;
        }
    }

    // The desktop may read the wall clock: only the seed comes from it, and it is printed so a run can be repeated.
    static int ClockSeed() => (int)(DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond % 1_000_000_000);
}
