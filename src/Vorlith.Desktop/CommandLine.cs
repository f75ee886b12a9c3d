using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vorlith.Boot;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.Desktop;

/// <summary>What one run was asked to do, checked and with every default filled in except the seed.</summary>
internal sealed record Options
{
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Absolute path of the save, analytics and log folder.</summary>
    public string DataDirectory { get; init; } = "";
    /// <summary>Null picks one from the clock at start.</summary>
    public int? Seed { get; init; }
    public int? Level { get; init; }
    public string? InputPath { get; init; }
    /// <summary>The replay read from <see cref="InputPath"/>, already checked line by line.</summary>
    public IReadOnlyList<ScriptedPointerSource.Event>? InputEvents { get; init; }
    public string? TracePath { get; init; }
    public string? DumpPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = CommandLine.DefaultWidth;
    public int Height { get; init; } = CommandLine.DefaultHeight;
    public string? SceneName { get; init; }
    /// <summary>The key and focus lines of the --input file.</summary>
    public IReadOnlyList<ScriptedKeySource.Event>? KeyEvents { get; init; }
    /// <summary>Write the real input here in the --input form.</summary>
    public string? RecordPath { get; init; }
    /// <summary>--size was given: it wins over the remembered window.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Symbols on every jelly colour, whatever the settings say.</summary>
    public bool ColorBlind { get; init; }
    /// <summary>Gentler shakes, flashes and confetti, whatever the settings say.</summary>
    public bool ReducedMotion { get; init; }
    /// <summary>Informational log lines on the terminal too, not only in the log file.</summary>
    public bool Verbose { get; init; }
    /// <summary>The built-in player plays; headless without --frames the run ends with the level.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Write every window frame's length here at quit.</summary>
    public string? FrameTimesPath { get; init; }
}

/// <summary>
/// Outcome of reading the arguments: options to run with, a line of help or version text to print,
/// or one line saying what was wrong.
/// </summary>
internal sealed record ParsedCommandLine(Options? Options, string? Output, string? Error);

/// <summary>Turns the arguments into <see cref="Options"/>. Reads the --input file; creates and writes nothing.</summary>
internal static class CommandLine
{
    public const int DefaultWidth = RunSettings.DefaultWidth;
    public const int DefaultHeight = RunSettings.DefaultHeight;
    // Far beyond any screen; keeps a typo from asking the GPU for a gigapixel window.
    const int MaxSide = 16384;
    /// <summary>The highest level a run may ask for: the last the game counts to.</summary>
    const int MaxLevel = LevelManager.MAX_LEVEL_INDEX + 1;

    /// <summary>What the game keeps in the data directory; no output option may write over it.</summary>
    static readonly string[] DataFileNames = [FileLogSink.DefaultFileName, JsonlAnalyticsSink.DefaultFileName, WindowStateFile.FileName];

    public static ParsedCommandLine Parse(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariable);

    /// <param name="environment">Reads environment variables (XDG_DATA_HOME, HOME); tests pass their own.</param>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // The parser reads leading "[...]" words as directives and passes over them in silence,
        // even with none declared; this game takes no bare words, so each one is an error.
        if (args.Count > 0 && args[0].StartsWith('[') && args[0].EndsWith(']'))
            return Fail($"unexpected argument \"{args[0]}\" (options take the form --name VALUE; see --help)");

