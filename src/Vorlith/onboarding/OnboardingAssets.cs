/*
 * Turns the tutorial JSON into immutable records and gives up with an error at the first broken
 * rule, so a caller gets either a fully checked set or an exception. Load and Parse differ in
 * where the text comes from and share Read, which hands list items to ReadTutorial and then
 * compares the tutorials with one another. ReadTutorial collects the fields first and checks
 * afterwards what they require of each other, using small readers for texts, enums, points,
 * jellies and balls. The field path is passed down through these calls so that an error can name
 * the spot.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Onboarding;

/// <summary>The kinds of tutorial a template can run, by the component that plays it.</summary>
public enum OnboardingKind { OnboardingLevelOneAction, MagnetOnboardingActions, ObstacleOnboardingActions }

/// <summary>One jelly of a tutorial cloud: where it sits (from the tutorial cloud's centre), what it is.</summary>
public readonly record struct OnboardingSpawner(Vector2 position, Jelly jelly, bool _isLockedJelly, bool _isSingleLock);

/// <summary>One tutorial of content/onboarding/onboarding_data.json.</summary>
public sealed record OnboardingTemplate
{
    public required string name { get; init; }
    public required OnboardingKind type { get; init; }
    /// <summary>The level index (level 1 is 0) the tutorial runs at.</summary>
    public required int activationLevel { get; init; }
    public string headerText { get; init; } = "";
    public string descriptionText { get; init; } = "";
    public string topHeaderText { get; init; } = "";
    /// <summary>
    /// Starts as Empty, not default: a default ImmutableArray throws when asked for IsEmpty, which
    /// ReadTutorial does even when the field was left out of the file.
    /// </summary>
    public ImmutableArray<OnboardingSpawner> spawnPoints { get; init; } = ImmutableArray<OnboardingSpawner>.Empty;
    public ImmutableArray<Jelly> jellyTrayOverrides { get; init; } = ImmutableArray<Jelly>.Empty;
    /// <summary>The point aimed at or tapped, from the cloud's centre.</summary>
    public Vector2 targetPoint { get; init; }
    public PowerupTypes _powerupType { get; init; }
    public float _powerupRadius { get; init; } = 0.4f;
    public string _collectionHeader { get; init; } = "";
    public string _collectionDescription { get; init; } = "";
    public ImmutableArray<OnboardingSpawner> _targetMergeSpawners { get; init; } = ImmutableArray<OnboardingSpawner>.Empty;
}

/// <summary>The tutorials, read and checked once at start-up.</summary>
public sealed class OnboardingAssets
{
    public const string FOLDER = "onboarding";
    public const string FILE_NAME = "onboarding_data.json";
    public const int MAX_TUTORIALS = 32;
    public const int MAX_JELLIES = 16;
    /// <summary>
    /// Bounds both coordinates of a point, from -4 to 4, and also serves as the largest power-up
    /// radius.
    /// </summary>
    public const float MAX_OFFSET = 4f;
    public const int MAX_TEXT = 200;

    /// <summary>
    /// In file order; a set that came through Read holds no two tutorials with the same level or
    /// the same name.
    /// </summary>
    public ImmutableArray<OnboardingTemplate> tutorials { get; init; } = ImmutableArray<OnboardingTemplate>.Empty;

    static readonly string[] RootFields = { nameof(tutorials) };
    /// <summary>
    /// The JSON keys are the member names themselves, so renaming a member of OnboardingTemplate
    /// changes the key the content file must use. A new field needs an entry here and a case in
    /// ReadTutorial.
    /// </summary>
    static readonly string[] Fields =
    {
        nameof(OnboardingTemplate.name), nameof(OnboardingTemplate.type), nameof(OnboardingTemplate.activationLevel),
        nameof(OnboardingTemplate.headerText), nameof(OnboardingTemplate.descriptionText), nameof(OnboardingTemplate.topHeaderText),
        nameof(OnboardingTemplate.spawnPoints), nameof(OnboardingTemplate.jellyTrayOverrides), nameof(OnboardingTemplate.targetPoint),
        nameof(OnboardingTemplate._powerupType), nameof(OnboardingTemplate._powerupRadius), nameof(OnboardingTemplate._collectionHeader),
        nameof(OnboardingTemplate._collectionDescription), nameof(OnboardingTemplate._targetMergeSpawners),
    };
    /// <summary>
    /// A jelly's amount and type lie flat beside its position in the JSON, although the record
    /// nests them in a Jelly. These strings must match the case labels in Spawners.
    /// </summary>
    static readonly string[] SpawnerFields = { "position", "targetAmount", "jellyType", "_isLockedJelly", "_isSingleLock" };
    static readonly string[] JellyFields = { "targetAmount", "jellyType" };
    /// <summary>
    /// A cloud may contain stones; the list for tray balls below leaves them out, so a stone there
    /// is outside the types handed to ReadType.
    /// </summary>
    static readonly JellyTypes[] CloudTypes =
        { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple, JellyTypes.StoneBall };
    static readonly JellyTypes[] BallTypes = { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple };

    /// <exception cref="ContentException">The file is missing or breaks a rule.</exception>
    public static OnboardingAssets Load(string contentDirectory) =>
        DataAssetReader.Load(Path.Combine(contentDirectory, FOLDER, FILE_NAME), Read);

    /// <summary>
    /// Takes the same route as Load from text in memory, with the usual file name standing as the
    /// source in errors.
    /// </summary>
    public static OnboardingAssets Parse(string json) =>
        DataAssetReader.Parse(FILE_NAME, System.Text.Encoding.UTF8.GetBytes(json), Read);

    static OnboardingAssets Read(DataAssetReader r, JsonElement root)
    {
        // Stays empty if the callback is not run for the field, which gives a set without
        // tutorials.
        var list = ImmutableArray<OnboardingTemplate>.Empty;
        r.ForEachField(root, "", RootFields, (_, v, f) =>
        {
            r.ExpectList(v, f);
            // The length is checked before any item is read, so an oversized list costs no parsing
            // of its entries.
            if (v.GetArrayLength() > MAX_TUTORIALS) throw r.Fail(f, $"at most {MAX_TUTORIALS} tutorials, found {v.GetArrayLength()}");
            var b = ImmutableArray.CreateBuilder<OnboardingTemplate>();
            int i = 0;
            foreach (var item in v.EnumerateArray()) b.Add(ReadTutorial(r, item, DataAssetReader.Item(f, i++)));
            list = b.ToImmutable();
        });
        // Compares each tutorial with those before it, so the error points at the later one of a
        // pair. With 32 tutorials that is 496 pairs at most, cheap enough without a lookup table.
        // If a pair shares both level and name, the level is reported.
        for (int i = 0; i < list.Length; i++)
            for (int j = 0; j < i; j++)
            {
                if (list[i].activationLevel == list[j].activationLevel)
                    throw r.Fail(DataAssetReader.Join(DataAssetReader.Item("tutorials", i), "activationLevel"),
                        $"level {list[i].activationLevel} already has the tutorial \"{list[j].name}\"; one tutorial per level");
                if (list[i].name == list[j].name)
                    throw r.Fail(DataAssetReader.Join(DataAssetReader.Item("tutorials", i), "name"), $"\"{list[i].name}\" is given twice");
            }
        return new OnboardingAssets { tutorials = list };
    }

    static OnboardingTemplate ReadTutorial(DataAssetReader r, JsonElement v, string path)
    {
        // These three stay null until their field is read, which tells a missing field from a
        // given one: level 0 is a valid value and could not serve as a mark for absence.
        string? name = null;
        OnboardingKind? kind = null;
        int? level = null;
        // The required members must be set to create the record at all. These values are
        // placeholders: the checks below throw before the record is returned, or the real values
        // replace them.
        var t = new OnboardingTemplate { name = "", type = OnboardingKind.ObstacleOnboardingActions, activationLevel = 0 };
        r.ForEachField(v, path, Fields, (field, value, f) =>
        {
            // Optional fields replace t with a changed copy, so a field that is not in the file
            // keeps the default declared in OnboardingTemplate.
            switch (field)
            {
                case nameof(OnboardingTemplate.name): name = Text(r, value, f); break;
                case nameof(OnboardingTemplate.type): kind = ReadEnum<OnboardingKind>(r, value, f); break;
                case nameof(OnboardingTemplate.activationLevel): level = r.ReadInt(value, f, 0, LevelManager.MAX_LEVEL_INDEX); break;
                case nameof(OnboardingTemplate.headerText): t = t with { headerText = Text(r, value, f) }; break;
                case nameof(OnboardingTemplate.descriptionText): t = t with { descriptionText = Text(r, value, f) }; break;
                case nameof(OnboardingTemplate.topHeaderText): t = t with { topHeaderText = Text(r, value, f) }; break;
                case nameof(OnboardingTemplate.spawnPoints): t = t with { spawnPoints = Spawners(r, value, f) }; break;
                case nameof(OnboardingTemplate.jellyTrayOverrides): t = t with { jellyTrayOverrides = Balls(r, value, f) }; break;
                case nameof(OnboardingTemplate.targetPoint): t = t with { targetPoint = Point(r, value, f) }; break;
                case nameof(OnboardingTemplate._powerupType): t = t with { _powerupType = ReadEnum<PowerupTypes>(r, value, f) }; break;
                // The lower bound is exclusive: 0 is refused, 4 is the largest radius, and 0.4
                // holds when the field is left out.
                case nameof(OnboardingTemplate._powerupRadius): t = t with { _powerupRadius = r.ReadFloat(value, f, 0f, MAX_OFFSET, minExclusive: true) }; break;
                case nameof(OnboardingTemplate._collectionHeader): t = t with { _collectionHeader = Text(r, value, f) }; break;
                case nameof(OnboardingTemplate._collectionDescription): t = t with { _collectionDescription = Text(r, value, f) }; break;
                case nameof(OnboardingTemplate._targetMergeSpawners): t = t with { _targetMergeSpawners = Spawners(r, value, f) }; break;
            }
        });
        // Rules that span the whole tutorial wait until here because JSON fields may come in any
        // order; the type, for one, may follow the lists it makes demands on.
        if (name == null || name.Length == 0) throw r.Fail(DataAssetReader.Join(path, "name"), "missing: every tutorial needs a name");
        if (kind == null) throw r.Fail(DataAssetReader.Join(path, "type"), $"missing (use {string.Join(", ", Enum.GetNames<OnboardingKind>())})");
        if (level == null) throw r.Fail(DataAssetReader.Join(path, "activationLevel"), "missing: the level index the tutorial runs at");
        t = t with { name = name, type = kind.Value, activationLevel = level.Value };
        if (t.spawnPoints.IsEmpty) throw r.Fail(DataAssetReader.Join(path, "spawnPoints"), "missing or empty: the tutorial needs a cloud");
        // The power-up tutorial shoots nothing, so it alone may do without tray balls.
        if (t.type != OnboardingKind.MagnetOnboardingActions && t.jellyTrayOverrides.IsEmpty)
            throw r.Fail(DataAssetReader.Join(path, "jellyTrayOverrides"), "missing or empty: the aim demonstration shoots a tray ball");
        // One blue jelly in the list is enough to pass; other colours may stand beside it.
        if (t.type == OnboardingKind.OnboardingLevelOneAction && !t._targetMergeSpawners.Any(s => s.jelly.jellyType == JellyTypes.Blue))
            throw r.Fail(DataAssetReader.Join(path, "_targetMergeSpawners"), "needs blue jellies: the collect demonstration merges the blue ones");
        return t;
    }

    static string Text(DataAssetReader r, JsonElement v, string f)
    {
        // Checking the kind first gives null, numbers and objects an error that says what was
        // found.
        if (v.ValueKind != JsonValueKind.String) throw r.Fail(f, $"expected a text in quotes, found {DataAssetReader.Describe(v)}");
        var text = r.Text(v, f);
        // Length counts UTF-16 units, so a character outside the basic plane, such as most emoji,
        // uses two of the 200.
        if (text.Length > MAX_TEXT) throw r.Fail(f, $"at most {MAX_TEXT} characters, found {text.Length}");
        return text;
    }

    /// <summary>
    /// Matches the exact member name, case included. Enum.TryParse would also take a number in
    /// quotes such as "1"; here that ends in the error listing the names.
    /// </summary>
    static T ReadEnum<T>(DataAssetReader r, JsonElement v, string f) where T : struct, Enum
    {
        var text = v.ValueKind == JsonValueKind.String ? r.Text(v, f) : "";
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
        throw r.Fail(f, $"expected one of {string.Join(", ", Enum.GetNames<T>())}, found {DataAssetReader.Describe(v)}");
    }

    static Vector2 Point(DataAssetReader r, JsonElement v, string f)
    {
        r.ExpectList(v, f);
        // The count must be checked before v[0] and v[1] are read, since indexing past the end of
        // a JSON array throws an error without the field's path. [1, 2] passes; [1, 2, 0] is
        // refused.
        if (v.GetArrayLength() != 2) throw r.Fail(f, $"expected [x, y], found {v.GetArrayLength()} numbers");
        return new Vector2(r.ReadFloat(v[0], DataAssetReader.Item(f, 0), -MAX_OFFSET, MAX_OFFSET),
                           r.ReadFloat(v[1], DataAssetReader.Item(f, 1), -MAX_OFFSET, MAX_OFFSET));
    }

    /// <summary>
    /// Reads both the tutorial cloud and the merge jellies. An empty list is accepted here;
    /// ReadTutorial decides which lists must have entries.
    /// </summary>
    static ImmutableArray<OnboardingSpawner> Spawners(DataAssetReader r, JsonElement v, string path)
    {
        r.ExpectList(v, path);
        if (v.GetArrayLength() > MAX_JELLIES) throw r.Fail(path, $"at most {MAX_JELLIES} jellies, found {v.GetArrayLength()}");
        var b = ImmutableArray.CreateBuilder<OnboardingSpawner>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string p = DataAssetReader.Item(path, i++);
            // Declared inside the loop so that nothing carries over from the previous jelly. A
            // null position means it was not given, as opposed to [0, 0], the cloud's centre.
            Vector2? at = null;
            Jelly? jelly = null;
            bool locked = false, single = false;
            // An entry without targetAmount counts as a stack of 1.
            int amount = 1;
            JellyTypes? type = null;
            r.ForEachField(item, p, SpawnerFields, (field, value, f) =>
            {
                switch (field)
                {
                    case "position": at = Point(r, value, f); break;
                    case "targetAmount": amount = r.ReadInt(value, f, LevelTemplateLoader.MIN_STACK_COUNT, LevelTemplateLoader.MAX_STACK_COUNT); break;
                    case "jellyType": type = r.ReadType(value, f, CloudTypes); break;
                    case "_isLockedJelly": locked = Bool(r, value, f); break;
                    case "_isSingleLock": single = Bool(r, value, f); break;
                }
            });
            if (at == null) throw r.Fail(DataAssetReader.Join(p, "position"), "missing");
            if (type == null) throw r.Fail(DataAssetReader.Join(p, "jellyType"), "missing");
            // Tested after all fields are in, as the lock may be written before the type.
            if (locked && type == JellyTypes.StoneBall) throw r.Fail(DataAssetReader.Join(p, "_isLockedJelly"), "a stone cannot be locked");
            jelly = new Jelly(amount, type.Value);
            b.Add(new OnboardingSpawner(at.Value, jelly.Value, locked, single));
        }
        return b.ToImmutable();
    }

    /// <summary>
    /// Like Spawners but without position and locks, for the balls in the tray. The order in the
    /// file is kept.
    /// </summary>
    static ImmutableArray<Jelly> Balls(DataAssetReader r, JsonElement v, string path)
    {
        r.ExpectList(v, path);
        if (v.GetArrayLength() > MAX_JELLIES) throw r.Fail(path, $"at most {MAX_JELLIES} balls, found {v.GetArrayLength()}");
        var b = ImmutableArray.CreateBuilder<Jelly>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string p = DataAssetReader.Item(path, i++);
            int amount = 1;
            JellyTypes? type = null;
            r.ForEachField(item, p, JellyFields, (field, value, f) =>
            {
                // The else branch takes any other field as the type, so JellyFields must hold just
                // these two names; a third would need its own branch.
                if (field == "targetAmount") amount = r.ReadInt(value, f, LevelTemplateLoader.MIN_STACK_COUNT, LevelTemplateLoader.MAX_STACK_COUNT);
                else type = r.ReadType(value, f, BallTypes);
            });
            if (type == null) throw r.Fail(DataAssetReader.Join(p, "jellyType"), "missing");
            b.Add(new Jelly(amount, type.Value));
        }
        return b.ToImmutable();
    }

    /// <summary>
    /// Accepts the JSON literals alone: "true" in quotes, 1 and null are refused.
    /// </summary>
    static bool Bool(DataAssetReader r, JsonElement v, string f) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw r.Fail(f, $"expected true or false, found {DataAssetReader.Describe(v)}"),
    };
}
