/*
 * Checks how command-line arguments become options, or a single error line, before the game
 * starts. Tests that need exit codes and output go through Program.Run with string writers; the
 * others call CommandLine.Parse, which returns either Options or Error. Parse takes the
 * environment lookup as a function, so results do not depend on the variables of the machine.
 */
using Vorlith.Desktop;

namespace Vorlith.Tests.Desktop;

public class CommandLineTests
{
    // {input} is a replay file with one bad line; {missing} a file that does not exist.
    public static TheoryData<string, string> BadArguments => new()
    {
        { "--frames -1", "--frames must be a whole number of at least 1 (got \"-1\")" },
        { "--frames x", "--frames must be a whole number of at least 1 (got \"x\")" },
        { "--frames 0", "--frames must be a whole number of at least 1" },
        { "--frames 99999999999", "--frames must be a whole number" },
        { "--frames", "--frames needs a value" },
        { "--frames --headless", "--frames needs a value (got the option \"--headless\")" },
        { "--frames 3 --frames 4", "--frames was given more than once" },
        { "--seed 1.5", "--seed must be a whole number (got \"1.5\")" },
        { "--level 0", "--level must be a whole number from 1 to 1000000 (got \"0\")" },
        { "--size 0x0", "--size must be WIDTHxHEIGHT" },
        { "--size 540", "--size must be WIDTHxHEIGHT" },
        { "--size 540x960x2", "--size must be WIDTHxHEIGHT" },
        { "--size -5x10", "--size must be WIDTHxHEIGHT" },
        { "--size 99999x10", "--size must be WIDTHxHEIGHT" },
        { "--scene Nowhere", "--scene must be one of Game, Showcase, Toolkit, Icon (got \"Nowhere\")" },
        { "--unknown", "unknown option \"--unknown\"" },
        { "stray", "unexpected argument \"stray\"" },
        { "--headless", "--headless needs --frames" },
        { "--headless --frames 5 --screenshot shot.png", "--screenshot needs a window" },
        { "--headless --frames 5 --frame-times times.txt", "--frame-times measures the window" },
        { "--frame-times {dir}", "--frame-times \"" },
        { "--input {missing}", "does not exist" },
        { "--input {input}", "line 3: expected \"FRAME down|move|up X Y\"" },
        { "--trace {dir}", "--trace" },
        { "--version --frames 3", "--version" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_print_one_line_exit_2_and_leave_the_data_directory_alone(string args, string expected)
    {
        using var temp = new TempDir();
        string input = temp.File("bad.input");
        File.WriteAllText(input, "# aim and shoot\n10 down 100 200\n20 sideways 1 2\n");
        string dataDir = temp.File("data");
        // Splitting on spaces comes after the substitution, so the cases and the temporary paths
        // must not contain any. The data directory goes last; for a bare --frames the next
        // argument is then an option, which still counts as a missing value.
        var argv = args.Replace("{input}", input).Replace("{missing}", temp.File("missing.input")).Replace("{dir}", temp.Path)
            .Split(' ').Concat(["--data-dir", dataDir]).ToArray();

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(argv, stdout, stderr);

        Assert.Equal(Program.ExitBadArguments, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line is allowed, so a bad argument must not bring a usage text or a second
        // error with it.
        var line = Assert.Single(lines);
        Assert.StartsWith("vorlith: ", line);
        Assert.Contains(expected, line);
        Assert.Equal("", stdout.ToString());
        // Arguments have to be checked before the data directory is created, so that a mistyped
        // command leaves nothing on disk.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void A_data_directory_that_is_a_file_is_refused()
    {
        using var temp = new TempDir();
        string file = temp.File("save.json");
        File.WriteAllText(file, "{}");
        var parsed = CommandLine.Parse(["--data-dir", file], _ => null);
        // A failed parse gives no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(parsed.Options);
        Assert.Contains("is a file, not a directory", parsed.Error);
    }

    [Fact]
    public void Every_option_parses_to_its_value()
    {
        using var temp = new TempDir();
        string input = temp.File("aim.input");
        // A replay line may end in a comment, which must not disturb the event before it.
        File.WriteAllText(input, "10 down 270 800  # press\n12 move 250 700\n14 up 250 700\n");

        // The seed -7 starts with a dash yet must be read as a value, not as an option. The scene
        // is given in lower case and must still resolve to the name the game uses.
        var parsed = CommandLine.Parse(
        [
            "--headless", "--frames", "240", "--data-dir", temp.File("data"), "--seed", "-7", "--level", "3",
            "--input", input, "--trace", temp.File("t.jsonl"), "--dump", temp.File("s.json"),
            "--size", "720x1280", "--scene", "game",
        ], _ => null);

        Assert.Null(parsed.Error);
        var o = parsed.Options!;
        Assert.True(o.Headless);
        Assert.Equal(240, o.Frames);
        Assert.Equal(temp.File("data"), o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(3, o.Level);
        Assert.Equal(input, o.InputPath);
        // The events keep the order and frame numbers of the file.
        Assert.Equal([10L, 12L, 14L], o.InputEvents!.Select(e => e.Frame));
        Assert.Equal(temp.File("t.jsonl"), o.TracePath);
        Assert.Equal(temp.File("s.json"), o.DumpPath);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(GameBootstrap.GameSceneName, o.SceneName);
    }

    [Fact]
    public void No_arguments_open_the_default_window_and_leave_the_seed_to_the_clock()
    {
        // Options left out stay null where the program decides later, as with seed and level,
        // while size and data directory get their defaults during parsing.
        var o = CommandLine.Parse([], Env(("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/p"))).Options!;
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Level);
        Assert.Null(o.SceneName);
        Assert.Null(o.InputEvents);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal("/xdg/vorlith", o.DataDirectory);
    }

    /// <summary>
    /// XDG_DATA_HOME counts only when it is an absolute path. Unset, empty or relative values fall
    /// back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/vorlith")]
    [InlineData(null, "/home/p", "/home/p/.local/share/vorlith")]
    [InlineData("", "/home/p", "/home/p/.local/share/vorlith")]
    [InlineData("relative/share", "/home/p", "/home/p/.local/share/vorlith")]
    public void The_default_data_directory_follows_xdg(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, CommandLine.DefaultDataDirectory(Env(("XDG_DATA_HOME", xdg), ("HOME", home))));
    }

    [Fact]
    public void Relative_paths_become_absolute()
    {
        // A screenshot is accepted here because the run is not headless. Both paths are resolved
        // against the current directory, including the one with a subfolder.
        var o = CommandLine.Parse(["--frames", "5", "--data-dir", "d", "--screenshot", "shots/last.png"], _ => null).Options!;
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "d"), o.DataDirectory);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots", "last.png"), o.ScreenshotPath);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--help"], stdout, stderr));
        // A new option has to be added to this list by hand for its help text to be checked.
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--seed", "--level", "--input", "--trace", "--dump", "--screenshot", "--size", "--scene", "--version" })
            Assert.Contains(option, stdout.ToString());
        Assert.Equal("", stderr.ToString());

        // A new writer is needed because the pattern below is anchored at the start, where the
        // help text would otherwise still stand.
        stdout = new StringWriter();
        Assert.Equal(Program.ExitOk, Program.Run(["--version"], stdout, stderr));
        Assert.Matches(@"^\d+\.\d+\.\d+", stdout.ToString());
    }

    static Func<string, string?> Env(params (string Name, string? Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;
}
