/*
 * Checks the tutorials' content from three sides: the shipped file against the levels and
 * power-ups it teaches, small JSON texts that OnboardingAssets.Parse must refuse, and a boot with
 * the file missing. A refusal is a ContentException whose File and Field tell a designer where to
 * look, so the tests compare those rather than the whole message. AimLineTests is separate and
 * calls AimLineEnd on plain vectors.
 */
namespace Vorlith.Tests.Onboarding;

/// <summary>The tutorials' content file: the shipped one, and the faults a designer could write into it.</summary>
public class OnboardingContentTests
{
    /// <summary>
    /// This and Tray are valid lists, so a case that uses them fails for the field it is about and
    /// not for these.
    /// </summary>
    const string Cloud = """[{ "position": [0, 0], "jellyType": "Red", "targetAmount": 2 }]""";
    const string Tray = """[{ "targetAmount": 2, "jellyType": "Red" }]""";

    /// <summary>
    /// Wraps the fields as the only tutorial in the list, which is why the expected paths start
    /// with tutorials[0].
    /// </summary>
    static string One(string fields) => "{ \"tutorials\": [ { \"name\": \"A\", " + fields + " } ] }";

    [Fact]
    public void The_shipped_file_holds_one_tutorial_per_level_of_each_kind_on_the_levels_where_things_first_appear()
    {
        var assets = OnboardingAssets.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        // ToDictionary throws on a repeated key, so this line also proves that no two shipped
        // tutorials share a level.
        var byLevel = assets.tutorials.ToDictionary(t => t.activationLevel);
        Assert.Equal(OnboardingKind.OnboardingLevelOneAction, byLevel[0].type);
        var levels = LevelTemplateLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "content", "levels"));
        // Finds the lowest level index with a stone spawner. First throws if no level has one, so
        // removing the last stone from the levels fails here.
        int firstStone = Enumerable.Range(0, levels.Count).First(i => levels[i].jellySpawnersInScene.Any(s => s.MakesStone));
        int firstLock = Enumerable.Range(0, levels.Count).First(i => levels[i].jellySpawnersInScene.Any(s => s._isLockedJelly));
        Assert.Equal(OnboardingKind.ObstacleOnboardingActions, byLevel[firstStone].type);
        Assert.Equal(OnboardingKind.ObstacleOnboardingActions, byLevel[firstLock].type);
        Assert.Contains(byLevel[firstStone].spawnPoints, s => s.jelly.jellyType == JellyTypes.StoneBall);
        Assert.Contains(byLevel[firstLock].spawnPoints, s => s._isLockedJelly);
        foreach (var p in EconomyScene.Powerups)
        {
            // Single fails on none as well as on two, so each power-up needs exactly one tutorial,
            // placed on its unlock level.
            var t = assets.tutorials.Single(x => x.type == OnboardingKind.MagnetOnboardingActions && x._powerupType == p.Type);
            Assert.Equal(p.UnlockLevel, t.activationLevel);
        }
    }

    /// <summary>
    /// A left-out list is reported under its own name: the first case gives only a tray, so
    /// spawnPoints is named. The case with level -1 has no spawnPoints either, yet the level is
    /// what gets reported, so the order of the checks matters to these expectations.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"ObstacleOnboardingActions\", \"activationLevel\": 1, \"jellyTrayOverrides\": " + Tray, "tutorials[0].spawnPoints")]
    [InlineData("\"type\": \"ObstacleOnboardingActions\", \"activationLevel\": 1, \"spawnPoints\": " + Cloud, "tutorials[0].jellyTrayOverrides")]
    [InlineData("\"type\": \"Tutorial\", \"activationLevel\": 1", "tutorials[0].type")]
    [InlineData("\"type\": \"MagnetOnboardingActions\", \"activationLevel\": -1", "tutorials[0].activationLevel")]
    [InlineData("\"type\": \"MagnetOnboardingActions\", \"activationLevel\": 1, \"spawnPoints\": " + Cloud + ", \"_powerupType\": \"Hammer\"", "tutorials[0]._powerupType")]
    [InlineData("\"type\": \"MagnetOnboardingActions\", \"activationLevel\": 1, \"spawnPoints\": [{ \"position\": [0, 0], \"jellyType\": \"StoneBall\", \"_isLockedJelly\": true }]", "tutorials[0].spawnPoints[0]._isLockedJelly")]
    [InlineData("\"type\": \"MagnetOnboardingActions\", \"activationLevel\": 1, \"spawnPoints\": [{ \"position\": [9, 0], \"jellyType\": \"Red\" }]", "tutorials[0].spawnPoints[0].position[0]")]
    [InlineData("\"type\": \"MagnetOnboardingActions\", \"activationLevel\": 1, \"spawnPoints\": " + Cloud + ", \"headerTxt\": \"x\"", "tutorials[0].headerTxt")]
    [InlineData("\"type\": \"OnboardingLevelOneAction\", \"activationLevel\": 0, \"spawnPoints\": " + Cloud + ", \"jellyTrayOverrides\": " + Tray + ", \"_targetMergeSpawners\": " + Cloud, "tutorials[0]._targetMergeSpawners")]
    public void A_broken_tutorial_names_its_field(string fields, string field)
    {
        var e = Assert.Throws<ContentException>(() => OnboardingAssets.Parse(One(fields)));
        Assert.Equal(OnboardingAssets.FILE_NAME, e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Two_tutorials_on_one_level_are_refused()
    {
        string t(string name) => "{ \"name\": \"" + name + "\", \"type\": \"MagnetOnboardingActions\", \"activationLevel\": 2, \"spawnPoints\": " + Cloud + " }";
        var e = Assert.Throws<ContentException>(() => OnboardingAssets.Parse("{ \"tutorials\": [" + t("A") + ", " + t("B") + "] }"));
        // The later entry is blamed, index 1, while the message names the one that already holds
        // the level.
        Assert.Equal("tutorials[1].activationLevel", e.Field);
        Assert.Contains("\"A\"", e.Problem);
    }

    [Fact]
    public void A_missing_tutorials_file_stops_the_game_before_anything_is_shown()
    {
        // In a type name the compiler skips the string constant Cloud above, so this is the
        // CloudContent type under the other Cloud.
        using var content = new Cloud.CloudContent();
        File.Delete(Path.Combine(content.Path, OnboardingAssets.FOLDER, OnboardingAssets.FILE_NAME));
        var e = Assert.Throws<ContentException>(() => GameHarness.Boot(contentDir: content.Path));
        Assert.Equal(OnboardingAssets.FILE_NAME, e.File);
    }
}

/// <summary>The demonstrated aim line's end search.</summary>
public class AimLineTests
{
    [Theory]
    [InlineData(0f, 1f, 2f, 0f, 2f)]        // straight up: stops at the target's height
    [InlineData(1f, 1f, 1f, 1f, 1f)]        // diagonal: along the hand's direction
    [InlineData(1f, 0f, 3f, 0f, 0f)]        // level with the launch point: no line
    [InlineData(1f, -1f, 3f, 0f, 0f)]       // below it: no line
    public void The_line_follows_the_hand_up_to_the_targets_height(float hx, float hy, float targetY, float endX, float endY)
    {
        // With the launch point at the origin, the end is also the offset along the hand's
        // direction. For hand (1, 1) and height 1 the line must climb 1, so it is about 1.41 long
        // and ends near (1, 1).
        var end = AimDemonstrationLevel.AimLineEnd(System.Numerics.Vector3.Zero, new(hx, hy, 0f), targetY);
        // The tolerance leaves room for a search that stops close to the target's height and not
        // exactly on it.
        Assert.Equal(endX, end.X, 0.08f);
        Assert.Equal(endY, end.Y, 0.08f);
    }
}
