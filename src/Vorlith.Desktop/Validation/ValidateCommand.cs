/*
 * Plays a grid of (level, seed) games with the built-in player and turns the results into a report
 * and an exit code. Run parses the arguments, then takes one of two roles. As the coordinator it
 * checks the level range, plays the games itself or spreads them over child processes, then builds
 * and writes the report. As a worker, which is this same program started with --worker, it answers
 * each request line on standard input with one JSON line on standard output. With several workers,
 * results arrive in the order games finish.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vorlith.Board;
using Vorlith.Boot;
using Vorlith.Core;

namespace Vorlith.Desktop;

/// <summary>What one validation run was asked for.</summary>
internal sealed record ValidateOptions
{
    /// <summary>First and last level (1-based); null last means up to the last level file.</summary>
    public int FirstLevel { get; init; } = 1;
    /// <summary>
    /// Null only when --levels is absent: a single number such as 7 sets both ends to 7.
    /// </summary>
    public int? LastLevel { get; init; }
    public int Seeds { get; init; } = ValidateCommand.DefaultSeeds;
    public int Jobs { get; init; } = ValidateCommand.DefaultJobs;
    /// <summary>
    /// Parse stores an absolute path here, resolved against the current directory.
    /// </summary>
    public string OutDirectory { get; init; } = "";
    /// <summary>
    /// When set, the other options have no effect: Run branches off before reading them.
    /// </summary>
    public bool Worker { get; init; }
}

/// <summary>
/// `vorlith validate`: the built-in player plays every level for a number of seeds, headless, in
/// worker processes side by side; the report, its data and a chart go into the output folder, and the
/// exit code says whether every level kept its floors.
/// </summary>
internal static class ValidateCommand
{
    public const string Name = "validate";
    public const int DefaultSeeds = 20;
    /// <summary>
    /// Half the processors, but at least one: 8 give 4, while 1 would give 0 and is raised to 1.
    /// </summary>
    public static int DefaultJobs => Math.Max(1, Environment.ProcessorCount / 2);
    const string Prefix = "vorlith validate: ";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // One of three outcomes comes back: an error, text to print, or options. Once the first
        // two are ruled out, the options cannot be null.
        var parsed = Parse(args, out string? error, out string? output);
        if (error != null)
        {
            stderr.WriteLine(Prefix + error);
            return Program.ExitBadArguments;
        }
        if (output != null)
        {
            stdout.Write(output);
            return Program.ExitOk;
        }
        var options = parsed!;
        // An empty variable counts as unset. Workers inherit the environment, so they find the
        // same content folder without being passed it.
        string? contentDir = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Program.ContentDirectoryVariable))
            ? null : Environment.GetEnvironmentVariable(Program.ContentDirectoryVariable);
        // This comes before any progress is printed, because a worker's standard output may carry
        // nothing but result lines.
        if (options.Worker)
        {
            try { return RunWorker(Console.In, stdout, GameBootstrap.LoadContent(contentDir, sounds: false)); }
            catch (ContentException e)
            {
                stderr.WriteLine(Prefix + e.Message);
                return Program.ExitBadContent;
            }
        }

        IReadOnlyList<LevelTemplate> templates;
        // Loaded here for the level count and the hard-level flags; the games get their content
        // from GameBootstrap.
        try { templates = LevelTemplateLoader.LoadAll(Path.Combine(contentDir ?? Path.Combine(AppContext.BaseDirectory, "content"), "levels")); }
        catch (ContentException e)
        {
            stderr.WriteLine(Prefix + e.Message);
            return Program.ExitBadContent;
        }
        int levelCount = templates.Count;
        int last = options.LastLevel ?? levelCount;
        // A range reaching past the last level is refused, not clipped. With no levels at all, the
        // first level (at least 1) exceeds 0, so at least one game exists from here on.
        if (options.FirstLevel > levelCount || last > levelCount)
        {
            stderr.WriteLine($"{Prefix}--levels {options.FirstLevel}-{last}: there are {levelCount} levels");
            return Program.ExitBadArguments;
        }
        // Done before the games so that a folder that cannot be created ends the run at once, not
        // after all the playing.
        try { Directory.CreateDirectory(options.OutDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Prefix}cannot create --out \"{options.OutDirectory}\": {e.Message}");
            return Program.ExitFailed;
        }

        // Seeds form the outer loop, so every level is played with seed 1 before any gets seed 2:
        // levels 1-3 with 2 seeds queue (1,1), (2,1), (3,1), (1,2), (2,2), (3,2).
        var tasks = new List<(int Level, int Seed)>();
        for (int seed = 1; seed <= options.Seeds; seed++)
            for (int level = options.FirstLevel; level <= last; level++) tasks.Add((level, seed));
        // No more workers than games: 8 jobs for 3 games become 3.
        int jobs = Math.Min(options.Jobs, tasks.Count);
        stdout.WriteLine($"validating levels {options.FirstLevel}-{last}, {options.Seeds} seeds each: {tasks.Count} games on {jobs} {(jobs == 1 ? "job" : "jobs")}");

        var wall = Stopwatch.StartNew();
        List<GameResult> results;
        try
        {
            results = jobs <= 1 ? RunHere(tasks, contentDir, stdout) : RunWorkers(tasks, jobs, stdout);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            stderr.WriteLine($"{Prefix}a worker failed: {e.Message}");
            return Program.ExitFailed;
        }
        // The time includes starting the workers but not writing the report. The hard-level flags
        // cover all loaded levels, not just the chosen range.
        var report = ValidationReport.Build(results, options.FirstLevel, last, options.Seeds, jobs, wall.Elapsed.TotalSeconds,
            templates.Select(t => t.isHardLevel).ToList());
        try { report.Write(options.OutDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Prefix}cannot write the report into \"{options.OutDirectory}\": {e.Message}");
            return Program.ExitFailed;
        }
        stdout.Write(report.Summary());
        stdout.WriteLine($"report: {Path.Combine(options.OutDirectory, ValidationReport.ReportFile)}");
        // Decided after the report is on disk, so a run that misses its floors still leaves its
        // report behind.
        return report.Failures.Count == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    static List<GameResult> RunHere(List<(int Level, int Seed)> tasks, string? contentDir, TextWriter stdout)
    {
        var results = new List<GameResult>();
        // Loaded once and reused for every game in the list.
        var content = GameBootstrap.LoadContent(contentDir, sounds: false);
        foreach (var (level, seed) in tasks)
        {
            var r = ValidationGame.Play(level, seed, content);
            results.Add(r);
            stdout.WriteLine(Progress(results.Count, tasks.Count, r));
        }
        return results;
    }

    /// <summary>Games handed one at a time to worker processes (each a fresh `vorlith validate --worker`), results read back as JSON lines.</summary>
    static List<GameResult> RunWorkers(List<(int Level, int Seed)> tasks, int jobs, TextWriter stdout)
    {
        var queue = new ConcurrentQueue<(int Level, int Seed)>(tasks);
        var results = new List<GameResult>();
        var gate = new object();
        var failures = new ConcurrentQueue<Exception>();
        var threads = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            var thread = new Thread(() =>
            {
                // An exception escaping a thread would end the whole process, so it is kept for
                // the calling thread to raise.
                try { Feed(queue, results, gate, tasks.Count, stdout); }
                catch (Exception e) { failures.Enqueue(e); }
            }) { IsBackground = true };
            thread.Start();
            threads.Add(thread);
        }
        // After the joins no thread touches the results, so they can be read without the lock.
        foreach (var t in threads) t.Join();
        // A failed worker's game is missing from the results, so no partial list is returned. The
        // remaining threads first go on emptying the queue, and only the first failure is
        // reported, wrapped in a type that Run catches.
        if (failures.TryDequeue(out var failure)) throw new InvalidOperationException(failure.Message, failure);
        return results;
    }

    static void Feed(ConcurrentQueue<(int Level, int Seed)> queue, List<GameResult> results, object gate, int total, TextWriter stdout)
    {
        using var worker = StartWorker();
        try
        {
            // The next game is taken only after the previous answer, so a long game holds up just
            // its own worker.
            while (queue.TryDequeue(out var task))
            {
                worker.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{task.Level} {task.Seed}"));
                worker.StandardInput.Flush();
                // Null means the worker closed its output without answering; its error text then
                // explains why.
                string? line = worker.StandardOutput.ReadLine()
                    ?? throw new IOException($"the worker for level {task.Level}, seed {task.Seed} ended early: {worker.StandardError.ReadToEnd().Trim()}");
                var result = JsonSerializer.Deserialize(line, ValidationJson.Default.GameResult)
                    ?? throw new IOException("a worker wrote an empty result");
                // The lock covers the count and the printing together, so the progress numbers
                // appear in rising order.
                lock (gate)
                {
                    results.Add(result);
                    stdout.WriteLine(Progress(results.Count, total, result));
                }
            }
        }
        finally
        {
            // End of input is the worker's signal to leave its loop and exit. One still running
            // after 10 seconds is killed.
            worker.StandardInput.Close();
            if (!worker.WaitForExit(10_000)) worker.Kill();
        }
    }

    static Process StartWorker()
    {
        string apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "vorlith.exe" : "vorlith");
        // Without the native executable, dotnet runs the DLL, whose path must stay ahead of the
        // arguments added below.
        var start = File.Exists(apphost)
            ? new ProcessStartInfo(apphost)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "vorlith.dll") } };
        start.ArgumentList.Add(Name);
        start.ArgumentList.Add("--worker");
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return Process.Start(start) ?? throw new IOException("could not start a worker process");
    }

    /// <summary>The worker's side: "LEVEL SEED" lines in, one JSON result line out for each.</summary>
    static int RunWorker(TextReader input, TextWriter output, GameContent content)
    {
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // "3 17" means level 3, seed 17. A seed may carry a sign, a level may not; any other
            // shape ends the worker.
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            {
                Console.Error.WriteLine($"{Prefix}worker: expected \"LEVEL SEED\", got \"{line}\"");
                return Program.ExitBadArguments;
            }
            var result = ValidationGame.Play(level, seed, content);
            output.WriteLine(JsonSerializer.Serialize(result, ValidationJson.Default.GameResult));
            // Feed waits for this line before sending another game, so a result left in a buffer
            // would leave both sides waiting.
            output.Flush();
        }
        return Program.ExitOk;
    }

    static string Progress(int done, int total, GameResult r)
    {
        // The order matters: a game that broke off or did not end must not be reported as lost
        // merely because it was not won.
        string outcome = r.Error != null ? "error: " + r.Error
            : r.Unfinished ? "did not end"
            : r.Won ? $"won with {r.MovesLeft} of {r.MovesGiven} moves left" : "lost";
        return string.Create(CultureInfo.InvariantCulture, $"[{done}/{total}] level {r.Level} seed {r.Seed}: {outcome}, {r.Turns} turns, {r.WallSeconds:0.0} s");
    }

    static ValidateOptions? Parse(string[] args, out string? error, out string? output)
    {
        error = output = null;
        var levels = new Option<(int, int?)?>("--levels")
        {
            HelpName = "A-B",
            Description = "Levels to play, e.g. 1-10 or 7 [default: all].",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // "7" gives (7, 7) and "3-10" gives (3, 10); "0", "10-3", "3-" and "-5" are
                // refused. The second number is parsed again for the result because b0 is not
                // assigned when there is only one part.
                var parts = text.Split('-');
                if (parts.Length is 1 or 2
                    && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a) && a >= 1
                    && (parts.Length == 1 || (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b0) && b0 >= a)))
                    return (a, parts.Length == 1 ? a : int.Parse(parts[1], CultureInfo.InvariantCulture));
                // The error stops Parse before the null could be taken for "all levels".
                r.AddError($"--levels must be A-B or N with 1 <= A <= B (got \"{text}\")");
                return null;
            },
        };
        var seeds = Whole("--seeds", $"Seeds per level [default: {DefaultSeeds}].");
        var jobs = Whole("--jobs", $"Games played side by side, each in its own process [default: {DefaultJobs}].");
        var outDir = new Option<string?>("--out") { HelpName = "DIR", Description = "Folder for validation.md, validation.json and validation.png [default: validation]." };
        var worker = new Option<bool>("--worker") { Hidden = true, Description = "Play the games read from standard input (what --jobs starts)." };
        var command = new RootCommand("Plays every level with the built-in player and checks the floors of the level curve.")
        {
            levels, seeds, jobs, outDir, worker,
        };
        command.Directives.Clear();
        // With no token replacer, an argument starting with @ is taken literally instead of being
        // expanded from a file.
        var result = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message.TrimEnd('.');
            return null;
        }
        // The command sets no action of its own, so one here comes from a built-in option such as
        // help. Its text is captured so that Run can write it to the stream it was given.
        if (result.Action != null)
        {
            var text = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = text, Error = text });
            output = text.ToString();
            return null;
        }
        var picked = result.GetValue(levels);
        string dir = result.GetValue(outDir) ?? "validation";
        if (dir.Trim().Length == 0)
        {
            error = "--out needs a folder (got an empty string)";
            return null;
        }
        return new ValidateOptions
        {
            FirstLevel = picked?.Item1 ?? 1,
            LastLevel = picked?.Item2,
            Seeds = result.GetValue(seeds) ?? DefaultSeeds,
            Jobs = result.GetValue(jobs) ?? DefaultJobs,
            OutDirectory = Path.GetFullPath(dir),
            Worker = result.GetValue(worker),
        };
    }

    /// <summary>
    /// The value is nullable so that Parse can tell an absent option from a given one and fill in
    /// the default. Zero, signs, fractions and numbers too large for an int are refused.
    /// </summary>
    static Option<int?> Whole(string name, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1) return v;
            r.AddError($"{name} must be a whole number of at least 1 (got \"{text}\")");
            return null;
        },
    };
}
