/*
 * Feeds broken level and jelly content to the loaders and checks that each ends in a
 * ContentException whose message starts with the file name. The cases go from text that cannot be
 * decoded, through numbers and lists beyond their range, to paths that are not regular files. Each
 * case starts from valid content and breaks one thing, so the named field can be traced to that
 * change. One test loads the shipped content unchanged, which keeps the ranges from becoming too
 * narrow for it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Vorlith.Tests.Content;

namespace Vorlith.Tests.Hardening;

/// <summary>Whatever the content files hold, loading ends in a <see cref="ContentException"/> naming the file and the field, never a crash.</summary>
public class ContentInputTests
{
    static readonly string ShippedJelly = Path.Combine(AppContext.BaseDirectory, "content", "jelly");

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Replaces the first <paramref name="find"/> in the text by raw bytes.</summary>
    static byte[] Splice(string text, string find, byte[] with)
    {
        // Takes the first match, so the search text carries enough of its surroundings to pick the
        // place: "Blue" with its closing bracket is the end of a list, not just the first Blue.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Without this check, a changed sample would give -1 and an unhelpful slicing exception;
        // now the failure shows the text that was not found.
        Assert.True(at >= 0, find);
        return [.. Utf8(text[..at]), .. with, .. Utf8(text[(at + find.Length)..])];
    }

    /// <summary>
    /// The byte 0xFF occurs nowhere in valid UTF-8. It has to be spliced in as a byte, since
    /// encoding a string could not produce it.
    /// </summary>
    static readonly byte[] BadByte = [0xFF];
    /// <summary>
    /// Six plain ASCII characters, a JSON escape for half of a surrogate pair. The file's bytes are
    /// valid, so the fault shows up when the escape is decoded, not when the bytes are read.
    /// </summary>
    static readonly byte[] LoneSurrogate = Utf8("\\ud800");

    /// <summary>
    /// Written without spaces or line breaks, which the search texts that span a quote and a
    /// bracket rely on.
    /// </summary>
    static string Level() => LevelFolder.ValidLevel().ToJsonString();
    static string SpawnData() => File.ReadAllText(Path.Combine(ShippedJelly, JellySpawnDataHolder.FILE_NAME));

    /// <summary>Which file, what is broken where, and the field the message must name.</summary>
    public static TheoryData<string, string, byte[], string> BadText() => new()
    {
        { "level type name, bad byte", "level", Splice(Level(), "\"Blue\"]", [.. Utf8("\"Bl"), .. BadByte, .. Utf8("ue\"]")]), "availableJelliesInLevel[1]" },
        { "level type name, lone surrogate", "level", Splice(Level(), "\"Blue\"]", [.. Utf8("\""), .. LoneSurrogate, .. Utf8("\"]")]), "availableJelliesInLevel[1]" },
        { "level field name, bad byte", "level", Splice(Level(), "\"moneyOnWin\"", [.. Utf8("\"money"), .. BadByte, .. Utf8("\"")]), "(a field name)" },
        { "level field name, lone surrogate", "level", Splice(Level(), "\"moneyOnWin\"", [.. Utf8("\""), .. LoneSurrogate, .. Utf8("\"")]), "(a field name)" },
        { "spawner field name", "level", Splice(Level(), "\"_overrideValues\"", [.. Utf8("\"_over"), .. BadByte, .. Utf8("\"")]), "jellySpawnersInScene[1]" },
        { "target type name", "level", Splice(Level(), "\"Red\"}", [.. Utf8("\""), .. LoneSurrogate, .. Utf8("\"}")]), "levelTargets[0].jellyType" },
        { "jelly colour, bad byte", "jelly", Splice(SpawnData(), "\"#F0502AFF\"", [.. Utf8("\"#F0"), .. BadByte, .. Utf8("\"")]), "_colors[0].keys[0].color" },
        { "jelly colour, lone surrogate", "jelly", Splice(SpawnData(), "\"#F0502AFF\"", [.. Utf8("\""), .. LoneSurrogate, .. Utf8("\"")]), "_colors[0].keys[0].color" },
        { "jelly type name", "jelly", Splice(SpawnData(), "\"Blue\"", [.. Utf8("\"Bl"), .. BadByte, .. Utf8("\"")]), "_spawnablesAvailable[1]" },
        { "jelly field name", "jelly", Splice(SpawnData(), "\"minJellyNumber\"", [.. Utf8("\""), .. LoneSurrogate, .. Utf8("\"")]), "(a field name)" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Bad_text_is_a_content_error_naming_the_file_and_field(string name, string kind, byte[] bytes, string field)
    {
        // Labels the row in the test results and has no part in the check.
        _ = name;
        using var dir = new Desktop.TempDir();
        string file = kind == "level" ? "level_004.json" : JellySpawnDataHolder.FILE_NAME;
        File.WriteAllBytes(dir.File(file), bytes);

        var e = Assert.Throws<ContentException>(() =>
        {
            if (kind == "level") LevelTemplateLoader.LoadFile(dir.File(file));
            else JellySpawnDataHolder.Load(dir.File(file));
        });
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(field, e.Message);
        // Asked of both kinds of damage, so the escaped half pair must be reported in the same
        // words as the bad byte.
        Assert.Contains("not valid UTF-8", e.Message);
    }

    /// <summary>A value the loader once took that broke the game, and the field it must name.</summary>
    public static TheoryData<string, Action<JsonObject>, string> ExtremeLevels() => new()
    {
        { "pivot far away", l => l["cloudPivotTrans"] = new JsonArray(0, 3e38, 0), "cloudPivotTrans[1]" },
        { "huge spawn count", l => l["newJellySpawnCount"] = 100000, "newJellySpawnCount" },
        { "huge move count", l => l["moveCount"] = 2000000000, "moveCount" },
        { "huge reward", l => l["moneyOnWin"] = 2000000000, "moneyOnWin" },
        { "huge radius", l => { l["cloudRadius"] = 1e30; }, "cloudRadius" },
        { "tiny radius", l => { l["cloudRadius"] = 1e-30; }, "cloudRadius" },
        { "spawn distance far away", l => l["_jellySpawnDist"] = 1e30, "_jellySpawnDist" },
        {
            "a thousand spawners", l =>
            {
                var list = new JsonArray();
                // A JSON node can have one parent, so a new spawner is made for each place. The
                // second argument runs from 0 to 0.999, so no two spawners are alike.
                for (int i = 0; i < 1000; i++) list.Add(LevelFolder.Spawner(0, 0.001 * i));
                l["jellySpawnersInScene"] = list;
            },
            "jellySpawnersInScene"
        },
        {
            "a very long tray", l =>
            {
                var list = new JsonArray();
                for (int i = 0; i < 1000; i++) list.Add(LevelFolder.Target(1, "Red"));
                l["jellyTrayOverride"] = list;
            },
            "jellyTrayOverride"
        },
    };

    [Theory]
    [MemberData(nameof(ExtremeLevels))]
    public void Extreme_level_values_are_refused_with_the_field_and_its_range(string name, Action<JsonObject> breakIt, string field)
    {
        _ = name;
        var level = LevelFolder.ValidLevel();
        breakIt(level);
        var e = Assert.Throws<ContentException>(() => LevelTemplateLoader.Parse("level_004.json", Utf8(level.ToJsonString())));
        // The colon straight after the field matters: for the thousand spawners the message must
        // name the list itself, not an entry such as jellySpawnersInScene[0].
        Assert.StartsWith($"level_004.json: {field}: ", e.Message);
        Assert.Matches("between|at most", e.Message);
    }

    /// <summary>
    /// The values are kept as JSON text, so the row shows the very number that is parsed and put
    /// into the file.
    /// </summary>
    public static TheoryData<string, string, string> ExtremeJelly() => new()
    {
        { JellySpawnDataHolder.FILE_NAME, "maxJellySize", "1e30" },
        { JellySpawnDataHolder.FILE_NAME, "minJellySize", "1e-30" },
        { JellyPhysicsSO.FILE_NAME, "attractionForce", "1e30" },
        { JellyPhysicsSO.FILE_NAME, "physicsCooldownTime", "1e30" },
        { JellyMergeSO.FILE_NAME, "constantPullForce", "1e30" },
        { JellyMergeSO.FILE_NAME, "mergeTweenTime", "1e9" },
        { JellyMergeSO.FILE_NAME, "mergeDistanceOffset", "1e9" },
        { JellyMergeSO.FILE_NAME, "spawnedJellyColliderEnableDistance", "1e9" },
        { JellyMergeSO.FILE_NAME, "obstacleActivationDelay", "1e9" },
    };

    [Theory]
    [MemberData(nameof(ExtremeJelly))]
    public void Extreme_jelly_values_are_refused_with_the_field_and_its_range(string file, string field, string value)
    {
        using var dir = new Desktop.TempDir();
        // The whole folder is copied because JellyAssets loads a folder. The other files stay
        // valid, so an error can come from the changed one alone.
        foreach (var f in Directory.GetFiles(ShippedJelly)) File.Copy(f, dir.File(Path.GetFileName(f)));
        var json = JsonNode.Parse(File.ReadAllText(dir.File(file)))!.AsObject();
        json[field] = JsonNode.Parse(value);
        File.WriteAllText(dir.File(file), json.ToJsonString());

        var e = Assert.Throws<ContentException>(() => JellyAssets.Load(dir.Path));
        Assert.StartsWith($"{file}: {field}: ", e.Message);
        // The second form is for a range whose lower end is itself excluded, for example "above 0
        // and at most 5".
        Assert.Matches("between|above .* and at most", e.Message);
    }

    [Fact]
    public void The_shipped_content_lies_within_every_range()
    {
        // The loaders throw on a value out of range, so returning at all is the proof; the
        // assertions add that something was loaded.
        Assert.NotEmpty(LevelTemplateLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "content", "levels")));
        Assert.NotNull(JellyAssets.Load(ShippedJelly));
    }

    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        // If the pipe were not made, the tests would go on to check a missing file instead.
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void Content_that_is_not_a_regular_file_is_a_content_error(string kind)
    {
        using var dir = new Desktop.TempDir();
        foreach (var f in Directory.GetFiles(ShippedJelly)) File.Copy(f, dir.File(Path.GetFileName(f)));
        string target = dir.File(JellyPhysicsSO.FILE_NAME);
        // The path must be free first: a pipe, a link or a folder cannot be made where a file
        // already stands.
        File.Delete(target);
        switch (kind)
        {
            case "fifo": MakeFifo(target); break;
            case "link to /dev/zero": File.CreateSymbolicLink(target, "/dev/zero"); break;
            default: Directory.CreateDirectory(target); break;
        }

        // Reading the pipe or /dev/zero as a normal file would never finish, hence the time limit.
        // The assertion runs inside the task, so a wrong exception surfaces from Wait.
        var load = Task.Run(() => Assert.Throws<ContentException>(() => JellyAssets.Load(dir.Path)));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "loading did not return");
        // "(file)" stands where a field name would be, since the fault lies in the file as a
        // whole.
        Assert.StartsWith(JellyPhysicsSO.FILE_NAME + ": (file): ", load.Result.Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_level_that_is_not_a_regular_file_is_a_content_error(string kind)
    {
        using var levels = new LevelFolder();
        // The other seven levels stay valid, so the error must come from level_003.json, met while
        // the whole folder is loaded.
        levels.WriteValidLevels(8);
        string target = Path.Combine(levels.Path, "level_003.json");
        File.Delete(target);
        if (kind == "fifo") MakeFifo(target);
        else File.CreateSymbolicLink(target, "/dev/zero");

        var load = Task.Run(() => Assert.Throws<ContentException>(() => LevelTemplateLoader.LoadAll(levels.Path)));
        Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "loading did not return");
        Assert.StartsWith("level_003.json: (file): ", load.Result.Message);
    }
}
