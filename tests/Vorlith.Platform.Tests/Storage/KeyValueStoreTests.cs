/*
 * Checks KeyValueStore, a typed key-value store that saves to one JSON file and keeps the previous
 * version as a .bak file. A changed value is written during the Set or Delete call, so tests
 * simulate a restart by opening a second store on the same path. On opening, an unreadable save is
 * moved aside under a numbered .damaged name and the backup, or an empty store, takes its place.
 * Other tests cover leftover temporary files, failed writes that are retried, skipped needless
 * writes, and copying of lists and images. The temporary directory and the in-memory log are fresh
 * for each test.
 */
using System.Text;

namespace Vorlith.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly MemoryLogSink _log = new();

    string SavePath => _dir.File("save.json");

    /// <summary>
    /// Each call reads the file anew, and the stores share one log, so a test can count the
    /// messages from all its openings together.
    /// </summary>
    KeyValueStore Open() => KeyValueStore.Open(SavePath, _log);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Shared by several tests, so one that alters the bytes must clone the array first. It
    /// contains zero and 0xFF bytes, which would not survive being handled as text.
    /// </summary>
    static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0xFF, 0x00, 0x7F];

    [Fact]
    public void Every_type_survives_a_reopen_with_its_order()
    {
        // The added ticks give 0.1234567 seconds, so the saved form needs all seven fractional
        // digits to bring the date back exactly.
        var utc = new DateTime(2024, 2, 29, 23, 59, 58, DateTimeKind.Utc).AddTicks(1234567);
        var local = new DateTime(2023, 7, 1, 8, 30, 0, DateTimeKind.Local).AddTicks(42);
        var unspecified = new DateTime(1999, 12, 31, 12, 0, 0, DateTimeKind.Unspecified);
        var s = Open();
        s.SetInt("IntMin", int.MinValue);
        s.SetInt("IntMax", int.MaxValue);
        s.SetLong("Long", long.MinValue);
        s.SetBool("True", true);
        s.SetBool("False", false);
        // This sum is not the same double as 0.3, so it shows whether the number is written with
        // enough digits to round-trip.
        s.SetDouble("Tenth", 0.1 + 0.2);
        s.SetDouble("NegZero", -0.0);
        // JSON has no number literal for NaN or infinity, so the store needs another way to save
        // these two.
        s.SetDouble("NaN", double.NaN);
        s.SetDouble("Inf", double.NegativeInfinity);
        s.SetDouble("Tiny", double.Epsilon);
        s.SetString("Text", "quote \" slash \\ newline \n tab \t é 𝄞 <b>&");
        s.SetString("Empty", "");
        s.SetDate("Utc", utc);
        s.SetDate("Local", local);
        s.SetDate("Unspecified", unspecified);
        s.SetIntList("List", [3, -1, int.MaxValue]);
        s.SetIntList("EmptyList", []);
        s.SetImage("Image", Png);
        s.SetString("ünïcödé key \"quoted\"", "v");

        // The first store is neither closed nor told to save; its values must already be on disk.
        var r = Open();

        Assert.Equal(s.Keys, r.Keys);
        Assert.True(r.TryGetInt("IntMin", out int i) && i == int.MinValue);
        Assert.True(r.TryGetInt("IntMax", out i) && i == int.MaxValue);
        Assert.True(r.TryGetLong("Long", out long l) && l == long.MinValue);
        Assert.True(r.TryGetBool("True", out bool b) && b);
        Assert.True(r.TryGetBool("False", out b) && !b);
        Assert.True(r.TryGetDouble("Tenth", out double d) && d == 0.1 + 0.2);
        // Negative zero equals zero, so the sign has to be checked separately.
        Assert.True(r.TryGetDouble("NegZero", out d) && double.IsNegative(d) && d == 0);
        Assert.True(r.TryGetDouble("NaN", out d) && double.IsNaN(d));
        Assert.True(r.TryGetDouble("Inf", out d) && double.IsNegativeInfinity(d));
        Assert.True(r.TryGetDouble("Tiny", out d) && d == double.Epsilon);
        Assert.True(r.TryGetString("Text", out var text));
        Assert.Equal("quote \" slash \\ newline \n tab \t é 𝄞 <b>&", text);
        Assert.True(r.TryGetString("Empty", out text) && text == "");
        foreach (var (key, expected) in new[] { ("Utc", utc), ("Local", local), ("Unspecified", unspecified) })
        {
            Assert.True(r.TryGetDate(key, out var date));
            Assert.Equal(expected.Ticks, date.Ticks);
            // DateTime equality compares ticks alone and ignores the kind, which is why both are
            // asserted.
            Assert.Equal(expected.Kind, date.Kind);
        }
        Assert.True(r.TryGetIntList("List", out var list));
        Assert.Equal([3, -1, int.MaxValue], list);
        Assert.True(r.TryGetIntList("EmptyList", out list) && list.Count == 0);
        Assert.True(r.TryGetImage("Image", out var png));
        Assert.Equal(Png, png);
        Assert.True(r.TryGetString("ünïcödé key \"quoted\"", out text) && text == "v");
        Assert.Equal(EntryType.Image, r.TypeOf("Image"));
        Assert.Null(r.TypeOf("Absent"));
        Assert.Empty(_log.Lines);
        // The temporary file used during a write must be gone once the write has succeeded.
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_key_holds_only_the_type_it_was_last_saved_with()
    {
        var s = Open();
        s.SetInt("A", 1);
        s.SetInt("K", 7);
        s.SetBool("Z", true);
        s.SetString("K", "7"); // replaces in place: K stays second

        // The live store and a reopened one must agree, so the rules hold both in memory and after
        // a trip through the file.
        foreach (var store in new[] { s, Open() })
        {
            Assert.Equal(["A", "K", "Z"], store.Keys);
            Assert.Equal(EntryType.String, store.TypeOf("K"));
            // The text "7" is not converted to a number. A get of the wrong type returns false and
            // sets the out value to its default, 0 or null.
            Assert.False(store.TryGetInt("K", out int i));
            Assert.Equal(0, i);
            Assert.False(store.TryGetLong("K", out _));
            Assert.False(store.TryGetIntList("K", out var list));
            Assert.Null(list);
            Assert.True(store.TryGetString("K", out var text) && text == "7");
        }

        s.DeleteKey("K");
        s.SetLong("K", 5); // deleting and saving again moves the key to the end
        var r = Open();
        Assert.Equal(["A", "Z", "K"], r.Keys);
        // Keys are case-sensitive: "K" exists and "k" does not.
        Assert.False(r.HasKey("k"));
        Assert.True(r.TryGetLong("K", out long l) && l == 5);
    }

    [Fact]
    public void The_file_has_the_fixed_shape()
    {
        var s = Open();
        s.SetInt("LevelIndex", 4);
        s.SetBool("HapticEnabled", true);
        s.SetString("Coins", "120");
        s.SetDate("When", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        s.SetIntList("Seen", [1, 2]);
        s.SetDouble("Ratio", 0.5);
        s.SetImage("Pic", [1, 2, 3]);
        s.SetLong("Big", 1L << 40);

        // The comparison is exact, so spacing, entry order and the final newline are part of the
        // format. 1L << 40 is 1099511627776, and the bytes 1, 2, 3 are AQID in base64. Line
        // endings are normalised because the literal takes those of the source file, while the
        // store writes plain newlines.
        Assert.Equal(
            """
            {
              "format": 1,
              "entries": {
                "LevelIndex": {"int": 4},
                "HapticEnabled": {"bool": true},
                "Coins": {"string": "120"},
                "When": {"date": "2024-01-02T03:04:05.0000000Z"},
                "Seen": {"intList": [1, 2]},
                "Ratio": {"double": 0.5},
                "Pic": {"image": "AQID"},
                "Big": {"long": 1099511627776}
              }
            }

            """.ReplaceLineEndings("\n"),
            File.ReadAllText(SavePath));

        // The keys are copied first because each deletion changes the collection being walked.
        foreach (var key in s.Keys.ToArray()) s.DeleteKey(key);
        Assert.Equal("{\n  \"format\": 1,\n  \"entries\": {}\n}\n", File.ReadAllText(SavePath));
    }

    [Fact]
    public void Saving_what_is_stored_does_not_touch_the_file()
    {
        var s = Open();
        s.SetInt("I", 1);
        s.SetDouble("N", double.NaN);
        s.SetIntList("L", [1, 2]);
        s.SetImage("P", Png);
        s.SetDate("D", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        s.SetString("S", "x");
        // Six new values mean six writes, one per Set call.
        Assert.Equal(6, s.WriteCount);
        byte[] saved = File.ReadAllBytes(SavePath);
        // The backup is watched too: a needless write would replace it with a copy of the current
        // file and lose the older version.
        byte[] backup = File.ReadAllBytes(SavePath + ".bak");

        s.SetInt("I", 1);
        // NaN is not equal to itself under ==, so the store needs a comparison that treats it as
        // unchanged.
        s.SetDouble("N", double.NaN);
        // Lists, byte arrays and strings arrive here as new objects with equal contents, so
        // comparing references would cause a write.
        s.SetIntList("L", new List<int> { 1, 2 });
        s.SetImage("P", (byte[])Png.Clone());
        s.SetDate("D", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        s.SetString("S", new string('x', 1));
        s.DeleteKey("Absent");
        var reopened = Open();
        // A reopened store compares with what it loaded, so setting the same value writes nothing
        // there either.
        reopened.SetInt("I", 1);

        Assert.Equal(6, s.WriteCount);
        Assert.Equal(0, reopened.WriteCount);
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(SavePath + ".bak"));

        // A same-looking value of another kind is a change.
        s.SetDate("D", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));
        s.SetDouble("Z", 0.0);
        s.SetDouble("Z", -0.0);
        // Three more writes make nine: the date with another kind, the new key Z, and Z going from
        // 0.0 to -0.0, which == would call equal.
        Assert.Equal(9, s.WriteCount);
    }

    /// <summary>
    /// The rows cover zero, both signs and the two ends of the range, where the text is longest and
    /// where negating the value would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(42L)]
    [InlineData(-7L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_number_saved_as_text_is_the_same_entry_as_its_text(long n)
    {
        // The invariant culture keeps the minus sign the same on every machine, so the expected
        // text does not depend on local settings.
        string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The reference store lives in a subdirectory so the two files can be compared byte for
        // byte.
        var asText = KeyValueStore.Open(_dir.File("text/save.json"), _log);
        asText.SetString("Coins", text);
        var s = Open();
        s.SetNumberText("Coins", n);

        Assert.Equal(File.ReadAllBytes(_dir.File("text/save.json")), File.ReadAllBytes(SavePath));
        Assert.True(s.TryGetString("Coins", out var read) && read == text);
        Assert.Equal(EntryType.String, s.TypeOf("Coins"));
        Assert.True(Open().TryGetString("Coins", out read) && read == text);

        // Either form of the same value is no change; another number or text is one.
        s.SetString("Coins", text);
        s.SetNumberText("Coins", n);
        // Both calls repeat the stored value, once as text and once as a number, so the count
        // stays at the one write from before.
        Assert.Equal(1, s.WriteCount);
        s.SetString("Coins", text + "0");
        s.SetNumberText("Coins", n);
        // The value is picked to differ from n, so this is a real change for each row. With the
        // two calls before it, it brings the count from 1 to 4.
        s.SetNumberText("Coins", n == 0 ? 1 : 0);
        Assert.Equal(4, s.WriteCount);
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        var s = Open();
        s.SetInt("LevelIndex", 1);
        // The first write has no earlier file to keep, so no backup appears.
        Assert.False(File.Exists(SavePath + ".bak"));
        byte[] first = File.ReadAllBytes(SavePath);

        s.SetInt("LevelIndex", 2);

        // The backup is the previous file byte for byte, one version behind the save.
        Assert.Equal(first, File.ReadAllBytes(SavePath + ".bak"));
        Assert.True(Open().TryGetInt("LevelIndex", out int level) && level == 2);
    }

    /// <summary>
    /// Writes go out from buffers the store keeps: a long text read back whole, and a shorter file after a longer one (and
    /// its backup) holds just its own bytes.
    /// </summary>
    [Fact]
    public void Writes_from_kept_buffers_hold_exactly_each_version()
    {
        // Each repeat is three UTF-16 units, 36,000 in all, and includes a surrogate pair. If the
        // text is encoded in pieces, a pair must not be split between two of them.
        string longText = string.Concat(Enumerable.Repeat("𝄞é", 12000));
        var s = Open();
        s.SetString("Text", longText);
        byte[] first = File.ReadAllBytes(SavePath);
        Assert.True(Open().TryGetString("Text", out var read) && read == longText);

        // A short version after a long one would show leftover bytes if the whole buffer were
        // written instead of the used length.
        s.SetString("Text", "short");
        byte[] second = File.ReadAllBytes(SavePath);
        Assert.True(second.Length < first.Length);
        Assert.Equal(first, File.ReadAllBytes(SavePath + ".bak"));

        s.SetInt("Level", 3);
        // Now the backup itself goes from the long version to the short one, so it too must end
        // where its content ends.
        Assert.Equal(second, File.ReadAllBytes(SavePath + ".bak"));
        Assert.True(Open().TryGetString("Text", out read) && read == "short");
        Assert.True(Open().TryGetInt("Level", out int level) && level == 3);
    }

    [Fact]
    public void The_directory_is_made_only_when_something_is_written()
    {
        string dir = Path.Combine(_dir.Path, "a", "b");
        var s = KeyValueStore.OpenInDirectory(dir, _log);
        // Reading from a store with no file reports the key as absent and must leave the disk
        // untouched.
        Assert.True(s.TryGetInt("LevelIndex", out _) == false);
        Assert.False(Directory.Exists(dir));

        s.SetInt("LevelIndex", 3);

        Assert.True(File.Exists(Path.Combine(dir, "save.json")));
        Assert.True(KeyValueStore.OpenInDirectory(dir).TryGetInt("LevelIndex", out int v) && v == 3);
    }

    /// <summary>
    /// Written on one line, unlike the store's own layout, so it loads only if the reader accepts
    /// other spacing. It also makes a rewritten backup easy to tell from an untouched one.
    /// </summary>
    const string SoundFile = """{"format": 1, "entries": {"LevelIndex": {"int": 9}, "Coins": {"string": "55"}}}""";

    /// <summary>
    /// Supplies each damaged file twice, once with a sound backup and once without. The third value
    /// is a fragment the warning must contain, so a file rejected for a different reason fails the
    /// test.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> Damage()
    {
        var rows = new TheoryData<string, byte[], string, bool>();
        var random = new byte[300];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(random);
        // Half of a sound file stands for a write that was interrupted.
        string cut = SoundFile[..(SoundFile.Length / 2)];
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("random bytes", random, "not valid JSON"),
            ("cut-off JSON", Encoding.UTF8.GetBytes(cut), "not valid JSON"),
            ("empty file", [], "empty"),
            ("top level an array", "[1, 2]"u8.ToArray(), "top level"),
            ("no entries", """{"format": 1}"""u8.ToArray(), "entries"),
            ("entry not an object", """{"format": 1, "entries": {"A": 4}}"""u8.ToArray(), "\"A\""),
            ("wrong-typed int", """{"format": 1, "entries": {"LevelIndex": {"int": "x"}}}"""u8.ToArray(), "\"x\" is not a valid int"),
            ("int too big", """{"format": 1, "entries": {"A": {"int": 3000000000}}}"""u8.ToArray(), "not a valid int"),
            ("fractional int", """{"format": 1, "entries": {"A": {"int": 1.5}}}"""u8.ToArray(), "not a valid int"),
            ("bool as number", """{"format": 1, "entries": {"A": {"bool": 1}}}"""u8.ToArray(), "not a valid bool"),
            ("double out of range", """{"format": 1, "entries": {"A": {"double": 1e999}}}"""u8.ToArray(), "not a valid double"),
            ("bad date", """{"format": 1, "entries": {"A": {"date": "yesterday"}}}"""u8.ToArray(), "not a valid date"),
            ("bad list item", """{"format": 1, "entries": {"A": {"intList": [1, "2"]}}}"""u8.ToArray(), "not a valid intList"),
            ("bad base64", """{"format": 1, "entries": {"A": {"image": "%%%"}}}"""u8.ToArray(), "not a valid image"),
            ("unknown type", """{"format": 1, "entries": {"A": {"float": 1}}}"""u8.ToArray(), "unknown type \"float\""),
            ("two values", """{"format": 1, "entries": {"A": {"int": 1, "long": 2}}}"""u8.ToArray(), "2 typed values"),
            ("duplicate key", """{"format": 1, "entries": {"A": {"int": 1}, "A": {"int": 2}}}"""u8.ToArray(), "twice"),
            ("unknown format", """{"format": 2, "entries": {}}"""u8.ToArray(), "unknown format 2"),
            ("format missing", """{"entries": {}}"""u8.ToArray(), "format"),
            ("lone surrogate", """{"format": 1, "entries": {"A": {"string": "\uD800"}}}"""u8.ToArray(), "unreadable text"),
        };
        foreach (var c in cases)
        {
            rows.Add(c.Name, c.Bytes, c.Reason, true);
            rows.Add(c.Name, c.Bytes, c.Reason, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_logged_and_replaced_by_the_backup_or_defaults(
        string name, byte[] damaged, string reason, bool soundBackup)
    {
        // The name just labels the row in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        // Name number 1 is taken, so the store must move on to number 2 and leave the older file
        // alone.
        File.WriteAllText(SavePath + ".damaged-1", "an older casualty");
        if (soundBackup) File.WriteAllText(SavePath + ".bak", SoundFile);
        File.WriteAllBytes(SavePath, damaged);

        var s = Open();

        // What came back from the backup is written as the new save at once.
        Assert.Equal(soundBackup, File.Exists(SavePath));
        Assert.Equal("an older casualty", File.ReadAllText(SavePath + ".damaged-1"));
        // The damaged bytes are kept exactly, so the player's data can still be examined or
        // rescued by hand.
        Assert.Equal(damaged, File.ReadAllBytes(SavePath + ".damaged-2"));
        // One warning tells the whole story: the path, the reason, where the damaged file went and
        // what replaced it.
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(SavePath, line.Message);
        Assert.Contains(reason, line.Message);
        Assert.Contains("save.json.damaged-2", line.Message);
        if (soundBackup)
        {
            Assert.Contains("restored from save.json.bak", line.Message);
            Assert.Equal(["LevelIndex", "Coins"], s.Keys);
            Assert.True(s.TryGetInt("LevelIndex", out int level) && level == 9);
            // Writing the restored values as the new save must not roll the backup, which still
            // holds its original text.
            Assert.Equal(SoundFile, File.ReadAllText(SavePath + ".bak"));
        }
        else
        {
            Assert.Contains("starting from defaults", line.Message);
            Assert.Empty(s.Keys);
        }

        // The store carries on normally.
        s.SetInt("LevelIndex", 10);
        var r = Open();
        Assert.True(r.TryGetInt("LevelIndex", out int again) && again == 10);
        // The restored store has LevelIndex and Coins, two entries; without a backup there is just
        // the LevelIndex set above.
        Assert.Equal(soundBackup ? 2 : 1, r.Count);
        // Still the one warning from the first opening, so the second opening found a readable
        // save.
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// With both files unreadable there is nothing to restore. Each gets its own warning, the save
    /// first and then the backup, and its own numbered name.
    /// </summary>
    [Fact]
    public void A_damaged_backup_is_set_aside_too_and_the_store_starts_empty()
    {
        File.WriteAllText(SavePath, "{\"format\": 1, \"entr");
        File.WriteAllText(SavePath + ".bak", "garbage");

        var s = Open();

        Assert.Empty(s.Keys);
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Contains("starting from defaults", _log.Lines[0].Message);
        Assert.Contains(SavePath + ".bak", _log.Lines[1].Message);
        Assert.Equal("{\"format\": 1, \"entr", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal("garbage", File.ReadAllText(SavePath + ".bak.damaged-1"));
        // The backup was moved, not copied, so the next opening will not stumble over it again.
        Assert.False(File.Exists(SavePath + ".bak"));
    }

    [Fact]
    public void A_missing_file_with_a_sound_backup_restores_the_backup()
    {
        // What is left when the game dies after recovering from damage but before saving again.
        File.WriteAllText(SavePath + ".bak", SoundFile);

        // Unlike a first start with no files at all, which stays silent, a save missing beside a
        // backup is worth a warning.
        var s = Open();

        Assert.True(s.TryGetString("Coins", out var coins) && coins == "55");
        Assert.Equal(LogLevel.Warning, Assert.Single(_log.Lines).Level);
    }

    /// <summary>
    /// Even a complete temporary file is ignored: the value 99 was never renamed into place, so the
    /// save with 4 remains the valid one.
    /// </summary>
    [Theory]
    [InlineData("""{"format": 1, "entries": {"LevelIndex": {"int": 99}}}""")] // finished, never renamed
    [InlineData("""{"format": 1, "entries": {"LevelIn""")]                 // cut off mid-write
    [InlineData("")]
    public void A_temporary_file_left_by_a_killed_write_never_replaces_the_real_one(string leftover)
    {
        var s = Open();
        s.SetInt("LevelIndex", 4);
        byte[] saved = File.ReadAllBytes(SavePath);
        // Planted after the real save, so the store finds both files when it opens next.
        File.WriteAllText(SavePath + ".tmp", leftover);

        var r = Open();

        Assert.True(r.TryGetInt("LevelIndex", out int level) && level == 4);
        // Opening removes the leftover, so it cannot get in the way of the next write.
        Assert.False(File.Exists(SavePath + ".tmp"));
        // An Info line about the leftover is allowed; a warning or error is not, since no saved
        // data was lost.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        r.SetInt("Onboarding", 1);
        // The backup of the next write equals the earlier save, which shows that opening did not
        // alter the real file.
        Assert.Equal(saved, File.ReadAllBytes(SavePath + ".bak"));
        Assert.True(Open().TryGetInt("LevelIndex", out level) && level == 4);
    }

    [Fact]
    public void A_failed_write_keeps_the_values_logs_once_and_retries()
    {
        // A plain file where the data directory should be makes every write fail.
        string blocker = _dir.File("data");
        File.WriteAllText(blocker, "");
        // Opening succeeds even though the path is a file, because the directory is needed only
        // once something is written.
        var s = KeyValueStore.OpenInDirectory(blocker, _log);

        s.SetInt("LevelIndex", 1);
        s.SetInt("LevelIndex", 2);
        // Repeating the value while it is still unsaved must not add a second error to the log.
        s.SetInt("LevelIndex", 2);

        Assert.True(s.TryGetInt("LevelIndex", out int level) && level == 2);
        Assert.True(s.HasUnsavedChanges);
        // Only writes that reached the disk are counted, so failed attempts leave this at 0 while
        // the values stay readable in memory.
        Assert.Equal(0, s.WriteCount);
        Assert.Equal(LogLevel.Error, Assert.Single(_log.Lines).Level);
        Assert.False(s.TrySave());

        // With the blocker gone the directory can be made, and TrySave writes the pending value
        // without another Set call.
        File.Delete(blocker);
        Assert.True(s.TrySave());
        Assert.False(s.HasUnsavedChanges);
        Assert.True(KeyValueStore.OpenInDirectory(blocker).TryGetInt("LevelIndex", out level) && level == 2);
    }

    [Fact]
    public void Text_that_no_file_can_hold_is_refused_and_changes_nothing()
    {
        var s = Open();
        s.SetString("Name", "ok");

        // A lone surrogate cannot be encoded as UTF-8. It is refused when set, in values and in
        // keys, so the error reaches the caller instead of spoiling a later save.
        Assert.Throws<ArgumentException>(() => s.SetString("Name", "bad \uD800"));
        Assert.Throws<ArgumentException>(() => s.SetInt("\uDC00", 1));

        Assert.True(s.TryGetString("Name", out var name) && name == "ok");
        Assert.Equal(["Name"], s.Keys);
        // The one write is the accepted "ok"; neither refused call touched the file.
        Assert.Equal(1, s.WriteCount);
    }

    [Fact]
    public void Values_handed_out_or_in_are_copies()
    {
        var s = KeyValueStore.InMemory();
        var list = new List<int> { 1, 2 };
        var png = (byte[])Png.Clone();
        s.SetIntList("L", list);
        s.SetImage("P", png);
        // The caller's own objects are changed first, then the ones the store handed out. If
        // either shared storage with the store, the reads below would see 3, 4 or an altered byte.
        list.Add(3);
        png[0] = 0;
        s.TryGetIntList("L", out var got);
        got!.Add(4);
        s.TryGetImage("P", out var gotPng);
        gotPng![1] = 0;

        Assert.True(s.TryGetIntList("L", out var again));
        Assert.Equal([1, 2], again);
        Assert.True(s.TryGetImage("P", out var againPng));
        Assert.Equal(Png, againPng);
        // An in-memory store has no file behind it, so its path is null.
        Assert.Null(s.FilePath);
    }
}
