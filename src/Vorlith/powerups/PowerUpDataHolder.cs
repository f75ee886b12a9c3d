/*
 * Turns the power-up JSON into price and revive tables, checking each value as it is read. Load
 * and Parse both lead to Read, which walks the root fields and hands each one to ReadPowerup or to
 * ReadList with a record reader. Each object reader notes the field names it meets, and Require
 * then fails on a required name that never came up. A broken rule ends in an exception, so callers
 * get a complete holder or none. Lists must match the level count, because prices are looked up by
 * level index.
 */
using System.Text.Json;
using Vorlith.Core;
using Vorlith.Platform;

namespace Vorlith.PowerUps;

/// <summary>Price of a power-up in one level: the first purchase, and the factor after each one.</summary>
public sealed record PowerupCostData(int baseCost, float multiplierValue);

/// <summary>The second chance of one level: its first price, the factor per revive, the moves it gives.</summary>
public sealed record ReviveDataHolder(int baseCost, float multiplier, int movesToAdd);

/// <summary>One power-up's shop data: a price per level, its name, description and pictures.</summary>
public sealed class PowerupData
{
    /// <summary>
    /// Empty until a table is read, so code that indexes it has to check the length first, as
    /// PowerupButton does.
    /// </summary>
    public PowerupCostData[] powerupCosts = Array.Empty<PowerupCostData>();
    public string powerupName = "";
    public string powerupDescription = "";
    /// <summary>
    /// Optional in the file; stays null when the field is left out.
    /// </summary>
    public Sprite? buttonPreviewSprite;
    public Sprite? buyPopupPreviewSprite;
}

/// <summary>
/// The power-up and revive tables (content/powerups/powerup_data.json): one price record and one revive
/// record per level of the level list, indexed by the template played.
/// </summary>
public sealed class PowerUpDataHolder
{
    public const string FOLDER = "powerups";
    public const string FILE_NAME = "powerup_data.json";

    public ReviveDataHolder[] reviveData = Array.Empty<ReviveDataHolder>();
    public PowerupData colorBombData = new();
    public PowerupData magnetData = new();
    public PowerupData syringeData = new();

    /// <summary>The record of a power-up; the magnet's for any other value.</summary>
    public PowerupData For(PowerupTypes type) => type switch
    {
        PowerupTypes.ColorBomb => colorBombData,
        PowerupTypes.Syringe => syringeData,
        _ => magnetData,
    };

    /// <summary>Prices above this would never be affordable; a typo in the table is caught instead.</summary>
    public const int MAX_COST = 1_000_000;
    /// <summary>
    /// Upper bound for movesToAdd; the lower bound, 1, is given where the field is read.
    /// </summary>
    public const int MAX_MOVES_TO_ADD = 100;
    /// <summary>
    /// Upper bound shared by the purchase and the revive factor; both must also be above 0.
    /// </summary>
    public const float MAX_MULTIPLIER = 10f;

    /// <summary>
    /// Built with nameof, so renaming a C# field also changes the name expected in the JSON, and
    /// the content file must change with it.
    /// </summary>
    static readonly string[] Fields = { nameof(reviveData), nameof(colorBombData), nameof(magnetData), nameof(syringeData) };
    /// <summary>
    /// The order matters: ReadPowerup requires the first three names and treats the two pictures
    /// after them as optional. A new required field belongs before the pictures, with the slice
    /// there widened to match.
    /// </summary>
    static readonly string[] PowerupFields =
        { nameof(PowerupData.powerupCosts), nameof(PowerupData.powerupName), nameof(PowerupData.powerupDescription),
          nameof(PowerupData.buttonPreviewSprite), nameof(PowerupData.buyPopupPreviewSprite) };
    static readonly string[] CostFields = { nameof(PowerupCostData.baseCost), nameof(PowerupCostData.multiplierValue) };
    static readonly string[] ReviveFields = { nameof(ReviveDataHolder.baseCost), nameof(ReviveDataHolder.multiplier), nameof(ReviveDataHolder.movesToAdd) };

    /// <summary>Reads the file; every table must have exactly levelCount records.</summary>
    /// <exception cref="ContentException">The file is missing, a record or field is missing, or a value breaks a rule.</exception>
    public static PowerUpDataHolder Load(string path, int levelCount) => DataAssetReader.Load(path, (r, root) => Read(r, root, levelCount));

