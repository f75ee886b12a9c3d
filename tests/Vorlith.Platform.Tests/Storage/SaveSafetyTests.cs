using System.Diagnostics;

namespace Vorlith.Platform.Tests.Storage;

/// <summary>Whatever stands where the save files should be, and whatever fails while saving, no good save is lost.</summary>
public sealed class SaveSafetyTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();

    string SavePath => _dir.File("save.json");
    string BackupPath => SavePath + ".bak";

    const string Good = """{"format": 1, "entries": {"LevelIndex": {"int": 9}}}""";
    const string Older = """{"format": 1, "entries": {"LevelIndex": {"int": 8}}}""";

    public void Dispose() => _dir.Dispose();

    /// <summary>Opens on another thread so a read that blocks fails the test instead of hanging it.</summary>
    KeyValueStore OpenWithin(TimeSpan limit)
    {
        var task = Task.Run(() => KeyValueStore.Open(SavePath, _log));
        Assert.True(task.Wait(limit), "opening the store did not return");
        return task.Result;
    }

    static int Level(KeyValueStore s) => s.TryGetInt("LevelIndex", out int v) ? v : -1;

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> OddThings() => ["folder", "fifo", "link to /dev/zero", "dangling link", "empty file", "oversized file"];

    static void Place(string kind, string path)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "fifo": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "empty file": File.WriteAllBytes(path, []); break;
            case "oversized file":
                // Sparse: takes no disk, but reads as 3 GB.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(3L << 30);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(OddThings))]
    public void Something_odd_in_place_of_the_save_is_set_aside_and_the_backup_restored_and_kept(string kind)
    {
        File.WriteAllText(BackupPath, Good);
        Place(kind, SavePath);

        var s = OpenWithin(TimeSpan.FromSeconds(10));

        Assert.Equal(9, Level(s));
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("set aside as save.json.damaged-1", warning.Message);
        Assert.True(RegularFile.AnythingAt(SavePath + ".damaged-1"));
        // The recovered state is the save now, and the good backup is still there.
        Assert.Equal(Good, File.ReadAllText(BackupPath));
        s.SetInt("LevelIndex", 10);
        Assert.False(s.HasUnsavedChanges);
        Assert.Null(s.WriteProblem);

        _log.Lines.Clear();
        var again = KeyValueStore.Open(SavePath, _log);
        Assert.Equal(10, Level(again));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_restore_from_the_backup_is_written_back_so_the_next_launch_does_not_warn()
    {
        File.WriteAllText(BackupPath, Good);
        File.WriteAllText(SavePath, "{ cut off");

        Assert.Equal(9, Level(KeyValueStore.Open(SavePath, _log)));
        Assert.Single(_log.Lines);

        _log.Lines.Clear();
        Assert.Equal(9, Level(KeyValueStore.Open(SavePath, _log)));
        Assert.Empty(_log.Lines);
        Assert.Equal(Good, File.ReadAllText(BackupPath));
    }

    [Fact]
    public void An_unreadable_save_never_becomes_the_backup()
    {
        File.WriteAllText(BackupPath, Good);
        Place("oversized file", SavePath);

        var s = KeyValueStore.Open(SavePath, _log);
        s.SetInt("LevelIndex", 10);
        s.SetInt("LevelIndex", 11);

        // Each save moves the save before it into the backup; the unreadable file never takes that place.
        Assert.Equal(10, Level(KeyValueStore.Open(BackupPath, NullLogSink.Instance)));
        Assert.Equal(3L << 30, new FileInfo(SavePath + ".damaged-1").Length);
    }

    /// <summary>A folder where a save step writes makes that step fail, even for root.</summary>
    [Theory]
    [InlineData("save.json.tmp")]
    [InlineData("save.json.bak.tmp")]
    [InlineData("save.json")]
    public void A_save_that_fails_at_any_step_leaves_both_files_as_they_were(string blocked)
    {
        File.WriteAllText(BackupPath, Older);
        File.WriteAllText(SavePath, Good);
        var s = KeyValueStore.Open(SavePath, _log);
        byte[] main = File.ReadAllBytes(SavePath), backup = File.ReadAllBytes(BackupPath);
        string blockedPath = _dir.File(blocked);
        if (blocked == "save.json")
        {
            // What the game read is moved away and a folder takes its name.
            File.Move(SavePath, _dir.File("moved"));
            main = File.ReadAllBytes(_dir.File("moved"));
        }
        Directory.CreateDirectory(blockedPath);

        s.SetInt("LevelIndex", 10);

        Assert.True(s.HasUnsavedChanges);
        Assert.NotNull(s.WriteProblem);
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Equal(main, File.ReadAllBytes(blocked == "save.json" ? _dir.File("moved") : SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.False(File.Exists(SavePath + ".bak.tmp"));

        // Once the way is clear the next save goes through, and the backup is the save before it.
        Directory.Delete(blockedPath);
        if (blocked == "save.json") File.Move(_dir.File("moved"), SavePath);
        Assert.True(s.TrySave());
        Assert.Equal(10, Level(KeyValueStore.Open(SavePath, NullLogSink.Instance)));
        Assert.Equal(9, Level(KeyValueStore.Open(BackupPath, NullLogSink.Instance)));
    }

    /// <summary>What a kill leaves between the steps of a save: each state opens to a complete save.</summary>
    [Theory]
    [InlineData("during the new file", "save.json.tmp", 9)]
    [InlineData("during the next backup", "save.json.bak.tmp", 9)]
    [InlineData("after the new file, before the backup", "save.json.bak.tmp", 10)]
    public void A_kill_between_the_steps_of_a_save_leaves_a_complete_save(string when, string leftover, int expected)
    {
        _ = when;
        File.WriteAllText(BackupPath, Older);
        File.WriteAllText(SavePath, expected == 10 ? Good.Replace("9", "10") : Good);
        File.WriteAllText(_dir.File(leftover), "{\"format\": 1, \"entr");

        var s = KeyValueStore.Open(SavePath, _log);

        Assert.Equal(expected, Level(s));
        Assert.False(File.Exists(_dir.File(leftover)));
        Assert.Equal(Older, File.ReadAllText(BackupPath));
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void A_failing_folder_is_reported_once_per_run_of_failures_and_by_the_probe()
    {
        string dataDir = _dir.File("data");
        var s = KeyValueStore.OpenInDirectory(dataDir, _log);
        var reports = new List<string>();
        s.WriteFailed += reports.Add;
        Assert.True(s.ProbeWritable());
        Assert.False(Directory.EnumerateFileSystemEntries(dataDir).Any());

        // The data folder becomes a file: nothing can be written in it, not even by root.
        Directory.Delete(dataDir);
        File.WriteAllText(dataDir, "in the way");
        Assert.False(s.ProbeWritable());
        s.SetInt("A", 1);
        s.SetInt("A", 2);
        Assert.Single(reports);
        Assert.NotNull(s.WriteProblem);

        File.Delete(dataDir);
        s.SetInt("A", 3);
        Assert.Null(s.WriteProblem);
        File.Delete(Path.Combine(dataDir, "save.json"));
        Directory.Delete(dataDir);
        File.WriteAllText(dataDir, "in the way again");
        s.SetInt("A", 4);
        Assert.Equal(2, reports.Count);
    }
}
