/*
 * Checks how level files are read: which mistakes are refused and how the message names them,
 * which defaults fill in for absent fields, and in which order a folder's files load. Most tests
 * start from LevelFolder.ValidLevel(), change something in the JSON tree and hand the text to the
 * loader. Parse reads one level from memory, while LoadAll reads a folder and also applies the
 * rules about the number and order of files. Because a broken case alters an otherwise valid
 * level, the error reported can be traced to that change.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vorlith.Tests.Content;

public class LevelTemplateLoaderTests
{
    /// <summary>
    /// Names the fourth of the valid files, which a broken level replaces, and doubles as the file
    /// name given to levels parsed from memory.
    /// </summary>
    private const string BrokenFile = "level_004.json";

    /// <summary>One broken level: how to break the valid fixture, and the field and problem the message must name.</summary>
    public sealed record BrokenCase(string Name, Func<string> Json, string Field, string Problem)
    {
        /// <summary>
        /// The test runner shows a theory's argument through ToString, so each case appears under
        /// its short name instead of a dump of the record.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Builds the text when the test asks for it, from a fresh fixture each time, so one case's
    /// edits cannot leak into another.
    /// </summary>
    private static BrokenCase Case(string name, Action<JsonObject> breakIt, string field, string problem) =>
        new(name, () =>
        {
            JsonObject level = LevelFolder.ValidLevel();
            breakIt(level);
            return level.ToJsonString();
        }, field, problem);

    /// <summary>
    /// For text that a JsonObject cannot produce, such as broken syntax, an empty file, a list at
    /// the root or a field given twice.
    /// </summary>
    private static BrokenCase Raw(string name, string json, string field, string problem) => new(name, () => json, field, problem);

    /// <summary>
    /// Returns the live node, so edits go straight into the level. In the fixture, 1 is the stone,
    /// 2 the locked Red, and 0 and 3 are random.
    /// </summary>
    private static JsonObject Spawner(JsonObject level, int i) => level["jellySpawnersInScene"]![i]!.AsObject();
    private static JsonObject TargetAt(JsonObject level, int i) => level["levelTargets"]![i]!.AsObject();

    public static IEnumerable<object[]> BrokenCases() => new[]
    {
        // Not JSON, or not the right shape at the top.
        Raw("syntax error", "{ \"moveCount\": 20 }}", "line 1, column 20", "not valid JSON"),
        Raw("missing comma", "{\n  \"moveCount\": 20\n  \"moneyOnWin\": 1\n}", "line 3", "not valid JSON"),
        Raw("empty file", "  \n", "(file)", "the file is empty"),
        Raw("root is a list", "[]", "(file)", "expected an object"),
        Raw("field given twice", LevelFolder.ValidLevel().ToJsonString().Replace("\"moveCount\":20", "\"moveCount\":20,\"moveCount\":25"),
            "moveCount", "given twice"),

        // Unknown fields.
        Case("unknown field", l => l["colour"] = "Red", "colour", "unknown field"),
        Case("field without its underscore", l => l["targetColorMatchPercentage"] = 40,
            "targetColorMatchPercentage", "did you mean \"_targetColorMatchPercentage\""),
        Case("unknown spawner field", l => Spawner(l, 3)["overrideType"] = "Red",
            "jellySpawnersInScene[3].overrideType", "unknown field"),
        Case("unknown target field", l => TargetAt(l, 0)["amount"] = 2, "levelTargets[0].amount", "unknown field"),

        // Missing required fields.
        Case("no moveCount", l => l.Remove("moveCount"), "moveCount", "missing required field"),
        Case("no cloudPivotTrans", l => l.Remove("cloudPivotTrans"), "cloudPivotTrans", "missing required field"),
        Case("no spawner list", l => l.Remove("jellySpawnersInScene"), "jellySpawnersInScene", "missing required field"),
        Case("target without amount", l => TargetAt(l, 1).Remove("targetAmount"), "levelTargets[1].targetAmount", "missing required field"),
        Case("spawner without position", l => Spawner(l, 0).Remove("position"), "jellySpawnersInScene[0].position", "missing required field"),
        Case("override without values", l => Spawner(l, 3)["_overrideJellyData"] = true,
            "jellySpawnersInScene[3]._overrideValues", "missing required field"),

        // Wrong types.
        Case("moves as text", l => l["moveCount"] = "20", "moveCount", "expected a whole number, found the text \"20\""),
        Case("moves as fraction", l => l["moveCount"] = 20.5, "moveCount", "expected a whole number, found 20.5"),
        Case("radius as text", l => l["cloudRadius"] = "big", "cloudRadius", "expected a number"),
        Case("flag as text", l => l["isHardLevel"] = "yes", "isHardLevel", "expected true or false"),
        Case("colours not a list", l => l["availableJelliesInLevel"] = "Red", "availableJelliesInLevel", "expected a list"),
        Case("spawner not an object", l => l["jellySpawnersInScene"]![2] = 5, "jellySpawnersInScene[2]", "expected an object"),
        Case("type as number", l => TargetAt(l, 0)["jellyType"] = 0, "levelTargets[0].jellyType", "expected a jelly type name"),
        Case("position of two values", l => Spawner(l, 0)["position"] = new JsonArray(1, 2),
            "jellySpawnersInScene[0].position", "expected [x, y, z]"),
        Case("position with text", l => l["cloudPivotTrans"] = new JsonArray(0, "2", 0), "cloudPivotTrans[1]", "expected a number"),

        // Type names.
        Case("unknown colour", l => TargetAt(l, 1)["jellyType"] = "Pink", "levelTargets[1].jellyType",
            "colour \"Pink\" is not a jelly colour"),
        Case("colour in the wrong case", l => l["availableJelliesInLevel"]![1] = "blue", "availableJelliesInLevel[1]",
            "did you mean \"Blue\""),
        Case("obstacle as available colour", l => l["availableJelliesInLevel"]!.AsArray().Add("StoneBall"),
            "availableJelliesInLevel[2]", "\"StoneBall\" is not allowed here"),
        Case("Random as available colour", l => l["availableJelliesInLevel"]!.AsArray().Add("Random"),
            "availableJelliesInLevel[2]", "\"Random\" is not allowed here"),
        Case("None as target", l => TargetAt(l, 0)["jellyType"] = "None", "levelTargets[0].jellyType", "not allowed here"),
        Case("chain as spawn type", l => Spawner(l, 2)["_overrideValues"]!["jellyType"] = "ChainBall",
            "jellySpawnersInScene[2]._overrideValues.jellyType", "\"ChainBall\" is not allowed here"),
        Case("stone in the tray", l => l["jellyTrayOverride"] = new JsonArray(LevelFolder.Target(2, "StoneBall")),
            "jellyTrayOverride[0].jellyType", "not allowed here"),
        Case("colour listed twice", l => l["availableJelliesInLevel"]!.AsArray().Add("Red"), "availableJelliesInLevel[2]", "listed twice"),

        // Values out of range.
        Case("negative moves", l => l["moveCount"] = -3, "moveCount", "must be between 1 and 500, found -3"),
        Case("no moves", l => l["moveCount"] = 0, "moveCount", "must be between 1 and 500"),
        Case("negative reward", l => l["moneyOnWin"] = -5, "moneyOnWin", "must be between 0 and 10000"),
        Case("percentage above 100", l => l["_targetColorMatchPercentage"] = 120, "_targetColorMatchPercentage",
            "must be between 0 and 100, found 120"),
        Case("negative tray percentage", l => l["_jellyTrayTargetMatchPercentage"] = -1, "_jellyTrayTargetMatchPercentage",
            "between 0 and 100"),
        Case("radius zero", l => l["cloudRadius"] = 0, "cloudRadius", "must be between 0.1 and 5"),
        Case("negative spawn distance", l => l["_jellySpawnDist"] = -4, "_jellySpawnDist", "must be above 0"),
        Case("negative spawn count", l => l["newJellySpawnCount"] = -1, "newJellySpawnCount", "must be between 0 and 5"),
        Case("target amount zero", l => TargetAt(l, 0)["targetAmount"] = 0, "levelTargets[0].targetAmount", "between 1 and 100"),
        Case("spawn count of ten", l => Spawner(l, 2)["_overrideValues"]!["targetAmount"] = 10,
            "jellySpawnersInScene[2]._overrideValues.targetAmount", "between 1 and 9"),
        Case("tray ball of zero", l => l["jellyTrayOverride"] = new JsonArray(LevelFolder.Target(0, "Red")),
            "jellyTrayOverride[0].targetAmount", "between 1 and 9"),
        Case("pivot off the plane", l => l["cloudPivotTrans"] = new JsonArray(0, 2, 1), "cloudPivotTrans[2]", "must be 0"),
        Case("spawner outside the cloud", l => Spawner(l, 0)["position"] = new JsonArray(0, 3.2, 0),
            "jellySpawnersInScene[0].position", "outside the cloud (cloudRadius 3)"),
        Case("radius shrunk under the spawners", l => l["cloudRadius"] = 0.4, "jellySpawnersInScene[0].position", "outside the cloud"),

        // Empty lists.
        Case("no spawner", l => l["jellySpawnersInScene"] = new JsonArray(), "jellySpawnersInScene", "at least one spawner"),
        Case("no colour", l => l["availableJelliesInLevel"] = new JsonArray(), "availableJelliesInLevel", "at least one colour"),
        Case("no target", l => l["levelTargets"] = new JsonArray(), "levelTargets", "at least one target"),

        // Targets the level cannot meet.
        Case("target colour never dealt", l => TargetAt(l, 1)["jellyType"] = "Purple", "levelTargets[1].jellyType",
            "never deals Purple"),
        Case("same target twice", l => TargetAt(l, 1)["jellyType"] = "Red", "levelTargets[1].jellyType", "already a target"),
        Case("stone target without stones", l =>
            {
                // Both edits are needed: spawner 1 is the fixture's only stone, and if it stayed
                // one, a target of one stone could be met.
                TargetAt(l, 1)["jellyType"] = "StoneBall";
                Spawner(l, 1)["_overrideValues"]!["jellyType"] = "Blue";
            }, "levelTargets[1].jellyType", "no spawner makes a stone"),
        Case("more stones to break than placed", l => l["levelTargets"]!.AsArray().Add(LevelFolder.Target(2, "StoneBall")),
            "levelTargets[2].targetAmount", "2 stones to break but the level has only 1"),
        Case("chain target without locks", l =>
            {
                l["levelTargets"]!.AsArray().Add(LevelFolder.Target(1, "ChainBall"));
                // Spawner 2 holds the fixture's only lock. Without the flag it is still a valid
                // Red override, so the chain target is the one thing left wrong.
                Spawner(l, 2).Remove("_isLockedJelly");
            }, "levelTargets[2].jellyType", "no spawner makes a locked jelly"),
        Case("more chains than a single lock holds", l =>
            {
                l["levelTargets"]!.AsArray().Add(LevelFolder.Target(2, "ChainBall"));
                // A single lock counts one chain instead of two, which leaves the target of 2 one
                // short.
                Spawner(l, 2)["_isSingleLock"] = true;
            }, "levelTargets[2].targetAmount", "2 chains to break but the level has only 1"),

        // Spawner flags that would be silently ignored.
        Case("override values without the flag", l => Spawner(l, 3)["_overrideValues"] = LevelFolder.Target(2, "Red"),
            "jellySpawnersInScene[3]._overrideValues", "no effect unless _overrideJellyData"),
        Case("lock without override", l => Spawner(l, 3)["_isLockedJelly"] = true, "jellySpawnersInScene[3]._isLockedJelly",
            "needs _overrideJellyData"),
        Case("single lock without lock", l => Spawner(l, 3)["_isSingleLock"] = true, "jellySpawnersInScene[3]._isSingleLock",
            "no effect unless _isLockedJelly"),
        Case("locked stone", l => Spawner(l, 1)["_isLockedJelly"] = true, "jellySpawnersInScene[1]._isLockedJelly",
            "a stone cannot be locked"),
    }.Select(c => new object[] { c });

    /// <summary>
    /// Runs a whole folder load rather than a single parse, so the test also shows that the right
    /// file out of several is named.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_broken_level_names_its_file_and_field(BrokenCase broken)
    {
        using var folder = new LevelFolder();
        // Seven is the smallest number of files LoadAll accepts; with fewer, the folder would be
        // reported instead of the broken level.
        folder.WriteValidLevels(7);
        // Overwrites one of the seven, which keeps the count at seven.
        folder.Write(BrokenFile, broken.Json());

        var e = Assert.Throws<ContentException>(() => LevelTemplateLoader.LoadAll(folder.Path));

        Assert.Equal(BrokenFile, e.File);
        Assert.StartsWith(broken.Field, e.Field, StringComparison.Ordinal);
        Assert.Contains(broken.Problem, e.Problem, StringComparison.Ordinal);
        // Ties the message to the three properties, so code that reads them and people who read
        // the message learn the same thing.
        Assert.Equal($"{e.File}: {e.Field}: {e.Problem}", e.Message);
    }

    /// <summary>
    /// Pins one complete message, where the theory above compares fragments. The names offered are
    /// the ones a target may use, so None is not among them.
    /// </summary>
    [Fact]
    public void The_message_reads_file_field_problem()
    {
        JsonObject level = LevelFolder.ValidLevel();
        level["levelTargets"]![1]!["jellyType"] = "Pink";

        var e = Assert.Throws<ContentException>(() => Parse(level));

        Assert.Equal(
            "level_004.json: levelTargets[1].jellyType: colour \"Pink\" is not a jelly colour " +
            "(use Red, Blue, Yellow, Green, Purple, Random, StoneBall or ChainBall)", e.Message);
    }

    /// <summary>
    /// The text also proves that a comment and a trailing comma are tolerated. The spawner lies
    /// about 1.12 from the centre, which fits inside the default radius of 2 that the level leaves
    /// unstated.
    /// </summary>
    [Fact]
    public void Optional_fields_take_their_defaults()
    {
        const string minimal = """
            // Only what a level must say; comments and a trailing comma are fine.
            {
              "levelTargets": [{ "targetAmount": 3, "jellyType": "Blue" }],
              "moneyOnWin": 0,
              "cloudPivotTrans": [0, 2, 0],
              "moveCount": 12,
              "availableJelliesInLevel": ["Blue"],
              "jellySpawnersInScene": [{ "position": [0.5, -1, 0] }],
            }
            """;

        LevelTemplate t = LevelTemplateLoader.Parse("min.json", System.Text.Encoding.UTF8.GetBytes(minimal));

        Assert.Equal("min.json", t.FileName);
        Assert.Equal([new Jelly(3, JellyTypes.Blue)], t.levelTargets.ToArray());
        Assert.Empty(t.jellyTrayOverride);
        Assert.Equal(new Vector3(0, 2, 0), t.cloudPivotTrans);
        Assert.Equal(12, t.moveCount);
        Assert.Equal(2f, t.cloudRadius);
        Assert.Equal(50f, t._targetColorMatchPercentage);
        Assert.Equal(50f, t._jellyTrayTargetMatchPercentage);
        Assert.Equal(4f, t._jellySpawnDist);
        Assert.Equal(1, t.newJellySpawnCount);
        Assert.False(t.isHardLevel);
        JellySpawnerTemplate s = Assert.Single(t.jellySpawnersInScene);
        Assert.Equal(new Vector3(0.5f, -1, 0), s.position);
        Assert.False(s._overrideJellyData || s._isLockedJelly || s._isSingleLock);
        // A spawner without an override still carries a value here, a count of 0 with type None,
        // so _overrideJellyData is what tells whether it means anything.
        Assert.Equal(new Jelly(0, JellyTypes.None), s._overrideValues);
        // Spawner positions are relative to the pivot: (0, 2, 0) plus (0.5, -1, 0) gives (0.5, 1,
        // 0).
        Assert.Equal(new Vector3(0.5f, 1, 0), t.SpawnerWorldPosition(0));
    }

    /// <summary>
    /// The optional values are chosen to differ from their defaults, for example 3.5 against 2 for
    /// the radius and 0 against 50 for the match percentage, so a field the loader dropped would
    /// show up as its default. Zero, 100 and an empty spawn count also sit on the edge of their
    /// allowed ranges.
    /// </summary>
    [Fact]
    public void Every_given_field_is_taken_over()
    {
        JsonObject level = LevelFolder.ValidLevel();
        level["jellyTrayOverride"] = new JsonArray(LevelFolder.Target(4, "Blue"), LevelFolder.Target(2, "Random"));
        level["cloudRadius"] = 3.5;
        level["_targetColorMatchPercentage"] = 0;
        level["_jellyTrayTargetMatchPercentage"] = 100;
        level["_jellySpawnDist"] = 5.5;
        level["newJellySpawnCount"] = 0;
        level["isHardLevel"] = true;
        // One stone and, on the next line, two chains are exactly what the fixture's spawners
        // supply. A larger amount would be refused before any field could be compared.
        level["levelTargets"]!.AsArray().Add(LevelFolder.Target(1, "StoneBall"));
        level["levelTargets"]!.AsArray().Add(LevelFolder.Target(2, "ChainBall"));

        LevelTemplate t = Parse(level);

        Assert.Equal([new Jelly(2, JellyTypes.Red), new Jelly(1, JellyTypes.Blue), new Jelly(1, JellyTypes.StoneBall),
            new Jelly(2, JellyTypes.ChainBall)], t.levelTargets.ToArray());
        Assert.Equal([new Jelly(4, JellyTypes.Blue), new Jelly(2, JellyTypes.Random)], t.jellyTrayOverride.ToArray());
        Assert.Equal(10, t.moneyOnWin);
        Assert.Equal(20, t.moveCount);
        Assert.Equal(3.5f, t.cloudRadius);
        Assert.Equal(0f, t._targetColorMatchPercentage);
        Assert.Equal(100f, t._jellyTrayTargetMatchPercentage);
        Assert.Equal(5.5f, t._jellySpawnDist);
        Assert.Equal(0, t.newJellySpawnCount);
        Assert.True(t.isHardLevel);
        Assert.Equal([JellyTypes.Red, JellyTypes.Blue], t.availableJelliesInLevel.ToArray());

        JellySpawnerTemplate stone = t.jellySpawnersInScene[1], locked = t.jellySpawnersInScene[2];
        Assert.True(stone.MakesStone);
        // A stone has no chains; the locked jelly below has two, because _isSingleLock is not set.
        Assert.Equal(0, stone.ChainCount);
        Assert.True(locked._overrideJellyData && locked._isLockedJelly && !locked._isSingleLock);
        Assert.Equal(new Jelly(3, JellyTypes.Red), locked._overrideValues);
        Assert.Equal(2, locked.ChainCount);
    }

    /// <summary>
    /// Counterparts to the refused targets: a colour may come from a spawner's override or from the
    /// tray without being listed as available, Random is met by any colour, and a target may ask
    /// for exactly as many chains as the locks hold. The fixture lists just Red and Blue, so Green
    /// and Yellow can come only from those other sources.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> DealtTargets() => new()
    {
        { "colour placed only by a spawner", l => l["levelTargets"]![1]!["jellyType"] = "Green" },
        { "colour only in the tray", l =>
            {
                l["levelTargets"]![1]!["jellyType"] = "Yellow";
                l["jellyTrayOverride"] = new JsonArray(LevelFolder.Target(3, "Yellow"));
            } },
        { "any colour", l => l["levelTargets"]![1]!["jellyType"] = "Random" },
        { "every chain of a two-chain lock", l => l["levelTargets"]!.AsArray().Add(LevelFolder.Target(2, "ChainBall")) },
    };

    [Theory]
    [MemberData(nameof(DealtTargets))]
    public void A_target_the_level_can_deal_is_accepted(string name, Action<JsonObject> change)
    {
        JsonObject level = LevelFolder.ValidLevel();
        // Added for every case, though only the Green one needs it. At (1, 1) it is about 1.41
        // from the centre, inside the radius of 3.
        level["jellySpawnersInScene"]!.AsArray().Add(new JsonObject
        {
            ["position"] = new JsonArray(1, 1, 0),
            ["_overrideJellyData"] = true,
            ["_overrideValues"] = LevelFolder.Target(2, "Green"),
        });
        // Runs after the extra spawner is in place, so a change can count on it.
        change(level);

        LevelTemplate t = Parse(level);

        // The real check is that Parse did not throw. This line confirms that the targets survived
        // and puts the case's name into a failure message.
        Assert.True(t.levelTargets.Length >= 2, name);
    }

    /// <summary>
    /// Problems with the folder itself carry the folder's path in File, where a broken level
    /// carries a file name. A folder that holds other files but no level counts as empty.
    /// </summary>
    [Fact]
    public void An_empty_or_missing_folder_is_reported()
    {
        using var folder = new LevelFolder();
        folder.Write("notes.txt", "not a level");

        var empty = Assert.Throws<ContentException>(() => LevelTemplateLoader.LoadAll(folder.Path));
        Assert.Equal(folder.Path, empty.File);
        Assert.Contains("no level files", empty.Problem);

        // Never created, so the loader meets a path that does not exist, which is reported
        // differently from an empty folder.
        string missing = Path.Combine(folder.Path, "nowhere");
        var gone = Assert.Throws<ContentException>(() => LevelTemplateLoader.LoadAll(missing));
        Assert.Equal(missing, gone.File);
        Assert.Contains("not found", gone.Problem);
    }

    /// <summary>
    /// The files are all valid, so the count alone causes the refusal: 6 is one below the minimum,
    /// while the seven files of the ordering test load.
    /// </summary>
    [Fact]
    public void Six_levels_are_too_few_for_the_replay()
    {
        using var folder = new LevelFolder();
        folder.WriteValidLevels(6);

        var e = Assert.Throws<ContentException>(() => LevelTemplateLoader.LoadAll(folder.Path));

        Assert.Equal(folder.Path, e.File);
        Assert.Contains("6 level files found, at least 7 needed", e.Problem);
    }

    /// <summary>
    /// Plain text order would put level_10 and level_100 before level_2. Here the digits count as a
    /// number, giving 1, 2, 03, 9, 10, 100, and bonus comes first because b precedes l. The files
    /// are written in another order, so the result cannot come from the order of creation.
    /// </summary>
    [Fact]
    public void Levels_come_in_file_name_order_with_numbers_by_value()
    {
        using var folder = new LevelFolder();
        string[] names = ["level_10.json", "level_2.json", "level_1.json", "level_100.json", "level_9.json", "bonus.json", "level_03.json"];
        foreach (string name in names)
            folder.Write(name, LevelFolder.ValidLevel().ToJsonString());
        // An eighth file that is not a level: it must be neither parsed nor listed.
        folder.Write("readme.md", "ignored");

        IReadOnlyList<LevelTemplate> levels = LevelTemplateLoader.LoadAll(folder.Path);

        Assert.Equal(
            ["bonus.json", "level_1.json", "level_2.json", "level_03.json", "level_9.json", "level_10.json", "level_100.json"],
            levels.Select(l => l.FileName));
    }

    /// <summary>
    /// With digit runs read as numbers, 999 comes before 1000 although 9 is the greater character.
    /// Equal values still need a fixed order, so 01 goes before 1, and just identical names give 0.
    /// A name that is the beginning of another comes first.
    /// </summary>
    [Theory]
    [InlineData("level_001.json", "level_002.json", -1)]
    [InlineData("level_999.json", "level_1000.json", -1)]
    [InlineData("level_10.json", "level_9.json", 1)]
    [InlineData("level_01.json", "level_1.json", -1)]
    [InlineData("a2b10", "a2b9", 1)]
    [InlineData("level", "level_1", -1)]
    [InlineData("same.json", "same.json", 0)]
    public void File_names_compare_with_digit_runs_as_numbers(string a, string b, int expected)
    {
        // Only the sign matters in a comparison, so the size of the result is left open.
        Assert.Equal(expected, Math.Sign(LevelTemplateLoader.CompareFileNames(a, b)));
        // Swapping the arguments must flip the sign; a comparison that broke this could make a
        // sort's result unpredictable.
        Assert.Equal(-expected, Math.Sign(LevelTemplateLoader.CompareFileNames(b, a)));
    }

    /// <summary>
    /// Skips the folder and so its minimum of seven files; errors name level_004.json as if the
    /// text had been read from there.
    /// </summary>
    private static LevelTemplate Parse(JsonObject level) =>
        LevelTemplateLoader.Parse(BrokenFile, System.Text.Encoding.UTF8.GetBytes(level.ToJsonString()));
}