        var headless = new Option<bool>("--headless") { Description = "Run without a window (needs --frames)." };
        var frames = WholeNumber("--frames", "N", "Quit after N frames.", 1);
        var dataDir = Text("--data-dir", "DIR",
            "Folder of the save file, the analytics log and the game log [default: $XDG_DATA_HOME/vorlith, else ~/.local/share/vorlith].");
        var seed = WholeNumber("--seed", "N", "Seed of the shared random generator [default: from the clock].", int.MinValue);
        var level = WholeNumber("--level", "N", "Play level N (1-based) whatever the save holds.", 1, MaxLevel);
        var input = Text("--input", "FILE", "Replay input: lines of \"FRAME down|move|up X Y\" (window pixels, top-left origin), \"FRAME key NAME down|up\" and \"FRAME focus lost|gained\".");
        var trace = Text("--trace", "FILE", "Write every game event and state change as JSON lines.");
        var dump = Text("--dump", "FILE", "At quit, write the observable state of the game as JSON.");
        var screenshot = Text("--screenshot", "FILE", "Save the last frame as PNG before quitting (window only).");
        var size = new Option<(int Width, int Height)?>("--size")
        {
            HelpName = "WxH",
            Description = $"Window size in pixels [default: {DefaultWidth}x{DefaultHeight}].",
            CustomParser = ParseSize,
        };
        var scene = new Option<string?>("--scene")
        {
            HelpName = "NAME",
            Description = $"Start this scene instead of the game's: {string.Join(", ", GameBootstrap.SceneNames)}.",
            CustomParser = ParseScene,
        };

        var record = Text("--record", "FILE", "Write the real mouse and key input to FILE in the --input form, to replay it.");
        var colorBlind = new Option<bool>("--colorblind") { Description = "Draw a symbol on every jelly colour." };
        var reducedMotion = new Option<bool>("--reduced-motion") { Description = "Tone down shakes, flashes and confetti." };
        var verbose = new Option<bool>("--verbose") { Description = "Show informational log lines on the terminal too (they always go to the log file)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "The built-in player plays (headless without --frames: until the level is won or lost)." };

        var root = new RootCommand("Vorlith, a casual puzzle game: aim the cannon at a cloud of numbered jelly spheres.")
        {
            headless, frames, dataDir, seed, level, input, trace, dump, screenshot, size, scene,
            autoplay, record, colorBlind, reducedMotion,
        };
        root.Options.Add(verbose);
        var frameTimes = Text("--frame-times", "FILE", "At quit, write every window frame's length in ms and how many took over 20 ms after the first second.");
        root.Options.Add(frameTimes);
        // Every argument is an option; "[...]" directives would slip past the checks below.
        root.Directives.Clear();

        // No "@file" response files: an argument that happens to start with @ is just wrong, not a file to read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.Errors.Count > 0) return Fail(DescribeError(result));
        if (result.Action != null)
        {
            // --help or --version: System.CommandLine prints them; keep the text for the caller's writer.
            var text = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            return new ParsedCommandLine(null, text.ToString(), null);
        }

        bool isHeadless = result.GetValue(headless);
        int? frameCount = result.GetValue(frames);
        bool isAutoplay = result.GetValue(autoplay);
        if (isHeadless && frameCount == null && !isAutoplay)
            return Fail("--headless needs --frames N (how many frames to run) or --autoplay");
        if (isAutoplay && result.GetValue(input) != null)
            return Fail("--autoplay and --input both drive the pointer; pass one of them");

        string? screenshotPath = result.GetValue(screenshot);
        if (screenshotPath != null && isHeadless)
            return Fail("--screenshot needs a window; drop --headless");

        string? dataDirectory = result.GetValue(dataDir);
        if (dataDirectory == null)
        {
            dataDirectory = DefaultDataDirectory(environment);
            if (dataDirectory == null)
                return Fail("no home directory to keep data in; pass --data-dir DIR");
        }
        else if (dataDirectory.Trim().Length == 0)
            return Fail("--data-dir needs a directory (got an empty string)");
        dataDirectory = Path.GetFullPath(dataDirectory);
        if (File.Exists(dataDirectory))
            return Fail($"--data-dir \"{dataDirectory}\" is a file, not a directory");

        string? tracePath = null, dumpPath = null, recordPath = null;
        if (!OutputFile("--record", result.GetValue(record), ref recordPath, out var error)
            || !OutputFile("--trace", result.GetValue(trace), ref tracePath, out error)
            || !OutputFile("--dump", result.GetValue(dump), ref dumpPath, out error)
            || !OutputFile("--screenshot", screenshotPath, ref screenshotPath, out error))
            return Fail(error!);
        foreach (var (option, path) in new[] { ("--trace", tracePath), ("--dump", dumpPath), ("--screenshot", screenshotPath), ("--record", recordPath) })
            if (path != null && IsDataFile(path, dataDirectory))
                return Fail($"{option} \"{path}\" would write over the game's own {Path.GetFileName(RealPath(path))} in the data directory; pick another file");

        string? frameTimesPath = null;
        if (!OutputFile("--frame-times", result.GetValue(frameTimes), ref frameTimesPath, out error)) return Fail(error!);
        if (frameTimesPath != null && isHeadless) return Fail("--frame-times measures the window; drop --headless");
        if (frameTimesPath != null && IsDataFile(frameTimesPath, dataDirectory))
            return Fail($"--frame-times \"{frameTimesPath}\" would write over the game's own {Path.GetFileName(RealPath(frameTimesPath))} in the data directory; pick another file");

        string? inputPath = result.GetValue(input);
        IReadOnlyList<ScriptedPointerSource.Event>? events = null;
        IReadOnlyList<ScriptedKeySource.Event>? keyEvents = null;
        if (inputPath != null)
        {
            if (!ReadReplay(inputPath, out var script, out error)) return Fail(error!);
            events = script!.Pointer;
            keyEvents = script.Keys;
            inputPath = Path.GetFullPath(inputPath);
            if (recordPath != null && string.Equals(recordPath, inputPath, StringComparison.Ordinal))
                return Fail("--record would overwrite the --input file it replays; give another file");
        }

        var picked = result.GetValue(size) ?? (DefaultWidth, DefaultHeight);
        return new ParsedCommandLine(new Options
        {
            Headless = isHeadless,
            Frames = frameCount,
            DataDirectory = dataDirectory,
            Seed = result.GetValue(seed),
            Level = result.GetValue(level),
            InputPath = inputPath,
            InputEvents = events,
            TracePath = tracePath,
            DumpPath = dumpPath,
            ScreenshotPath = screenshotPath,
            Width = picked.Width,
            Height = picked.Height,
            SceneName = result.GetValue(scene),
            KeyEvents = keyEvents,
            RecordPath = recordPath,
            SizeGiven = result.GetValue(size) != null,
            ColorBlind = result.GetValue(colorBlind),
            ReducedMotion = result.GetValue(reducedMotion),
            Verbose = result.GetValue(verbose),
            Autoplay = isAutoplay,
            FrameTimesPath = frameTimesPath,
        }, null, null);
    }

