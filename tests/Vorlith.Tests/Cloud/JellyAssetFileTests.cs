/*
 * Checks the loaders of the three jelly data files from both sides: what good files yield and how
 * bad ones are reported. Broken spawn data is made by editing a fresh parse of the shipped file,
 * so each case differs from valid data in one respect; physics and merge data are short enough to
 * write inline. A failure must surface as a ContentException whose File, Field and Problem point
 * the content's author to the spot. The last test goes through a full boot, to show that the same
 * error also stops the game.
 */
using System.Text.Json.Nodes;

namespace Vorlith.Tests.Cloud;

/// <summary>The jelly data files: the shipped ones load, missing fields keep the code's defaults, broken ones are named.</summary>
public class JellyAssetFileTests
{
    static readonly string ShippedJelly = Path.Combine(AppContext.BaseDirectory, "content", "jelly");

    /// <summary>
    /// Parsed anew on each call, because the callers change the tree they get; a shared one would
    /// carry one case's damage into the next.
    /// </summary>
    static JsonObject SpawnData() => JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedJelly, JellySpawnDataHolder.FILE_NAME)))!.AsObject();

    [Fact]
    public void Shipped_files_load_with_every_type_and_the_documented_values()
    {
        var assets = JellyAssets.Load(ShippedJelly);

        // The order is part of the contract: entries of _distributionJelly and _colors belong to
        // the spawnable at the same index, so a reordered list would break those pairings.
        Assert.Equal(new[] { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple, JellyTypes.StoneBall },
            assets.SpawnData._spawnablesAvailable.Select(s => s.jellyType));
        Assert.Equal((1, 9, 0.32f, 1.6f), (assets.SpawnData.minJellyNumber, assets.SpawnData.maxJellyNumber,
            assets.SpawnData.minJellySize, assets.SpawnData.maxJellySize));
        Assert.Equal(5, assets.SpawnData.DistributionTypes.Length);
        Assert.Equal(6, assets.SpawnData._colors.Length);
        Assert.Equal((2f, 3f), (assets.Physics.attractionForce, assets.Physics.physicsCooldownTime));
        Assert.Equal(2f, assets.Merge.spawnedJellyColliderEnableDistance);
        Assert.Equal(50f, assets.Merge.blendShapeAmount);
    }

    [Fact]
    public void Fields_left_out_keep_the_codes_defaults()
    {
        // An empty object is valid physics data, as each of its fields has a default.
        var physics = JellyPhysicsSO.Parse("p.json", "{}");
        var merge = JellyMergeSO.Parse("m.json", """{ "mergeTweenTime": 0.5 }""");
        var spawn = SpawnData();
        // Only optional fields are taken out. _spawnablesAvailable has to stay, since a file
        // without it is refused.
        foreach (var f in new[] { "minJellyNumber", "maxJellyNumber", "minJellySize", "maxJellySize", "_distributionJelly" }) spawn.Remove(f);
        var holder = JellySpawnDataHolder.Parse("s.json", spawn.ToJsonString());

        Assert.Equal((2f, 3f), (physics.attractionForce, physics.physicsCooldownTime));
        Assert.Equal((2f, 0.5f, 0.5f, 0.2f, 2f, 0f, 50f), (merge.constantPullForce, merge.mergeTweenTime, merge.mergeDistanceOffset,
            merge.blendShapeMaxValueDistance, merge.spawnedJellyColliderEnableDistance, merge.obstacleActivationDelay, merge.blendShapeAmount));
        // The default sizes 0.1 and 0.5 differ from the shipped 0.32 and 1.6, which proves that
        // they come from the code and not from the file.
        Assert.Equal((1, 9, 0.1f, 0.5f), (holder.minJellyNumber, holder.maxJellyNumber, holder.minJellySize, holder.maxJellySize));
        Assert.Empty(holder._distributionJelly);
    }

    /// <summary>
    /// Each row holds a label, the edit that does the damage, the exact field path expected and a
    /// fragment of the problem text. Indexes in the paths count from 0 and follow the shipped
    /// order, so [5] is the StoneBall entry: removing it leaves that type missing, while
    /// overwriting it with "Red" is reported as a duplicate at [5] instead. A new row should break
    /// one thing only, or which error comes first starts to matter.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> BrokenSpawnData => new()
    {
        { "unknown field", s => s["maxJellyCount"] = 9, "maxJellyCount", "unknown field" },
        { "near-miss name", s => s["spawnablesAvailable"] = new JsonArray(), "spawnablesAvailable", "did you mean \"_spawnablesAvailable\"" },
        { "no spawnables", s => s.Remove("_spawnablesAvailable"), "_spawnablesAvailable", "missing required field" },
        { "stone missing", s => s["_spawnablesAvailable"]!.AsArray().RemoveAt(5), "_spawnablesAvailable", "StoneBall is missing" },
        { "type twice", s => s["_spawnablesAvailable"]!.AsArray()[5] = "Red", "_spawnablesAvailable[5]", "Red is listed twice" },
        { "chain has no template", s => s["_spawnablesAvailable"]!.AsArray()[5] = "ChainBall", "_spawnablesAvailable[5]", "not a jelly type here" },
        { "type in lower case", s => s["_spawnablesAvailable"]!.AsArray()[0] = "red", "_spawnablesAvailable[0]", "did you mean \"Red\"" },
        { "counts reversed", s => { s["minJellyNumber"] = 6; s["maxJellyNumber"] = 3; }, "maxJellyNumber", "must be at least minJellyNumber (6)" },
        { "count of ten", s => s["maxJellyNumber"] = 10, "maxJellyNumber", "must be between 1 and 9, found 10" },
        { "size zero", s => s["minJellySize"] = 0, "minJellySize", "must be between 0.05 and 3" },
        { "distribution out of step", s => s["_distributionJelly"]!.AsArray()[1] = "Red", "_distributionJelly[1]", "belongs to _spawnablesAvailable[1] (Blue), found Red" },
        { "gradient out of step", s => s["_colors"]!.AsArray()[2]!["jellyType"] = "Green", "_colors[2].jellyType", "belongs to _spawnablesAvailable[2] (Yellow)" },
        { "gradient keys backwards", s => s["_colors"]!.AsArray()[0]!["keys"]!.AsArray()[1]!["time"] = -0.5, "_colors[0].keys[1].time", "must be between 0 and 1" },
        { "gradient keys out of order", s => s["_colors"]!.AsArray()[0]!["keys"] = JsonNode.Parse("""[{"time": 0.8, "color": "#FFFFFF"}, {"time": 0.2, "color": "#000000"}]"""),
            "_colors[0].keys[1].time", "keys must run in order of time" },
        { "no gradients", s => s["_colors"] = new JsonArray(), "_colors", "at least one gradient" },
        { "bad colour", s => s["_projectionColors"]!.AsArray()[0]!["color"] = "red", "_projectionColors[0].color", "\"red\" is not a colour" },
        { "colour without type", s => s["_projectionColors"]!.AsArray()[0]!.AsObject().Remove("jellyType"), "_projectionColors[0].jellyType", "missing required field" },
        { "more colours than types", s => s["_projectionColors"]!.AsArray().Add(JsonNode.Parse("""{"jellyType": "Red", "color": "#FFFFFF"}""")),
            "_projectionColors", "7 entries but only 6 spawnables" },
    };

    [Theory]
    [MemberData(nameof(BrokenSpawnData))]
    public void Broken_spawn_data_names_the_file_the_field_and_the_problem(string name, Action<JsonObject> breakIt, string field, string problem)
    {
        var spawn = SpawnData();
        breakIt(spawn);
        // Assert.Throws accepts this exact type only, so a raw JSON or cast exception escaping
        // from the parser fails the case.
        var e = Assert.Throws<ContentException>(() => JellySpawnDataHolder.Parse("jelly_spawn_data.json", spawn.ToJsonString()));
        // The field has to match exactly but the problem only in part, so wording around the
        // fragment may change. The row's label goes into the message, because all rows share this
        // one assert.
        Assert.True(e.Field == field && e.Problem.Contains(problem), $"{name}: {e.Message}");
        Assert.Equal("jelly_spawn_data.json", e.File);
    }

    /// <summary>
    /// "(file)" stands in the field when the document as a whole is at fault. A syntax error gives
    /// a position instead: the truncated object is 23 characters long, so the parser stops at
    /// column 24, just past its end.
    /// </summary>
    [Theory]
    [InlineData("""{ "attractionForce": 0 }""", "attractionForce", "must be above 0")]
    [InlineData("""{ "attractionForce": "2" }""", "attractionForce", "expected a number")]
    [InlineData("""{ "physicsCooldownTime": 3, "physicsCooldownTime": 4 }""", "physicsCooldownTime", "given twice")]
    [InlineData("""[1, 2]""", "(file)", "expected an object")]
    [InlineData("""{ "attractionForce": 2 """, "line 1, column 24", "not valid JSON")]
    [InlineData("  ", "(file)", "the file is empty")]
    public void Broken_physics_data_is_named(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => JellyPhysicsSO.Parse("jelly_physics.json", json));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Broken_merge_data_is_named()
    {
        var e = Assert.Throws<ContentException>(() => JellyMergeSO.Parse("jelly_merge.json", """{ "blendShapeAmount": 150 }"""));
        // The limits are part of the message, and the offending value is repeated so that it can
        // be searched for in the file.
        Assert.Equal(("blendShapeAmount", "must be between 0 and 100, found 150"), (e.Field, e.Problem));
    }

    [Fact]
    public void A_missing_data_file_stops_the_boot_with_its_name()
    {
        // The file is deleted from a temporary copy of the content, which leaves the shipped
        // folder whole for the other tests; disposing the copy removes it.
        using var content = new CloudContent(editJellyFolder: dir => File.Delete(Path.Combine(dir, JellyMergeSO.FILE_NAME)));
        // No harness comes back when the boot throws, so there is none to dispose here.
        var e = Assert.Throws<ContentException>(() => GameHarness.Boot(contentDir: content.Path));
        Assert.Equal(("jelly_merge.json", "(file)"), (e.File, e.Field));
        Assert.Contains("data file not found", e.Problem);
    }
}
