/*
 * Runs the program's own entry with arguments it must refuse, then with output paths it must
 * accept. For a refusal, a data folder is filled with four known files, the placeholders in the
 * row are turned into real paths, and the exit code, the error line and the folder are compared
 * with what is expected. The links and the pipe lie outside the data folder, so they do not
 * disturb its listing.
 */
using System.Diagnostics;
using Vorlith.Desktop;
using Vorlith.Tests.Desktop;

namespace Vorlith.Tests.Hardening;

/// <summary>Arguments that once slipped through: refused with exit 2, and the data directory left byte for byte.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class ArgumentTests
{
    // {data} is the data directory, which already holds a save, its backup, the analytics and the log.
    public static TheoryData<string, string> Refused => new()
    {
        { "[foo] --headless --frames 5", "unexpected argument \"[foo]\"" },
        { "[foo] [bar] --headless --frames 5", "unexpected argument \"[foo]\"" },
        { "--dump {data}/save.json --headless --frames 5", "--dump" },
        { "--dump {data}/save.json.bak --headless --frames 5", "save.json.bak" },
        { "--trace {data}/analytics.jsonl --headless --frames 5", "analytics.jsonl" },
        { "--trace {data}/vorlith.log --headless --frames 5", "vorlith.log" },
        { "--dump {data}/../data/./save.json --headless --frames 5", "save.json" },
        { "--dump {link}/save.json --headless --frames 5", "save.json" },
        { "--dump {savelink} --headless --frames 5", "save.json" },
        { "--screenshot {data}/vorlith.log", "vorlith.log" },
        { "--level 1000001 --headless --frames 5", "--level must be a whole number from 1 to 1000000" },
        { "--input {fifo} --headless --frames 5", "--input" },
        { "--input /dev/zero --headless --frames 5", "--input" },
        { "--input {data} --headless --frames 5", "--input" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_with_exit_2_and_the_data_files_untouched(string args, string expected)
    {
        using var temp = new TempDir();
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        string[] files = ["save.json", "save.json.bak", "analytics.jsonl", "vorlith.log"];
        File.WriteAllText(Path.Combine(data, "save.json"), """{"format": 1, "entries": {"LevelIndex": {"int": 3}}}""");
        File.WriteAllText(Path.Combine(data, "save.json.bak"), """{"format": 1, "entries": {"LevelIndex": {"int": 2}}}""");
        File.WriteAllText(Path.Combine(data, "analytics.jsonl"), "{\"frame\": 1, \"status\": \"start\", \"name\": \"Level_003\"}\n");
        File.WriteAllText(Path.Combine(data, "vorlith.log"), "INFO  earlier run\n");
        // Taken before the run as raw bytes, so even a save rewritten with the same meaning counts
        // as a change.
        var before = files.Select(f => File.ReadAllBytes(Path.Combine(data, f))).ToArray();
        Directory.CreateSymbolicLink(temp.File("link"), data);
        File.CreateSymbolicLink(temp.File("savelink"), Path.Combine(data, "save.json"));
        string fifo = temp.File("fifo");
        using (var p = Process.Start(new ProcessStartInfo("mkfifo", [fifo]) { UseShellExecute = false })!) p.WaitForExit();

        // Paths go in before the split at spaces, so the temporary path must hold no space.
        // "--dump {link}/save.json --headless --frames 5" gives five arguments, seven with the
        // data directory added.
        var argv = args.Replace("{data}", data).Replace("{link}", temp.File("link")).Replace("{savelink}", temp.File("savelink"))
            .Replace("{fifo}", fifo).Split(' ').Concat(["--data-dir", data]).ToArray();
        var stderr = new StringWriter();
        // Opening a pipe that has no writer blocks, and /dev/zero has no end. On a task with a
        // time limit, such a hang becomes a failed assertion instead of a stuck test run.
        var run = Task.Run(() => Program.Run(argv, new StringWriter(), stderr));
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the run did not return");

        Assert.Equal(Program.ExitBadArguments, run.Result);
        // Exactly one line that isn't empty may be written, so a stack trace or a second message
        // fails here.
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vorlith: ", line);
        Assert.Contains(expected, line);
        for (int i = 0; i < files.Length; i++) Assert.Equal(before[i], File.ReadAllBytes(Path.Combine(data, files[i])));
        // The bytes above cover the four known files; comparing the names also catches a file that
        // the refused run added, such as a dump or a temporary one.
        Assert.Equal(files.Order(), Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Output_files_beside_the_data_files_are_still_fine()
    {
        using var temp = new TempDir();
        string data = temp.File("data");
        // The data folder is not created here, so the run has to make it. "save.trace" shares its
        // stem with save.json, which shows that a name merely resembling a data file's is
        // accepted.
        int code = Program.Run(["--headless", "--frames", "3", "--data-dir", data, "--dump", Path.Combine(data, "dump.json"),
            "--trace", Path.Combine(data, "save.trace")], new StringWriter(), new StringWriter());
        Assert.Equal(Program.ExitOk, code);
        Assert.True(File.Exists(Path.Combine(data, "dump.json")));
    }
}
