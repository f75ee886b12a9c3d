/*
 * Checks the economy JSON at two levels. The first class parses the shipped tables, then breaks
 * one field at a time in memory and compares the whole error text. The second class breaks a copy
 * on disk and runs the desktop program on it, checking exit code, error output and that no data
 * directory appears. The expected table length comes from the level files, so adding a level
 * without its economy records fails here.
 */
using System.Text.Json.Nodes;

namespace Vorlith.Tests.Economy;

/// <summary>The shipped economy files, and what a broken one says.</summary>
public class EconomyContentTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Reads the level files again on each access, so the expected count follows the content folder
    /// instead of a fixed number.
    /// </summary>
    static int ShippedLevels => LevelTemplateLoader.LoadAll(Path.Combine(Content, "levels")).Count;

    [Fact]
    public void The_shipped_tables_hold_one_record_per_shipped_level()
    {
        var data = EconomyAssets.Load(Content, ShippedLevels);
        Assert.Equal(ShippedLevels, data.Powerups.reviveData.Length);
        foreach (var type in Enum.GetValues<PowerupTypes>())
        {
            var p = data.Powerups.For(type);
            Assert.Equal(ShippedLevels, p.powerupCosts.Length);
            Assert.False(string.IsNullOrWhiteSpace(p.powerupName));
            Assert.NotNull(p.buttonPreviewSprite);
        }
        Assert.Equal("Coins", data.Currency.KEY_CURRENCY_OWNED);
    }

    static string Shipped => File.ReadAllText(Path.Combine(Content, PowerUpDataHolder.FOLDER, PowerUpDataHolder.FILE_NAME));

    /// <summary>
    /// The default JSON options throw on comments, so they are skipped here. Each call parses
    /// afresh, so one case's damage cannot reach the next.
    /// </summary>
    static JsonObject ShippedJson() => (JsonObject)JsonNode.Parse(Shipped, documentOptions: new System.Text.Json.JsonDocumentOptions
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    })!;

    /// <summary>
    /// The first text picks the edit in the test's switch and must match a case label exactly. The
    /// second is the message without its file name prefix.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "drop magnetData", "magnetData: missing" },
        { "drop one revive", $"reviveData: expected one record per level ({ShippedLevels} levels are shipped), found {ShippedLevels - 1}" },
        { "drop a syringe price", $"syringeData.powerupCosts: expected one record per level ({ShippedLevels} levels are shipped), found {ShippedLevels - 1}" },
        { "drop movesToAdd", "reviveData[0].movesToAdd: missing" },
        { "negative cost", "colorBombData.powerupCosts[2].baseCost: must be between 0 and 1000000, found -5" },
        { "zero multiplier", "magnetData.powerupCosts[0].multiplierValue: must be above 0 and at most 10, found 0" },
        { "empty name", "syringeData.powerupName: the text is empty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_table_names_the_file_and_the_field(string change, string message)
    {
        var json = ShippedJson();
        // There is no default branch: a misspelled change leaves the JSON intact, no exception
        // comes, and the test fails.
        switch (change)
        {
            case "drop magnetData": json.Remove("magnetData"); break;
            // Which record goes does not matter, only that the array ends one short; index 3 needs
            // at least four records.
            case "drop one revive": ((JsonArray)json["reviveData"]!).RemoveAt(3); break;
            case "drop a syringe price": ((JsonArray)json["syringeData"]!["powerupCosts"]!).RemoveAt(0); break;
            case "drop movesToAdd": ((JsonObject)json["reviveData"]![0]!).Remove("movesToAdd"); break;
            case "negative cost": json["colorBombData"]!["powerupCosts"]![2]!["baseCost"] = -5; break;
            case "zero multiplier": json["magnetData"]!["powerupCosts"]![0]!["multiplierValue"] = 0; break;
            // A single space, not an empty string: a blank name must be reported as empty too.
            case "empty name": json["syringeData"]!["powerupName"] = " "; break;
        }
        var e = Assert.Throws<ContentException>(() => PowerUpDataHolder.Parse(PowerUpDataHolder.FILE_NAME, json.ToJsonString(), ShippedLevels));
        Assert.Equal($"{PowerUpDataHolder.FILE_NAME}: {message}", e.Message);
    }

    [Fact]
    public void A_currency_file_without_a_key_text_is_refused()
    {
        var e = Assert.Throws<ContentException>(() => CurrencyData.Parse(CurrencyData.FILE_NAME, """{ "KEY_CURRENCY_OWNED": "" }"""));
        Assert.Equal("currency_data.json: KEY_CURRENCY_OWNED: the save key is empty", e.Message);
    }
}

/// <summary>The executable refuses broken economy content the way it refuses a broken level.</summary>
[Collection(nameof(Vorlith.Tests.Desktop.GameDiagnosticsCollection))]
public class EconomyContentRunTests
{
    /// <summary>
    /// Shares a collection with the other tests that run the program, since the environment
    /// variable set below belongs to the whole process.
    /// </summary>
    [Fact]
    public void A_missing_power_up_record_exits_three_naming_file_and_field_and_touches_nothing()
    {
        string content = EconomyScenario.MakeContent(null);
        // Only the path is made up here; the folder is not created, so finding it later would mean
        // that the program had written to it.
        string data = Path.Combine(Path.GetTempPath(), "vorlith-economy-run-" + Path.GetRandomFileName());
        var file = Path.Combine(content, PowerUpDataHolder.FOLDER, PowerUpDataHolder.FILE_NAME);
        // Renaming the key leaves valid JSON that has an unknown record and lacks a required one.
        // The quotes in the pattern limit the change to that exact key.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"syringeData\"", "\"syringeDataX\""));
        Environment.SetEnvironmentVariable(Vorlith.Desktop.Program.ContentDirectoryVariable, content);
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Vorlith.Desktop.Program.Run(["--headless", "--frames", "10", "--data-dir", data], stdout, stderr);
            Assert.Equal(Vorlith.Desktop.Program.ExitBadContent, code);
            var line = Assert.Single(stderr.ToString().Trim().Split('\n'));
            Assert.Contains("powerup_data.json", line);
            Assert.Contains("syringeDataX", line);
            Assert.False(Directory.Exists(data));
        }
        finally
        {
            // Setting the variable to null removes it, so later tests do not look for content in
            // the deleted folder.
            Environment.SetEnvironmentVariable(Vorlith.Desktop.Program.ContentDirectoryVariable, null);
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }
}