    /// <summary>$XDG_DATA_HOME/vorlith when set to an absolute path, else ~/.local/share/vorlith.</summary>
    public static string? DefaultDataDirectory(Func<string, string?> environment)
    {
        string? xdg = environment("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "vorlith");
        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) return null;
        return Path.Combine(home, ".local", "share", "vorlith");
    }

    static ParsedCommandLine Fail(string message) => new(null, null, message);

    static Option<int?> WholeNumber(string name, string helpName, string description, int min, int max = int.MaxValue)
    {
        string rule = min == int.MinValue ? "a whole number"
            : max == int.MaxValue ? $"a whole number of at least {min}"
            : $"a whole number from {min} to {max}";
        return new Option<int?>(name)
        {
            HelpName = helpName,
            Description = description,
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (TakesOption(r, name, text)) return null;
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min && value <= max)
                    return value;
                r.AddError($"{name} must be {rule} (got \"{text}\")");
                return null;
            },
        };
    }

    static (int Width, int Height)? ParseSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TakesOption(r, "--size", text)) return null;
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 1 && h >= 1 && w <= MaxSide && h <= MaxSide)
            return (w, h);
        r.AddError($"--size must be WIDTHxHEIGHT in pixels, each from 1 to {MaxSide}, e.g. {DefaultWidth}x{DefaultHeight} (got \"{text}\")");
        return null;
    }

    static string? ParseScene(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TakesOption(r, "--scene", text)) return null;
        foreach (var name in GameBootstrap.SceneNames)
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return name;
        r.AddError($"--scene must be one of {string.Join(", ", GameBootstrap.SceneNames)} (got \"{text}\")");
        return null;
    }

    static bool OutputFile(string option, string? given, ref string? path, out string? error)
    {
        error = null;
        path = null;
        if (given == null) return true;
        if (given.Trim().Length == 0) { error = $"{option} needs a file name (got an empty string)"; return false; }
        path = Path.GetFullPath(given);
        if (Directory.Exists(path)) { error = $"{option} \"{given}\" is a directory, not a file"; return false; }
        return true;
    }

    /// <summary>The save, its backups and leftovers, the analytics and the log of the data directory, links followed.</summary>
    static bool IsDataFile(string path, string dataDirectory)
    {
        string real = RealPath(path);
        if (!string.Equals(Path.GetDirectoryName(real), RealPath(dataDirectory), StringComparison.Ordinal)) return false;
        string name = Path.GetFileName(real);
        return name.StartsWith(KeyValueStore.FileName, StringComparison.Ordinal) || Array.IndexOf(DataFileNames, name) >= 0;
    }

    /// <summary>The absolute path with every link along it followed, as far as the path exists.</summary>
    static string RealPath(string path)
    {
        path = Path.GetFullPath(path);
        string root = Path.GetPathRoot(path) ?? "/";
        string current = root;
        foreach (string part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            // A loop of links gives up after a few hops and keeps what it has.
            for (int hop = 0; hop < 32; hop++)
            {
                string? target;
                try { target = (Directory.Exists(current) ? new DirectoryInfo(current) : (FileSystemInfo)new FileInfo(current)).LinkTarget; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
                if (target == null) break;
                current = Path.GetFullPath(target, Path.GetDirectoryName(current) ?? root);
            }
        }
        return current;
    }

    static bool ReadReplay(string path, out InputScript? events, out string? error)
    {
        events = null;
        error = null;
        // A pipe or a device would hang the start or fill the memory: only a regular file is read.
        var outcome = RegularFile.TryRead(path, MaxReplayBytes, out byte[]? bytes, out string problem);
        if (outcome == FileReadOutcome.Missing) { error = $"--input file \"{path}\" does not exist"; return false; }
        if (outcome != FileReadOutcome.Read)
        {
            error = $"--input file \"{path}\" {problem}";
            return false;
        }
        string text;
        try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes!); }
        catch (System.Text.DecoderFallbackException)
        {
            error = $"--input file \"{path}\" is not UTF-8 text";
            return false;
        }
        try { events = InputScript.Parse(text); }
        catch (FormatException e)
        {
            error = $"--input file \"{path}\": {e.Message}";
            return false;
        }
        return true;
    }

    const long MaxReplayBytes = 64L << 20;

    /// <summary>The first problem found, said the way the checks above say theirs.</summary>
    static string DescribeError(ParseResult result)
    {
        // A bad value says more than the stray token it leaves behind ("--frames --seed 3" leaves "3").
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is CommandResult) continue;
            if (error.SymbolResult is OptionResult option)
            {
                string name = option.Option.Name;
                if (option.Tokens.Count == 0) return $"{name} needs a value";
                if (option.Tokens.Count > 1) return $"{name} was given more than once";
            }
            return Sentence(error.Message);
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            return token.StartsWith('-')
                ? $"unknown option \"{token}\" (see --help)"
                : $"unexpected argument \"{token}\" (options take the form --name VALUE; see --help)";
        }
        return Sentence(result.Errors[0].Message);
    }

    static string Sentence(string message)
    {
        message = message.TrimEnd('.');
        return message.Length > 0 ? char.ToLowerInvariant(message[0]) + message[1..] : "bad arguments (see --help)";
    }

    /// <summary>An option's value must not be the next option: "--data-dir --headless" lost its value.</summary>
    static bool TakesOption(ArgumentResult r, string name, string text)
    {
        if (!text.StartsWith("--", StringComparison.Ordinal)) return false;
        r.AddError($"{name} needs a value (got the option \"{text}\")");
        return true;
    }

    static Option<string?> Text(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            return TakesOption(r, name, text) ? null : text;
        },
    };
}
