/*
 * Runs the whole program against prepared save and level files and checks what it makes of them.
 * Save writes a store the way the game does, or a test writes raw text in its place; Run then
 * plays 120 headless frames and returns the exit code, both outputs and the parsed dump. Most
 * checks compare levelIndex, the saved progress, with normalizedLevelIndex, the template really
 * played. Level indices count from 0, while the --level option counts from 1.
 */
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Desktop;

/// <summary>The executable end to end, in-process: save in, dump and files out.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class RunScenarioTests
{
    /// <summary>
    /// The levels copied next to the test assembly; they are only read here, and the broken-level
    /// test edits a copy.
    /// </summary>
    static readonly string ShippedLevels = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    static (int Code, string Stdout, string Stderr, JsonObject? Dump) Run(string data, params string[] extra)
    {
        // The dump lies beside the data directory, not in it, so a test can still tell whether the
        // run created that directory. A random name keeps a second run on the same data from
        // reading the first one's dump.
        var dump = Path.Combine(Path.GetDirectoryName(data)!, "dump-" + Path.GetRandomFileName() + ".json");
        var args = new List<string> { "--headless", "--frames", "120", "--data-dir", data, "--seed", "7", "--dump", dump };
        args.AddRange(extra);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        // Null when the run stopped before writing a dump, as with broken content; tests that
        // expect a played level use Dump! and fail there.
        var parsed = File.Exists(dump) ? JsonNode.Parse(File.ReadAllText(dump))!.AsObject() : null;
        return (code, stdout.ToString(), stderr.ToString(), parsed);
    }

    /// <summary>
    /// Nothing is flushed after the callback: the tests rely on each SetInt reaching the disk by
    /// itself.
    /// </summary>
    static void Save(string data, Action<KeyValueStore> write)
    {
        Directory.CreateDirectory(data);
        write(KeyValueStore.OpenInDirectory(data));
    }

    /// <summary>
    /// Counted from the files, so adding a level does not break the tests that use it.
    /// </summary>
    static int TemplateCount => Directory.GetFiles(ShippedLevels, "*.json").Length;

    [Fact]
    public void FreshDataDirectory_PlaysLevelOne_AndStoresTheHapticSwitchAsBool()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        var r = Run(data);
        Assert.Equal(Program.ExitOk, r.Code);
        Assert.Equal(0, (int)r.Dump!["levelIndex"]!);
        Assert.Equal(0, (int)r.Dump["normalizedLevelIndex"]!);
        Assert.Contains("\"HapticEnabled\": {\"bool\": true}", File.ReadAllText(Path.Combine(data, "save.json")));
    }

    [Fact]
    public void SavedIndexFour_PlaysTemplateFour()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        Save(data, s => s.SetInt("LevelIndex", 4));
        var r = Run(data);
        Assert.Equal(4, (int)r.Dump!["levelIndex"]!);
        Assert.Equal(4, (int)r.Dump["normalizedLevelIndex"]!);
    }

    [Fact]
    public void SavedIndexPastTheTemplates_ReplaysTheSameTemplateFromSixOn()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        // Templates are numbered 0 to TemplateCount - 1, so this is the first index without one of
        // its own.
        Save(data, s => s.SetInt("LevelIndex", TemplateCount));
        var first = Run(data).Dump!;
        var second = Run(data).Dump!;
        Assert.Equal(TemplateCount, (int)first["levelIndex"]!);
        // Past the end the game picks among template 6 and later. The saved index stays as it was,
        // and a second run must pick the same template.
        Assert.InRange((int)first["normalizedLevelIndex"]!, 6, TemplateCount - 1);
        Assert.Equal((int)first["normalizedLevelIndex"]!, (int)second["normalizedLevelIndex"]!);
    }

    [Fact]
    public void LevelOption_OverridesTheSave()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        Save(data, s => s.SetInt("LevelIndex", 9));
        // The third level has index 2. The saved 9 differs from it, so the result can only come
        // from the option.
        var r = Run(data, "--level", "3");
        Assert.Equal(2, (int)r.Dump!["levelIndex"]!);
        Assert.Equal(2, (int)r.Dump["normalizedLevelIndex"]!);
    }

    /// <summary>
    /// A name for the test report, the file's content and the file name. The last row is valid JSON
    /// with a string where a number belongs, so parsing alone does not reveal the damage.
    /// </summary>
    public static TheoryData<string, string, string> DamagedSaves => new()
    {
        { "random bytes", "\u0001\u00ff\u0042garbage\u0000", "save.json" },
        { "cut-off JSON", "{\"format\": 1, \"entries\": {\"LevelIndex\": {\"int\": 4", "save.json" },
        { "wrong type", "{\"format\": 1, \"entries\": {\"LevelIndex\": {\"int\": \"four\"}}}", "save.json" },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void DamagedSave_IsSetAside_Logged_AndTheGameStartsFromDefaults(string _, string content, string file)
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, file), content);

        var r = Run(data);

        Assert.Equal(Program.ExitOk, r.Code);
        Assert.Equal(0, (int)r.Dump!["levelIndex"]!);
        // The damaged file is renamed with a suffix, not deleted, and its content must survive
        // unchanged so that a player's progress could still be recovered.
        var aside = Directory.GetFiles(data, "save.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains("WARN", File.ReadAllText(Path.Combine(data, "vorlith.log")));
    }

    [Fact]
    public void DamagedSave_WithASoundBackup_StartsFromTheBackup()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        Save(data, s => { s.SetInt("LevelIndex", 2); s.SetInt("LevelIndex", 3); }); // .bak holds 2, save.json 3
        File.WriteAllText(Path.Combine(data, "save.json"), "{\"format\": 1, \"entr");
        var r = Run(data);
        // 2 can only come from the backup: defaults would give 0 and the overwritten save held 3.
        Assert.Equal(2, (int)r.Dump!["levelIndex"]!);
    }

    [Fact]
    public void AWriteKilledHalfway_NeverReplacesTheSave()
    {
        using var temp = new TempDir();
        var data = temp.File("d");
        Save(data, s => s.SetInt("LevelIndex", 5));
        // Imitates a write that stopped in its temporary file. It holds 1 and the save holds 5, so
        // the result shows which one was read.
        File.WriteAllText(Path.Combine(data, "save.json.tmp"), "{\"format\": 1, \"entries\": {\"LevelIndex\": {\"int\": 1");
        var r = Run(data);
        Assert.Equal(5, (int)r.Dump!["levelIndex"]!);
    }

    /// <summary>
    /// Text to find, its replacement and the field the error must name: an unknown colour, reported
    /// with its position in the list, an unknown property, and an empty list.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels => new()
    {
        { "\"availableJelliesInLevel\": [\"Red\", \"Blue\"]", "\"availableJelliesInLevel\": [\"Red\", \"Pink\"]", "availableJelliesInLevel[1]" },
        { "\"moveCount\":", "\"moveCountt\": 3, \"moveCount\":", "moveCountt" },
        { "\"availableJelliesInLevel\": [\"Red\", \"Blue\"]", "\"availableJelliesInLevel\": []", "availableJelliesInLevel" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void BrokenLevelFile_NamesTheFileAndField_ExitsThree_AndTouchesNothing(string find, string replace, string field)
    {
        using var temp = new TempDir();
        var levels = Directory.CreateDirectory(temp.File("content/levels")).FullName;
        foreach (var f in Directory.GetFiles(ShippedLevels)) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        var broken = Path.Combine(levels, "level_002.json");
        var text = File.ReadAllText(broken);
        // Replace does nothing when the text is missing; this check makes a changed level file
        // fail here and not look like accepted bad content.
        Assert.Contains(find, text);
        File.WriteAllText(broken, text.Replace(find, replace));
        var data = temp.File("d");

        // The variable belongs to the whole process, so the finally block has to clear it;
        // otherwise later runs would look for content in a deleted temporary directory.
        Environment.SetEnvironmentVariable(Program.ContentDirectoryVariable, temp.File("content"));
        try
        {
            var r = Run(data);
            Assert.Equal(Program.ExitBadContent, r.Code);
            var lines = r.Stderr.Trim().Split('\n');
            // One line only: the player gets a message with file and field, not a stack trace.
            Assert.Single(lines);
            Assert.Contains("level_002.json", lines[0]);
            Assert.Contains(field, lines[0]);
            // Content is checked before the data directory is created, so a broken level leaves no
            // trace there.
            Assert.False(Directory.Exists(data));
        }
        finally { Environment.SetEnvironmentVariable(Program.ContentDirectoryVariable, null); }
    }
}
