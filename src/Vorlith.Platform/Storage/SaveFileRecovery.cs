namespace Vorlith.Platform;

/// <summary>The disk side of the store: the atomic write and loading with recovery from damage.</summary>
static class SaveFileRecovery
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged-";

    /// <summary>Written next to the backup before it takes the backup's name, so the old backup stays until the new file is in place.</summary>
    public const string NewBackupSuffix = ".bak.tmp";

    /// <summary>Far above any real save (a few kilobytes, images included); a larger file is damage.</summary>
    public const long MaxFileBytes = 64L << 20;

    enum State { Missing, Sound, Damaged, Unreadable }

    /// <summary>What loading found: the entries to start from, and what the disk holds now.</summary>
    public readonly record struct Loaded(OrderedDictionary<string, StoreEntry> Entries, byte[]? CurrentFile, bool Recovered);

    /// <summary>
    /// Writes the file so that a crash at any moment leaves either the old or the new content
    /// under <paramref name="path"/>, never a mix. Returns null on success, else why it failed.
    /// </summary>
    /// <param name="current">
    /// The bytes <paramref name="path"/> holds now when they are a sound save, which then become the backup;
    /// null when the file is missing or was never read as sound, so the backup is left alone.
    /// </param>
    /// <remarks>
    /// The backup is replaced only after the new file is in place, and a failure at any step before
    /// that leaves both files as they were.
    /// </remarks>
    public static string? WriteAtomically(string path, byte[] content, byte[]? current) =>
        WriteAtomically(new SavePaths(path), content, current);

    /// <summary>The file's path and the names of its neighbours, made once for a store that writes often.</summary>
    public sealed class SavePaths(string path)
    {
        public readonly string Path = path;
        public readonly string Temp = path + TempSuffix;
        public readonly string NewBackup = path + NewBackupSuffix;
        public readonly string Backup = path + BackupSuffix;
        public readonly string? Directory = System.IO.Path.GetDirectoryName(path);
    }

    /// <inheritdoc cref="WriteAtomically(string, byte[], byte[])"/>
    public static string? WriteAtomically(SavePaths paths, byte[] content, byte[]? current) =>
        WriteAtomically(paths, content, current, current != null);

    /// <inheritdoc cref="WriteAtomically(string, byte[], byte[])"/>
    /// <param name="hasCurrent">Whether <paramref name="current"/> holds the sound bytes of the file (an empty save is some).</param>
    public static string? WriteAtomically(SavePaths paths, ReadOnlySpan<byte> content, ReadOnlySpan<byte> current, bool hasCurrent)
    {
        string path = paths.Path, tmp = paths.Temp, newBackup = paths.NewBackup;
        bool backupStaged = false;
        try
        {
            string? dir = paths.Directory;
            // Made again if it went away meanwhile; asking first costs nothing when it is there.
            if (!string.IsNullOrEmpty(dir) && !System.IO.Directory.Exists(dir)) System.IO.Directory.CreateDirectory(dir);
            WriteFlushed(tmp, content);
            if (hasCurrent)
            {
                WriteFlushed(newBackup, current);
                backupStaged = true;
            }
            // rename(2) replaces the old file in one step: there is no moment without a save.json.
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (backupStaged) TryDelete(newBackup);
            return e.Message;
        }
        if (backupStaged)
        {
            // The new save is safe; if the backup cannot follow, it stays one version older.
            try { File.Move(newBackup, paths.Backup, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(newBackup); }
        }
        return null;
    }

    static void WriteFlushed(string path, ReadOnlySpan<byte> content)
    {
        // The content goes down in one write on a bare handle: a stream would add its own objects to each save.
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, content, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>
    /// The entries of the save file, or of its backup when the file is damaged or gone, or none.
    /// A damaged file is renamed aside so nothing is lost, with one warning line per file.
    /// </summary>
    public static Loaded Load(string path, ILogSink log)
    {
        string tmp = path + TempSuffix;
        string bak = path + BackupSuffix;

        // A temporary file is only ever complete once renamed; one still here is from a write
        // that never finished, and the real file holds what was last saved.
        foreach (string leftover in new[] { tmp, path + NewBackupSuffix })
        {
            if (Directory.Exists(leftover))
                log.Write(LogLevel.Warning, $"A folder {leftover} stands where saves write their temporary file; {SetAside(leftover)}.");
            else if (RegularFile.AnythingAt(leftover) && TryDelete(leftover))
                log.Write(LogLevel.Info, $"Removed {Path.GetFileName(leftover)} left by an interrupted save in {Path.GetDirectoryName(path)}.");
        }

        var main = Inspect(path, out var entries, out byte[]? mainBytes, out string reason);
        if (main == State.Sound) return new Loaded(entries!, mainBytes, false);

        var backup = Inspect(bak, out var backupEntries, out _, out string backupReason);
        string outcome = backup == State.Sound
            ? $"restored from {Path.GetFileName(bak)}"
            : "starting from defaults";

        switch (main)
        {
            case State.Damaged:
                log.Write(LogLevel.Warning, $"Save file {path} is damaged: {reason}; {SetAside(path)}; {outcome}.");
                break;
            case State.Unreadable:
                // Set aside as well: the next save must not write over what may still be recovered by hand.
                log.Write(LogLevel.Warning, $"Could not read save file {path}: {reason}; {SetAside(path)}; {outcome}.");
                break;
            case State.Missing when backup == State.Sound:
                log.Write(LogLevel.Warning, $"Save file {path} is missing; {outcome}.");
                break;
        }

        if (backup == State.Damaged)
            log.Write(LogLevel.Warning, $"Backup save file {bak} is damaged too: {backupReason}; {SetAside(bak)}.");
        else if (backup == State.Unreadable)
            log.Write(LogLevel.Warning, $"Could not read backup save file {bak}: {backupReason}.");

        return backup == State.Sound
            ? new Loaded(backupEntries!, null, true)
            : new Loaded(new(StringComparer.Ordinal), null, false);
    }

    static State Inspect(string path, out OrderedDictionary<string, StoreEntry>? entries, out byte[]? bytes, out string reason)
    {
        entries = null;
        switch (RegularFile.TryRead(path, MaxFileBytes, out bytes, out reason))
        {
            case FileReadOutcome.Missing: return State.Missing;
            case FileReadOutcome.Unreadable: return State.Unreadable;
            case FileReadOutcome.NotRegular:
            case FileReadOutcome.TooLarge:
                reason = "it " + reason;
                return State.Damaged;
        }
        if (SaveFileFormat.TryDecode(bytes!, out entries, out reason)) return State.Sound;
        bytes = null;
        return State.Damaged;
    }

    /// <summary>Renames a damaged file to the first free <c>NAME.damaged-N</c>; says what it did.</summary>
    static string SetAside(string path)
    {
        for (int n = 1; n < 100_000; n++)
        {
            string target = path + DamagedSuffix + n;
            if (RegularFile.AnythingAt(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return "set aside as " + Path.GetFileName(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (RegularFile.AnythingAt(target)) continue; // taken in the meantime
                return "could not set it aside (" + e.Message + ")";
            }
        }
        return "could not set it aside (no free name)";
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
