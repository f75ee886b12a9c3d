/*
 * Turns a folder of level JSON files into checked LevelTemplate objects in play order. LoadAll
 * sorts the files and passes each through LoadFile to Parse, which opens the JSON and gives its
 * root to a TemplateReader made for that file. ReadLevel first reads the fields in whatever order
 * they come, checking each on its own, then builds the template and runs CheckWhole for the rules
 * that compare fields. A Field value travels down the read methods so that Fail can name the exact
 * place of a problem. The static fields are tables that are only read, so no state passes from one
 * file to the next.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;
using Vorlith.Core;

namespace Vorlith.Board;

/// <summary>
/// Reads the level templates from their JSON files and checks them before the game starts.
/// The format and every rule are described in docs/content.md.
/// </summary>
/// <remarks>
/// Runs once at start-up. Every problem becomes a <see cref="ContentException"/> naming the file,
/// the field path (for example <c>jellySpawnersInScene[3]._overrideValues.jellyType</c>) and what is wrong;
/// the first problem found stops the load.
/// </remarks>
public static class LevelTemplateLoader
{
    /// <summary>After the last level the game replays templates drawn from the seventh on, so it needs more than six.</summary>
    public const int MINIMUM_LEVEL_COUNT = 7;

    /// <summary>Stack counts a template may give a jelly or a tray ball.</summary>
    public const int MIN_STACK_COUNT = 1, MAX_STACK_COUNT = 9;

    /// <summary>Largest target amount: the running amount is kept between 0 and 100.</summary>
    public const int MAX_TARGET_AMOUNT = 100;

    // Ranges of the numbers in a level: wide enough for any level that fits the portrait view
    // (about 9.8 units across at the cloud), narrow enough that no value breaks the physics or the frame rate.
    public const int MAX_MONEY_ON_WIN = 10000;
    /// <summary>
    /// The lower bound, 1, is given where the field is read, so a level has at least one move.
    /// </summary>
    public const int MAX_MOVE_COUNT = 500;
    /// <summary>
    /// Zero is accepted too and differs from leaving the field out, which gives the default of 1.
    /// </summary>
    public const int MAX_NEW_JELLY_SPAWN_COUNT = 5;
    /// <summary>
    /// Caps the list while it is read; an empty list passes that cap and is refused later by
    /// CheckWhole.
    /// </summary>
    public const int MAX_SPAWNERS = 60;
    public const int MAX_TRAY_OVERRIDE = 100;
    /// <summary>Largest |x| or |y| of the pivot and of a spawner offset, in world units.</summary>
    public const float MAX_COORDINATE = 10f;
    /// <summary>
    /// The radius also limits the spawners: an offset may pass MAX_COORDINATE on each axis and
    /// still be refused by CheckWhole for lying outside the cloud.
    /// </summary>
    public const float MIN_CLOUD_RADIUS = 0.1f, MAX_CLOUD_RADIUS = 5f;
    /// <summary>
    /// The range starts above 0, and 0 itself is excluded where the field is read.
    /// </summary>
    public const float MAX_JELLY_SPAWN_DIST = 20f;

    /// <summary>Field name used for problems of a whole file or folder.</summary>
    public const string WHOLE_FILE = "(file)";

    /// <summary>
    /// A valid level nests four deep at most (root object, spawner list, spawner, its position or
    /// override values), so the depth limit of 16 leaves ample room; deeper text fails as invalid
    /// JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        // Designers annotate levels; comments and a trailing comma are harmless.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Every <c>*.json</c> file of <paramref name="levelsDirectory"/>, in play order: by file name, with runs of
    /// digits compared as numbers (level_2 before level_10).
    /// </summary>
    /// <exception cref="ContentException">A missing or empty folder, too few levels, or any broken file.</exception>
    public static IReadOnlyList<LevelTemplate> LoadAll(string levelsDirectory)
    {
        // Checked first because Directory.GetFiles would throw its own exception for a missing
        // folder instead of a ContentException.
        if (!Directory.Exists(levelsDirectory))
            throw new ContentException(levelsDirectory, WHOLE_FILE, "level folder not found");

        // Case-sensitive matching leaves out a name such as level_3.JSON on every platform.
        // EnumerationOptions also skips hidden and system files by default.
        string[] files = Directory.GetFiles(levelsDirectory, "*.json", new EnumerationOptions
        {
            MatchCasing = MatchCasing.CaseSensitive,
            RecurseSubdirectories = false,
        });
        // Reported apart from the minimum count below, so an empty folder gets its own message.
        if (files.Length == 0)
            throw new ContentException(levelsDirectory, WHOLE_FILE, "no level files (*.json) in this folder");

        // GetFiles promises no order, and the position in the returned list is the play order, so
        // the sort is what fixes which level comes first. Only the names are compared, not the
        // folder part.
        Array.Sort(files, (a, b) => CompareFileNames(Path.GetFileName(a), Path.GetFileName(b)));

        var templates = new LevelTemplate[files.Length];
        // Files are read after sorting, so when several are broken the one earliest in play order
        // is reported.
        for (int i = 0; i < files.Length; i++)
            templates[i] = LoadFile(files[i]);

        // Runs after the files are read, so a broken file is reported before a shortage of levels.
        // Six templates fail, seven pass.
        if (templates.Length < MINIMUM_LEVEL_COUNT)
            throw new ContentException(levelsDirectory, WHOLE_FILE,
                $"{templates.Length} level files found, at least {MINIMUM_LEVEL_COUNT} needed " +
                "(after the last level the game replays levels from the seventh on)");

        // The wrapper keeps callers from replacing entries of the array; the templates themselves
        // are immutable.
        return Array.AsReadOnly(templates);
    }

    /// <summary>Reads and checks one level file.</summary>
    /// <exception cref="ContentException">The file cannot be read or breaks a rule.</exception>
    public static LevelTemplate LoadFile(string path)
    {
        // Messages carry the bare file name, while the full path is used only for reading.
        string fileName = Path.GetFileName(path);
        return Parse(fileName, DataAssetReader.ReadContentFile(path, "level file not found"));
    }

    /// <summary>Checks one level given as UTF-8 JSON; <paramref name="fileName"/> only names it in messages.</summary>
    /// <exception cref="ContentException">The text is not JSON or breaks a rule.</exception>
    public static LevelTemplate Parse(string fileName, ReadOnlyMemory<byte> utf8Json)
    {
        // JsonDocument does not accept a UTF-8 byte order mark in a memory buffer, so the three
        // bytes some editors put in front are cut off. Slicing copies nothing.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8Json.Span.StartsWith(bom))
            utf8Json = utf8Json[bom.Length..];
        // Catches files of no bytes or only JSON white space, which the parser would otherwise
        // report as a syntax error. A file holding only comments still goes on to the parser.
        if (utf8Json.Span.Trim(" \t\r\n"u8).IsEmpty)
            throw new ContentException(fileName, WHOLE_FILE, "the file is empty");

        JsonDocument document;
        try
        {
            // The document reads straight from this buffer without copying it, so the bytes must
            // stay unchanged until the document is disposed.
            document = JsonDocument.Parse(utf8Json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : WHOLE_FILE;
            throw new ContentException(fileName, where, $"not valid JSON: {TrimPosition(e.Message)}");
        }

        // Elements are valid only until the document is disposed. The template holds values, not
        // elements, so it can outlive this block.
        using (document)
        {
            // JsonElement also throws InvalidOperationException when it is asked for something its
            // kind lacks, such as the length of a number. Such a slip in the reader would be
            // reported as bad text here, so check the kind before using an element.
            try
            {
                return new TemplateReader(fileName).ReadLevel(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A text the checks did not reach; still a content fault, not a crash.
                throw new ContentException(fileName, WHOLE_FILE, DataAssetReader.BAD_TEXT);
            }
        }
    }

    /// <summary>File-name order of the levels: ordinal, except that runs of digits compare by value.</summary>
    internal static int CompareFileNames(string a, string b)
    {
        // Each name has its own index, because equal numbers can take up different lengths, as in
        // 01 and 001.
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            // Both names must be at a digit; a digit against another character is compared as
            // plain characters below.
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                // The starts are kept and both indexes move past the whole run, so the slices
                // below hold complete numbers.
                int startA = i, startB = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                // Leading zeros go first; after that the longer run is the larger number, and runs
                // of equal length compare digit by digit. For level_2 and level_10 the runs are
                // "2" and "10", lengths 1 and 2, so level_2 comes first. Nothing is parsed to an
                // integer, so a run of any length works without overflow.
                ReadOnlySpan<char> numberA = a.AsSpan(startA, i - startA).TrimStart('0');
                ReadOnlySpan<char> numberB = b.AsSpan(startB, j - startB).TrimStart('0');
                if (numberA.Length != numberB.Length)
                    return numberA.Length < numberB.Length ? -1 : 1;
                int byDigits = numberA.SequenceCompareTo(numberB);
                if (byDigits != 0)
                    return byDigits;
                // The numbers are equal and both indexes already stand after them, so the
                // single-character step below must be skipped.
                continue;
            }
            if (a[i] != b[j])
                return a[i] < b[j] ? -1 : 1;
            i++;
            j++;
        }
        // One name ran out while everything before was equal, so the shorter one comes first: "a1"
        // before "a1b".
        if (i < a.Length || j < b.Length)
            return i < a.Length ? 1 : -1;
        // Equal by value (level_01 and level_001): fall back to plain order so the result is stable.
        return string.CompareOrdinal(a, b);
    }

    // The reader's messages already carry the line; the position suffix only repeats it.
    private static string TrimPosition(string message)
    {
        // JsonException puts its position at the end of the message, starting with this marker.
        // Without the marker the message is kept whole.
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at < 0 ? message : message[..at];
    }

    /// <summary>A field's path, put together only when a problem is reported.</summary>
    private readonly struct Field(string parent, string name, int index = -1)
    {
        /// <summary>
        /// The path so far, index included, becomes the parent text of the child, which starts
        /// without an index. Field("", "jellySpawnersInScene").Item(3).Child("position") prints as
        /// jellySpawnersInScene[3].position.
        /// </summary>
        public Field Child(string childName) => new(ToString(), childName);
        /// <summary>
        /// Keeps parent and name and sets the index, so a list's field can be reused for each of
        /// its entries.
        /// </summary>
        public Field Item(int i) => new(parent, name, i);

        public override string ToString()
        {
            // A negative index means the field itself and not an entry of it; a root field has an
            // empty parent and so gets no leading dot.
            string own = index < 0 ? name : $"{name}[{index}]";
            return parent.Length == 0 ? own : $"{parent}.{own}";
        }
    }

    /// <summary>Which types a place in the file accepts.</summary>
    private sealed class TypeSet(params JellyTypes[] types)
    {
        /// <summary>
        /// A linear search is enough for sets of at most eight types.
        /// </summary>
        public bool Contains(JellyTypes type) => Array.IndexOf(types, type) >= 0;

        /// <summary>
        /// Joins the names for a message, as in "Red, Blue or Yellow". A single type is handled
        /// apart, since the general form would start with a bare "or". The set must not be empty.
        /// </summary>
        public string Describe() => types.Length == 1
            ? types[0].ToString()
            : string.Join(", ", types[..^1]) + " or " + types[^1];
    }

    /// <summary>
    /// Types a level may list as its own colours. None is missing from all four sets, so no file
    /// can name it.
    /// </summary>
    private static readonly TypeSet Colours = new(
        JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple);
    /// <summary>
    /// The only set with ChainBall: chains can be a goal, but no spawner or tray entry can ask for
    /// one by type.
    /// </summary>
    private static readonly TypeSet TargetTypes = new(
        JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple,
        JellyTypes.Random, JellyTypes.StoneBall, JellyTypes.ChainBall);
    /// <summary>
    /// Stones are left out because the tray deals only colours; Random stands for a colour drawn
    /// later.
    /// </summary>
    private static readonly TypeSet TrayTypes = new(
        JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple, JellyTypes.Random);
    // A chain is a flag on a coloured jelly (_isLockedJelly), not a type of its own.
    private static readonly TypeSet OverrideTypes = new(
        JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple,
        JellyTypes.Random, JellyTypes.StoneBall);

    /// <summary>
    /// Names are matched against this table and not through Enum.Parse, which would also accept
    /// numbers such as "1" and lists separated by commas.
    /// </summary>
    private static readonly (JellyTypes Type, string Name)[] TypeNames =
        Enum.GetValues<JellyTypes>().Select(t => (t, t.ToString())).ToArray();

    /// <summary>
    /// Used only for the hints in UnknownField; the switch in ReadLevel decides what is accepted. A
    /// new field needs an entry in both, or it works but is missing from the messages.
    /// </summary>
    private static readonly string[] LevelFields =
    [
        "levelTargets", "jellyTrayOverride", "moneyOnWin", "cloudPivotTrans", "moveCount", "cloudRadius",
        "_targetColorMatchPercentage", "_jellyTrayTargetMatchPercentage", "_jellySpawnDist", "newJellySpawnCount",
        "availableJelliesInLevel", "jellySpawnersInScene", "isHardLevel",
    ];
    /// <summary>
    /// Goes with the switch in ReadSpawner in the same way.
    /// </summary>
    private static readonly string[] SpawnerFields =
        ["position", "_overrideJellyData", "_isLockedJelly", "_isSingleLock", "_overrideValues"];
    /// <summary>
    /// Goes with the switch in ReadJelly in the same way.
    /// </summary>
    private static readonly string[] JellyFields = ["targetAmount", "jellyType"];

    /// <summary>What a list of <see cref="Jelly"/> records holds, which decides the allowed types and amounts.</summary>
    private enum JellyRole { Target, TrayBall, SpawnOverride }

    private sealed class TemplateReader(string fileName)
    {
        /// <summary>
        /// Reads the whole level in three steps: collect the fields, fill in defaults or report
        /// what is missing, then check the fields against each other.
        /// </summary>
        public LevelTemplate ReadLevel(JsonElement root)
        {
            var whole = new Field("", WHOLE_FILE);
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail(whole, $"expected an object holding the level's fields, found {Describe(root)}");

            // Null means "not seen yet" in these locals. That lets First detect a repeated field,
            // Require a missing one, and keeps a written 0 or false apart from a field left out.
            ImmutableArray<Jelly>? levelTargets = null, jellyTrayOverride = null;
            ImmutableArray<JellyTypes>? availableJelliesInLevel = null;
            ImmutableArray<JellySpawnerTemplate>? jellySpawnersInScene = null;
            int? moneyOnWin = null, moveCount = null, newJellySpawnCount = null;
            float? cloudRadius = null, targetColorMatch = null, trayTargetMatch = null, jellySpawnDist = null;
            Vector3? cloudPivotTrans = null;
            bool? isHardLevel = null;

            // JsonDocument keeps repeated names and the loop meets each of them, so every case
            // calls First before it assigns.
            foreach (JsonProperty property in root.EnumerateObject())
            {
                string name = DataAssetReader.NameOf(property, fileName, "");
                var f = new Field("", name);
                JsonElement v = property.Value;
                switch (name)
                {
                    case "levelTargets":
                        First(levelTargets, f);
                        // No length cap is needed: only eight types are allowed and CheckWhole
                        // refuses a repeated one, so at most eight targets get through.
                        levelTargets = ReadJellies(v, f, JellyRole.Target);
                        break;
                    case "jellyTrayOverride":
                        First(jellyTrayOverride, f);
                        // GetArrayLength throws on anything but an array, so the size is checked
                        // only for arrays; ReadJellies then reports a value of the wrong kind.
                        if (v.ValueKind == JsonValueKind.Array) ExpectAtMost(v, f, MAX_TRAY_OVERRIDE, "tray balls");
                        jellyTrayOverride = ReadJellies(v, f, JellyRole.TrayBall);
                        break;
                    case "moneyOnWin":
                        First(moneyOnWin, f);
                        moneyOnWin = ReadInt(v, f, min: 0, max: MAX_MONEY_ON_WIN);
                        break;
                    case "cloudPivotTrans":
                        First(cloudPivotTrans, f);
                        cloudPivotTrans = ReadPlanePosition(v, f);
                        break;
                    case "moveCount":
                        First(moveCount, f);
                        moveCount = ReadInt(v, f, min: 1, max: MAX_MOVE_COUNT);
                        break;
                    case "cloudRadius":
                        First(cloudRadius, f);
                        cloudRadius = ReadFloat(v, f, min: MIN_CLOUD_RADIUS, max: MAX_CLOUD_RADIUS);
                        break;
                    case "_targetColorMatchPercentage":
                        First(targetColorMatch, f);
                        targetColorMatch = ReadFloat(v, f, min: 0f, max: 100f);
                        break;
                    case "_jellyTrayTargetMatchPercentage":
                        First(trayTargetMatch, f);
                        trayTargetMatch = ReadFloat(v, f, min: 0f, max: 100f);
                        break;
                    case "_jellySpawnDist":
                        First(jellySpawnDist, f);
                        jellySpawnDist = ReadFloat(v, f, min: 0f, max: MAX_JELLY_SPAWN_DIST, minExclusive: true);
                        break;
                    case "newJellySpawnCount":
                        First(newJellySpawnCount, f);
                        newJellySpawnCount = ReadInt(v, f, min: 0, max: MAX_NEW_JELLY_SPAWN_COUNT);
                        break;
                    case "availableJelliesInLevel":
                        First(availableJelliesInLevel, f);
                        availableJelliesInLevel = ReadColours(v, f);
                        break;
                    case "jellySpawnersInScene":
                        First(jellySpawnersInScene, f);
                        jellySpawnersInScene = ReadSpawners(v, f);
                        break;
                    case "isHardLevel":
                        First(isHardLevel, f);
                        isHardLevel = ReadBool(v, f);
                        break;
                    default:
                        throw UnknownField(f, name, LevelFields);
                }
            }

            // Initializers run from top to bottom, so with several required fields missing the
            // first one in this list is reported. Optional fields fall back to the defaults
            // declared in LevelTemplate.
            var template = new LevelTemplate
            {
                FileName = fileName,
                levelTargets = Require(levelTargets, "levelTargets"),
                jellyTrayOverride = jellyTrayOverride ?? ImmutableArray<Jelly>.Empty,
                moneyOnWin = Require(moneyOnWin, "moneyOnWin"),
                cloudPivotTrans = Require(cloudPivotTrans, "cloudPivotTrans"),
                moveCount = Require(moveCount, "moveCount"),
                cloudRadius = cloudRadius ?? LevelTemplate.DEFAULT_CLOUD_RADIUS,
                _targetColorMatchPercentage = targetColorMatch ?? LevelTemplate.DEFAULT_TARGET_COLOR_MATCH_PERCENTAGE,
                _jellyTrayTargetMatchPercentage = trayTargetMatch ?? LevelTemplate.DEFAULT_JELLY_TRAY_TARGET_MATCH_PERCENTAGE,
                _jellySpawnDist = jellySpawnDist ?? LevelTemplate.DEFAULT_JELLY_SPAWN_DIST,
                newJellySpawnCount = newJellySpawnCount ?? LevelTemplate.DEFAULT_NEW_JELLY_SPAWN_COUNT,
                availableJelliesInLevel = Require(availableJelliesInLevel, "availableJelliesInLevel"),
                jellySpawnersInScene = Require(jellySpawnersInScene, "jellySpawnersInScene"),
                isHardLevel = isHardLevel ?? false,
            };
            // Must wait for the complete template: cloudRadius, for example, may stand after the
            // spawners it limits.
            CheckWhole(template);
            return template;
        }

        /// <summary>Rules that tie fields together; run once every field has been read.</summary>
        private void CheckWhole(LevelTemplate t)
        {
            // The list readers accept empty lists, so the three lists that need an entry are
            // checked here.
            if (t.levelTargets.IsEmpty)
                throw Fail(new Field("", "levelTargets"), "at least one target needed: a level without targets can never be won");
            if (t.availableJelliesInLevel.IsEmpty)
                throw Fail(new Field("", "availableJelliesInLevel"), "at least one colour needed: random jellies and tray balls draw from it");
            if (t.jellySpawnersInScene.IsEmpty)
                throw Fail(new Field("", "jellySpawnersInScene"), "at least one spawner needed: the cloud and the jellies added after each shot come from them");

            var spawners = new Field("", "jellySpawnersInScene");
            // Totals over all spawners, needed before the targets are checked. Two double-locked
            // jellies and one single-locked jelly give 2 + 2 + 1 = 5 chains.
            int stones = 0, chains = 0;
            for (int i = 0; i < t.jellySpawnersInScene.Length; i++)
            {
                JellySpawnerTemplate s = t.jellySpawnersInScene[i];
                // The position is an offset from the pivot, so its length is the distance to
                // compare, and the edge itself is allowed. An offset of (3, 4, 0) has length 5: it
                // fits a radius of 5 but not the default of 2.
                float distance = s.position.Length();
                if (distance > t.cloudRadius)
                    throw Fail(spawners.Item(i).Child("position"),
                        $"lies {Show(distance)} from the pivot, outside the cloud (cloudRadius {Show(t.cloudRadius)})");
                if (s.MakesStone) stones++;
                chains += s.ChainCount;
            }

            var targets = new Field("", "levelTargets");
            for (int i = 0; i < t.levelTargets.Length; i++)
            {
                Jelly target = t.levelTargets[i];
                Field entry = targets.Item(i);
                // Looks only at earlier entries, so the problem is reported at the second mention
                // and the message points back to the first.
                for (int k = 0; k < i; k++)
                    if (t.levelTargets[k].jellyType == target.jellyType)
                        throw Fail(entry.Child("jellyType"), $"{target.jellyType} is already a target (levelTargets[{k}]); add the amounts up instead");

                switch (target.jellyType)
                {
                    // Any collected type counts towards Random, so there is nothing to look for in
                    // the level.
                    case JellyTypes.Random:
                        break;
                    case JellyTypes.StoneBall:
                        CheckObstacleTarget(entry, target.targetAmount, stones, "stone",
                            "no spawner makes a stone (_overrideValues.jellyType \"StoneBall\")");
                        break;
                    case JellyTypes.ChainBall:
                        CheckObstacleTarget(entry, target.targetAmount, chains, "chain",
                            "no spawner makes a locked jelly (_isLockedJelly)");
                        break;
                    // Only the five colours get here, because TargetTypes allows nothing else.
                    default:
                        if (!Deals(t, target.jellyType))
                            throw Fail(entry.Child("jellyType"),
                                $"the level never deals {target.jellyType}: it is not in availableJelliesInLevel " +
                                "and no spawner override or tray ball has that colour");
                        break;
                }
            }
        }

        // Stones and chains exist only from set-up: no jelly made later is an obstacle.
        private void CheckObstacleTarget(Field entry, int amount, int available, string what, string noneProblem)
        {
            // With none in the level no amount would do, so the type is named as the fault; below,
            // only the amount is too high.
            if (available == 0)
                throw Fail(entry.Child("jellyType"), noneProblem);
            // Asking for every obstacle is fine: with 5 chains in the level a target of 5 passes
            // and 6 fails.
            if (amount > available)
                throw Fail(entry.Child("targetAmount"),
                    $"{amount} {what}s to break but the level has only {available}");
        }

        /// <summary>Whether jellies of <paramref name="colour"/> can appear: drawn, placed by a spawner, or in the tray.</summary>
        private static bool Deals(LevelTemplate t, JellyTypes colour)
        {
            // Random jellies and tray balls draw from this list, so a colour in it can turn up
            // without a fixed entry.
            if (t.availableJelliesInLevel.Contains(colour))
                return true;
            // A spawner set to Random does not match a colour here, so it does not prove that the
            // colour appears.
            foreach (JellySpawnerTemplate s in t.jellySpawnersInScene)
                if (s._overrideJellyData && s._overrideValues.jellyType == colour)
                    return true;
            foreach (Jelly ball in t.jellyTrayOverride)
                if (ball.jellyType == colour)
                    return true;
            // The target colour has no source, and CheckWhole refuses the level.
            return false;
        }

        private ImmutableArray<JellySpawnerTemplate> ReadSpawners(JsonElement v, Field f)
        {
            // The kind comes first, because ExpectAtMost and GetArrayLength need an array.
            ExpectList(v, f);
            ExpectAtMost(v, f, MAX_SPAWNERS, "spawners");
            var builder = ImmutableArray.CreateBuilder<JellySpawnerTemplate>(v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                builder.Add(ReadSpawner(item, f.Item(i++)));
            // MoveToImmutable hands over the buffer without a copy but throws unless the builder
            // is exactly full. The capacity is the list length, so the loop must add one item per
            // element; skipping one would fail here.
            return builder.MoveToImmutable();
        }

        /// <summary>
        /// Reads the flags in any order, then refuses combinations that contradict each other or
        /// would do nothing.
        /// </summary>
        private JellySpawnerTemplate ReadSpawner(JsonElement v, Field f)
        {
            ExpectObject(v, f);
            Vector3? position = null;
            bool? overrideJellyData = null, isLockedJelly = null, isSingleLock = null;
            Jelly? overrideValues = null;
            // Built once here, since it is the parent path of each field in the loop.
            string path = f.ToString();

            foreach (JsonProperty property in v.EnumerateObject())
            {
                string name = DataAssetReader.NameOf(property, fileName, path);
                var pf = new Field(path, name);
                JsonElement pv = property.Value;
                switch (name)
                {
                    case "position":
                        First(position, pf);
                        position = ReadPlanePosition(pv, pf);
                        break;
                    case "_overrideJellyData":
                        First(overrideJellyData, pf);
                        overrideJellyData = ReadBool(pv, pf);
                        break;
                    case "_isLockedJelly":
                        First(isLockedJelly, pf);
                        isLockedJelly = ReadBool(pv, pf);
                        break;
                    case "_isSingleLock":
                        First(isSingleLock, pf);
                        isSingleLock = ReadBool(pv, pf);
                        break;
                    case "_overrideValues":
                        First(overrideValues, pf);
                        overrideValues = ReadJelly(pv, pf, JellyRole.SpawnOverride);
                        break;
                    default:
                        throw UnknownField(pf, name, SpawnerFields);
                }
            }

            // Flags left out count as false. The checks wait until after the loop, because
            // _isLockedJelly may stand before the override fields it depends on.
            bool overrides = overrideJellyData ?? false;
            bool locked = isLockedJelly ?? false;
            bool single = isSingleLock ?? false;
            // Together with the next check this ties flag and values: both are given, or neither
            // takes effect and the values stay (0, None).
            if (overrides && overrideValues is null)
                throw Fail(f.Child("_overrideValues"), "missing required field: _overrideJellyData is true");
            if (!overrides && overrideValues is not null)
                throw Fail(f.Child("_overrideValues"), "has no effect unless _overrideJellyData is true");
            // From here on a locked spawner is known to have override values, which the stone
            // check relies on.
            if (locked && !overrides)
                throw Fail(f.Child("_isLockedJelly"), "a locked jelly needs _overrideJellyData and _overrideValues (its count and colour)");
            if (locked && overrideValues?.jellyType == JellyTypes.StoneBall)
                throw Fail(f.Child("_isLockedJelly"), "a stone cannot be locked");
            // What remains is no lock, a lock with two chains, or a lock marked single with one
            // chain, matching JellySpawnerTemplate.ChainCount.
            if (single && !locked)
                throw Fail(f.Child("_isSingleLock"), "has no effect unless _isLockedJelly is true");

            // A missing position is reported only here, after any problem with the flags.
            return new JellySpawnerTemplate
            {
                position = Require(position, f.Child("position")),
                _overrideJellyData = overrides,
                _isLockedJelly = locked,
                _isSingleLock = single,
                _overrideValues = overrideValues ?? new Jelly(0, JellyTypes.None),
            };
        }

        /// <summary>
        /// Shared by targets and tray balls; the role is passed on to ReadJelly, which picks the
        /// limits by it.
        /// </summary>
        private ImmutableArray<Jelly> ReadJellies(JsonElement v, Field f, JellyRole role)
        {
            ExpectList(v, f);
            var builder = ImmutableArray.CreateBuilder<Jelly>(v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                builder.Add(ReadJelly(item, f.Item(i++), role));
            return builder.MoveToImmutable();
        }

        /// <summary>
        /// One record shape serves three uses, so the same field means an amount to collect for a
        /// target and a stack count for a tray ball or an override.
        /// </summary>
        private Jelly ReadJelly(JsonElement v, Field f, JellyRole role)
        {
            ExpectObject(v, f);
            int? amount = null;
            JellyTypes? type = null;
            string path = f.ToString();
            foreach (JsonProperty property in v.EnumerateObject())
            {
                string name = DataAssetReader.NameOf(property, fileName, path);
                var pf = new Field(path, name);
                switch (name)
                {
                    case "targetAmount":
                        First(amount, pf);
                        // Targets take 1 to 100, stacks 1 to 9. A target of 0 is refused because a
                        // target at 0 already counts as met.
                        amount = role == JellyRole.Target
                            ? ReadInt(property.Value, pf, min: 1, max: MAX_TARGET_AMOUNT)
                            : ReadInt(property.Value, pf, min: MIN_STACK_COUNT, max: MAX_STACK_COUNT);
                        break;
                    case "jellyType":
                        First(type, pf);
                        type = ReadType(property.Value, pf, role switch
                        {
                            JellyRole.Target => TargetTypes,
                            JellyRole.TrayBall => TrayTypes,
                            _ => OverrideTypes,
                        });
                        break;
                    default:
                        throw UnknownField(pf, name, JellyFields);
                }
            }
            // Null can only mean the field was absent, since the readers return a value or throw.
            return new Jelly(Require(amount, f.Child("targetAmount")), Require(type, f.Child("jellyType")));
        }

        /// <summary>
        /// Keeps the file's order. Repeats are refused, so the result holds at most the five
        /// colours.
        /// </summary>
        private ImmutableArray<JellyTypes> ReadColours(JsonElement v, Field f)
        {
            ExpectList(v, f);
            var builder = ImmutableArray.CreateBuilder<JellyTypes>(v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                Field entry = f.Item(i++);
                JellyTypes colour = ReadType(item, entry, Colours);
                // Compares with the colours added so far, so the second mention is the one
                // reported.
                if (builder.Contains(colour))
                    throw Fail(entry, $"{colour} is listed twice");
                builder.Add(colour);
            }
            return builder.MoveToImmutable();
        }

        /// <summary>
        /// Tries an exact name first, then a name that differs only in case, and throws when
        /// neither fits. In a tray entry "Red" is accepted, "StoneBall" is refused as not allowed
        /// here, and "red" gets a hint to write "Red".
        /// </summary>
        private JellyTypes ReadType(JsonElement v, Field f, TypeSet allowed)
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Fail(f, $"expected a jelly type name in quotes, found {Describe(v)}");
            if (!DataAssetReader.TryGetText(v, out string name))
                throw Fail(f, DataAssetReader.BAD_TEXT);
            foreach ((JellyTypes type, string typeName) in TypeNames)
            {
                if (!string.Equals(name, typeName, StringComparison.Ordinal))
                    continue;
                if (allowed.Contains(type))
                    return type;
                // A real type name in the wrong place ends the search here, so it is not reported
                // as an unknown colour.
                throw Fail(f, $"\"{typeName}\" is not allowed here (use {allowed.Describe()})");
            }

            // Hints come only from the allowed types, so "stoneball" in the tray gets the plain
            // list and no suggestion that would be refused in turn.
            foreach ((JellyTypes type, string typeName) in TypeNames)
                if (allowed.Contains(type) && string.Equals(typeName, name, StringComparison.OrdinalIgnoreCase))
                    throw Fail(f, $"colour \"{name}\" is not a jelly colour; did you mean \"{typeName}\"?");
            throw Fail(f, $"colour \"{name}\" is not a jelly colour (use {allowed.Describe()})");
        }

        /// <summary>[x, y, z] on the z = 0 plane, where the cloud and its physics live.</summary>
        private Vector3 ReadPlanePosition(JsonElement v, Field f)
        {
            ExpectList(v, f);
            // The length is settled before indexing: reading past the end of a JSON list throws an
            // exception that Parse does not catch.
            if (v.GetArrayLength() != 3)
                throw Fail(f, $"expected [x, y, z], found a list of {v.GetArrayLength()} values");
            float x = ReadFloat(v[0], f.Item(0), -MAX_COORDINATE, MAX_COORDINATE);
            float y = ReadFloat(v[1], f.Item(1), -MAX_COORDINATE, MAX_COORDINATE);
            float z = ReadFloat(v[2], f.Item(2));
            // z has no range of its own because only 0 is accepted; -0 passes too, as it compares
            // equal to 0.
            if (z != 0f)
                throw Fail(f.Item(2), $"must be 0 (the cloud lies in the z = 0 plane), found {Show(z)}");
            return new Vector3(x, y, z);
        }

        // Number checks and their messages are shared with the data-asset files.
        private readonly DataAssetReader _values = new(fileName);

        /// <summary>
        /// Turns the Field into path text for the shared reader; without given bounds the whole int
        /// range applies.
        /// </summary>
        private int ReadInt(JsonElement v, Field f, int min = int.MinValue, int max = int.MaxValue) =>
            _values.ReadInt(v, f.ToString(), min, max);

        /// <summary>
        /// With minExclusive the lower bound itself is asked to be refused, as the spawn distance
        /// needs for 0.
        /// </summary>
        private float ReadFloat(JsonElement v, Field f, float min = float.MinValue, float max = float.MaxValue,
            bool minExclusive = false) => _values.ReadFloat(v, f.ToString(), min, max, minExclusive);

        /// <summary>
        /// Only the JSON words true and false count; 1, null and "true" in quotes are refused.
        /// </summary>
        private bool ReadBool(JsonElement v, Field f) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(f, $"expected true or false, found {Describe(v)}"),
        };

        /// <summary>
        /// The caller must make sure the element is an array. A list of exactly max entries passes.
        /// </summary>
        private void ExpectAtMost(JsonElement list, Field f, int max, string what)
        {
            if (list.GetArrayLength() > max)
                throw Fail(f, $"must hold between 0 and {max} {what}, found {list.GetArrayLength()}");
        }

        private void ExpectList(JsonElement v, Field f)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Fail(f, $"expected a list [...], found {Describe(v)}");
        }

        private void ExpectObject(JsonElement v, Field f)
        {
            if (v.ValueKind != JsonValueKind.Object)
                throw Fail(f, $"expected an object {{...}}, found {Describe(v)}");
        }

        /// <summary>
        /// Takes the local's value from before this property, so it must be called before the
        /// assignment. Without it the last of two equal names would silently win.
        /// </summary>
        private void First<T>(T? seen, Field f) where T : struct
        {
            if (seen.HasValue)
                throw Fail(f, "given twice");
        }

        /// <summary>
        /// Short form for root fields, which have no parent path; nested records pass a full Field
        /// to the overload below.
        /// </summary>
        private T Require<T>(T? value, string rootField) where T : struct => Require(value, new Field("", rootField));

        private T Require<T>(T? value, Field f) where T : struct =>
            value ?? throw Fail(f, "missing required field");

        /// <summary>
        /// Compares names without leading underscores and without regard to case, so
        /// "isLockedJelly" leads to "_isLockedJelly". Returns the exception for the caller to
        /// throw, which lets the compiler see that the default case ends there.
        /// </summary>
        private ContentException UnknownField(Field f, string name, string[] known)
        {
            string bare = name.TrimStart('_');
            foreach (string candidate in known)
                if (string.Equals(candidate.TrimStart('_'), bare, StringComparison.OrdinalIgnoreCase))
                    return Fail(f, $"unknown field; did you mean \"{candidate}\"?");
            return Fail(f, $"unknown field (known fields: {string.Join(", ", known)})");
        }

        /// <summary>
        /// Builds the exception but does not throw it, so callers can write throw inside
        /// expressions such as ?? and switch arms. Leaving out the throw would let a broken file
        /// through.
        /// </summary>
        private ContentException Fail(Field f, string problem) => new(fileName, f.ToString(), problem);

        private static string Describe(JsonElement v) => DataAssetReader.Describe(v);

        private static string Show(float value) => DataAssetReader.Show(value);
    }
}
