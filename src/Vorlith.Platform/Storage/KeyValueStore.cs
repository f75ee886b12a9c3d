using System.Text;
using System.Diagnostics.CodeAnalysis;

namespace Vorlith.Platform;

/// <summary>
/// Typed key-value save store. Each key holds one value of the type it was last saved with;
/// reading it as another type finds nothing. A store opened on a file writes it on every change.
/// </summary>
/// <remarks>
/// Writes are atomic: the new content goes to <c>save.json.tmp</c>, is flushed to disk, and is renamed
/// over <c>save.json</c>, the previous file staying behind as <c>save.json.bak</c>. A damaged file is
/// renamed aside (<c>save.json.damaged-N</c>), logged, and the store starts from the backup or empty.
/// Not thread-safe: the game reaches it from the main thread only.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "save.json";

    readonly OrderedDictionary<string, StoreEntry> _entries;
    readonly string? _path;
    // Kept between writes: the balance is saved on every coin.
    SaveFileRecovery.SavePaths? _paths;
    StringBuilder? _text;
    readonly ILogSink _log;
    bool _unsaved;
    // What save.json holds now, when it is a sound save: it becomes the backup at the next write.
    byte[]? _current;
    // The bytes the file holds now are _current's first _currentLength; a write encodes into _next, and the two
    // change places once it is on disk, so a save per coin makes no new array.
    int _currentLength;
    byte[] _next = Array.Empty<byte>();
    System.Text.Encoder? _utf8;

    KeyValueStore(string? path, ILogSink log, OrderedDictionary<string, StoreEntry> entries, byte[]? current = null)
    {
        _path = path;
        _log = log;
        _entries = entries;
        _current = current;
        _currentLength = current?.Length ?? 0;
    }

    /// <summary>A store that lives in memory only; for tests and runs without a data directory.</summary>
    public static KeyValueStore InMemory() => new(null, NullLogSink.Instance, new(StringComparer.Ordinal));

    /// <summary>Opens the store kept in <see cref="FileName"/> inside a data directory.</summary>
    public static KeyValueStore OpenInDirectory(string dataDirectory, ILogSink? log = null) =>
        Open(Path.Combine(dataDirectory, FileName), log);

    /// <summary>
    /// Loads the save file at <paramref name="path"/>; a missing file gives an empty store.
    /// Never throws on what it finds on disk: damage is logged and recovered from.
    /// Nothing is created until the first change is written.
    /// </summary>
    public static KeyValueStore Open(string path, ILogSink? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        log ??= NullLogSink.Instance;
        var loaded = SaveFileRecovery.Load(path, log);
        var store = new KeyValueStore(path, log, loaded.Entries, loaded.CurrentFile);
        // What came back from the backup is written at once, so the next launch finds a sound file.
        if (loaded.Recovered) store.Commit();
        return store;
    }

    /// <summary>The file this store writes, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Keys in the order they were first saved.</summary>
    public IReadOnlyList<string> Keys => _entries.Keys;

    public int Count => _entries.Count;

    /// <summary>How many times the store has committed a change (to its file, if it has one).</summary>
    public int WriteCount { get; private set; }

    /// <summary>True after a write failed; the next change (or <see cref="TrySave"/>) tries again.</summary>
    public bool HasUnsavedChanges => _unsaved;

    /// <summary>Why the last write (or <see cref="ProbeWritable"/>) failed; null while saving works.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Raised once for each run of failed writes, with the reason; the host tells the player.</summary>
    public event Action<string>? WriteFailed;

    /// <summary>
    /// Tries, without changing the save, whether its folder takes a new file: the game checks at start
    /// instead of finding out at the first win. Reports a failure like a failed write.
    /// </summary>
    public bool ProbeWritable()
    {
        if (_path == null) return true;
        string probe = _path + SaveFileRecovery.TempSuffix;
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            ReportFailure(e.Message);
            return false;
        }
    }

    void ReportFailure(string error)
    {
        bool first = WriteProblem == null;
        WriteProblem = error;
        if (first) WriteFailed?.Invoke(error);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The type the key was saved with, or null when the key is absent.</summary>
    public EntryType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) ? e.Type : null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key) || _unsaved) Commit();
    }

    public bool TryGetInt(string key, out int value)
    {
        bool found = TryGet(key, EntryType.Int, out var e);
        value = (int)e.Number;
        return found;
    }

    public bool TryGetLong(string key, out long value)
    {
        bool found = TryGet(key, EntryType.Long, out var e);
        value = e.Number;
        return found;
    }

    public bool TryGetBool(string key, out bool value)
    {
        bool found = TryGet(key, EntryType.Bool, out var e);
        value = e.Number != 0;
        return found;
    }

    public bool TryGetDouble(string key, out double value)
    {
        bool found = TryGet(key, EntryType.Double, out var e);
        value = e.Real;
        return found;
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        bool found = TryGet(key, EntryType.String, out var e);
        value = found ? e.Text : null;
        return found;
    }

    public bool TryGetDate(string key, out DateTime value)
    {
        bool found = TryGet(key, EntryType.Date, out var e);
        value = e.Date;
        return found;
    }

    /// <summary>A new list the caller may change without touching the store.</summary>
    public bool TryGetIntList(string key, [NotNullWhen(true)] out List<int>? value)
    {
        bool found = TryGet(key, EntryType.IntList, out var e);
        value = found ? new List<int>((int[])e.Ref!) : null;
        return found;
    }

    /// <summary>A copy of the stored image bytes (PNG as the game saved them).</summary>
    public bool TryGetImage(string key, [NotNullWhen(true)] out byte[]? value)
    {
        bool found = TryGet(key, EntryType.Image, out var e);
        value = found ? (byte[])((byte[])e.Ref!).Clone() : null;
        return found;
    }

    public void SetInt(string key, int value) => Set(key, StoreEntry.OfInt(value));
    public void SetLong(string key, long value) => Set(key, StoreEntry.OfLong(value));
    public void SetBool(string key, bool value) => Set(key, StoreEntry.OfBool(value));
    public void SetDouble(string key, double value) => Set(key, StoreEntry.OfDouble(value));
    public void SetDate(string key, DateTime value) => Set(key, StoreEntry.OfDate(value));

    /// <exception cref="ArgumentException">The text holds an unpaired surrogate, which no file could hold.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!SaveFileFormat.IsWritable(value))
            throw new ArgumentException($"The value for \"{key}\" holds an unpaired surrogate character.", nameof(value));
        Set(key, StoreEntry.OfString(value));
    }

    /// <summary>
    /// As <see cref="SetString"/> with the number's invariant text ("1234", "-5"), which is what is saved and read
    /// back; the text itself is made only when it is read.
    /// </summary>
    public void SetNumberText(string key, long value) => Set(key, StoreEntry.OfNumberText(value));

    /// <summary>Stores a copy of the numbers.</summary>
    public void SetIntList(string key, IEnumerable<int> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoreEntry.OfIntList(value.ToArray()));
    }

    /// <summary>Stores a copy of the image bytes (the game passes PNG data).</summary>
    public void SetImage(string key, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        Set(key, StoreEntry.OfImage((byte[])png.Clone()));
    }

    /// <summary>Writes now if an earlier write failed; true when the file holds every change.</summary>
    public bool TrySave()
    {
        if (_unsaved) Commit();
        return !_unsaved;
    }

    bool TryGet(string key, EntryType type, out StoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out entry) && entry.Type == type) return true;
        entry = default;
        return false;
    }

    void Set(string key, in StoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!SaveFileFormat.IsWritable(key))
            throw new ArgumentException("The key holds an unpaired surrogate character.", nameof(key));
        // Saving what is already there must not touch the disk.
        if (_entries.TryGetValue(key, out var old) && old.SameAs(entry) && !_unsaved) return;
        _entries[key] = entry; // replacing keeps the key's place in the order
        Commit();
    }

    void Commit()
    {
        if (_path == null)
        {
            WriteCount++;
            return;
        }
        bool wasUnsaved = _unsaved;
        int length = SaveFileFormat.Encode(_entries, _text ??= new StringBuilder(), _utf8 ??= new UTF8Encoding(false).GetEncoder(), ref _next);
        var error = SaveFileRecovery.WriteAtomically(_paths ??= new SaveFileRecovery.SavePaths(_path),
            _next.AsSpan(0, length), _current.AsSpan(0, _currentLength), _current != null);
        if (error == null)
        {
            _unsaved = false;
            (_current, _next) = (_next, _current ?? Array.Empty<byte>());
            _currentLength = length;
            WriteProblem = null;
            WriteCount++;
            if (wasUnsaved) _log.Write(LogLevel.Info, $"Save file {_path} written again after an earlier failure.");
            return;
        }
        _unsaved = true;
        // One line per run of failures, not one per save.
        if (!wasUnsaved)
            _log.Write(LogLevel.Error, $"Could not write save file {_path}: {error}; changes are kept in memory and written at the next save.");
        ReportFailure(error);
    }
}