    /// <summary>
    /// Reads the same format from a string, under the same rules as Load; the text becomes UTF-8
    /// bytes because the reader works on bytes.
    /// </summary>
    public static PowerUpDataHolder Parse(string fileName, string json, int levelCount) =>
        DataAssetReader.Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json), (r, root) => Read(r, root, levelCount));

    static PowerUpDataHolder Read(DataAssetReader r, JsonElement root, int levelCount)
    {
        var data = new PowerUpDataHolder();
        // Filled by the callback below and compared with Fields once the walk is over, since only
        // then is it known that a name is absent.
        var seen = new List<string>();
        r.ForEachField(root, "", Fields, (name, v, f) =>
        {
            seen.Add(name);
            switch (name)
            {
                case nameof(reviveData): data.reviveData = ReadList(r, v, f, levelCount, ReadRevive); break;
                case nameof(colorBombData): data.colorBombData = ReadPowerup(r, v, f, levelCount); break;
                case nameof(magnetData): data.magnetData = ReadPowerup(r, v, f, levelCount); break;
                case nameof(syringeData): data.syringeData = ReadPowerup(r, v, f, levelCount); break;
            }
        });
        Require(r, "", Fields, seen);
        return data;
    }

    static PowerupData ReadPowerup(DataAssetReader r, JsonElement v, string path, int levelCount)
    {
        var p = new PowerupData();
        var seen = new List<string>();
        r.ForEachField(v, path, PowerupFields, (name, value, f) =>
        {
            seen.Add(name);
            switch (name)
            {
                case nameof(PowerupData.powerupCosts): p.powerupCosts = ReadList(r, value, f, levelCount, ReadCost); break;
                case nameof(PowerupData.powerupName): p.powerupName = ReadText(r, value, f); break;
                case nameof(PowerupData.powerupDescription): p.powerupDescription = ReadText(r, value, f); break;
                case nameof(PowerupData.buttonPreviewSprite): p.buttonPreviewSprite = new Sprite(ReadText(r, value, f)); break;
                case nameof(PowerupData.buyPopupPreviewSprite): p.buyPopupPreviewSprite = new Sprite(ReadText(r, value, f)); break;
            }
        });
        // Only the costs, name and description must be present; the pictures may be missing.
        Require(r, path, PowerupFields[..3], seen);
        // Runs after the walk so that the order of the two fields in the file doesn't matter. A
        // popup without its own picture uses the button's, and with neither in the file both stay
        // null.
        p.buyPopupPreviewSprite ??= p.buttonPreviewSprite;
        return p;
    }

    static PowerupCostData ReadCost(DataAssetReader r, JsonElement v, string path)
    {
        // These starting values never reach a record: both fields are required, so Require throws
        // unless each was read.
        int cost = 0;
        float multiplier = 1f;
        var seen = new List<string>();
        r.ForEachField(v, path, CostFields, (name, value, f) =>
        {
            seen.Add(name);
            // A price of 0 is accepted, a factor of 0 is not: the allowed factor is above 0 and up
            // to MAX_MULTIPLIER. The else branch takes any name but baseCost, so a third name in
            // CostFields would need a branch of its own.
            if (name == nameof(PowerupCostData.baseCost)) cost = r.ReadInt(value, f, 0, MAX_COST);
            else multiplier = r.ReadFloat(value, f, 0f, MAX_MULTIPLIER, minExclusive: true);
        });
        Require(r, path, CostFields, seen);
        return new PowerupCostData(cost, multiplier);
    }

    static ReviveDataHolder ReadRevive(DataAssetReader r, JsonElement v, string path)
    {
        int cost = 0, moves = 1;
        float multiplier = 1f;
        var seen = new List<string>();
        r.ForEachField(v, path, ReviveFields, (name, value, f) =>
        {
            seen.Add(name);
            switch (name)
            {
                case nameof(ReviveDataHolder.baseCost): cost = r.ReadInt(value, f, 0, MAX_COST); break;
                case nameof(ReviveDataHolder.multiplier): multiplier = r.ReadFloat(value, f, 0f, MAX_MULTIPLIER, minExclusive: true); break;
                // At least 1, so a revive always gives a move to play.
                case nameof(ReviveDataHolder.movesToAdd): moves = r.ReadInt(value, f, 1, MAX_MOVES_TO_ADD); break;
            }
        });
        Require(r, path, ReviveFields, seen);
        return new ReviveDataHolder(cost, multiplier, moves);
    }

    static T[] ReadList<T>(DataAssetReader r, JsonElement v, string path, int levelCount, Func<DataAssetReader, JsonElement, string, T> read)
    {
        r.ExpectList(v, path);
        int count = v.GetArrayLength();
        // Too many records fail just like too few: with 40 levels, both 39 and 41 records are
        // refused. Adding a level therefore means adding a record to each cost list and to the
        // revive list.
        if (count != levelCount)
            throw r.Fail(path, $"expected one record per level ({levelCount} levels are shipped), found {count}");
        var list = new T[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The path carries the record's index, so an error inside a record points to the one
            // at fault.
            list[i] = read(r, item, DataAssetReader.Item(path, i));
            i++;
        }
        return list;
    }

    static string ReadText(DataAssetReader r, JsonElement v, string f) => ReadNonEmptyText(r, v, f, "a text", "the text");

    /// <summary>A text in quotes with something besides spaces in it; what names it in the messages.</summary>
    internal static string ReadNonEmptyText(DataAssetReader r, JsonElement v, string f, string kind, string what)
    {
        if (v.ValueKind != JsonValueKind.String) throw r.Fail(f, $"expected {kind} in quotes, found {DataAssetReader.Describe(v)}");
        string text = r.Text(v, f);
        // Trim serves only this test; the text is returned with its outer spaces kept.
        if (text.Trim().Length == 0) throw r.Fail(f, $"{what} is empty");
        return text;
    }

    static void Require(DataAssetReader r, string path, string[] required, List<string> seen)
    {
        // Goes in the order of the required list and stops at the first absent name, so one error
        // is reported at a time.
        foreach (var name in required)
            if (!seen.Contains(name)) throw r.Fail(DataAssetReader.Join(path, name), "missing");
    }
}
