namespace Vorlith.Platform;

/// <summary>The disk side of the store: the atomic write and loading with recovery from damage.</summary>
static class SaveFileRecovery
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged-";

    enum State { Missing, Sound, Damaged, Unreadable }

    /// <summary>
    /// Writes the file so that a crash at any moment leaves either the old or the new content
    /// under <paramref name="path"/>, never a mix. Returns null on success, else why it failed.
    /// </summary>
    public static string? WriteAtomically(string path, byte[] content)
    {
        string tmp = path + TempSuffix;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            // Replace links the old file to the backup name before renaming, so save.json never goes missing.
            if (File.Exists(path)) File.Replace(tmp, path, path + BackupSuffix, ignoreMetadataErrors: true);
            else File.Move(tmp, path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            return e.Message;
        }
    }

    /// <summary>
    /// The entries of the save file, or of its backup when the file is damaged or gone, or none.
    /// A damaged file is renamed aside so nothing is lost, with one warning line per file.
    /// </summary>
    public static OrderedDictionary<string, StoreEntry> Load(string path, ILogSink log)
    {
        string tmp = path + TempSuffix;
        string bak = path + BackupSuffix;

        // A temporary file is only ever complete once renamed; one still here is from a write
        // that never finished, and the real file holds what was last saved.
        if (File.Exists(tmp) && TryDelete(tmp))
            log.Write(LogLevel.Info, $"Removed {Path.GetFileName(tmp)} left by an interrupted save in {Path.GetDirectoryName(path)}.");

        var main = Inspect(path, out var entries, out string reason);
        if (main == State.Sound) return entries!;

        var backup = Inspect(bak, out var backupEntries, out string backupReason);
        string outcome = backup == State.Sound
            ? $"restored from {Path.GetFileName(bak)}"
            : "starting from defaults";

        switch (main)
        {
            case State.Damaged:
                log.Write(LogLevel.Warning, $"Save file {path} is damaged: {reason}; {SetAside(path)}; {outcome}.");
                break;
            case State.Unreadable:
                log.Write(LogLevel.Warning, $"Could not read save file {path}: {reason}; {outcome}.");
                break;
            case State.Missing when backup == State.Sound:
                log.Write(LogLevel.Warning, $"Save file {path} is missing; {outcome}.");
                break;
        }

        if (backup == State.Damaged)
            log.Write(LogLevel.Warning, $"Backup save file {bak} is damaged too: {backupReason}; {SetAside(bak)}.");
        else if (backup == State.Unreadable)
            log.Write(LogLevel.Warning, $"Could not read backup save file {bak}: {backupReason}.");

        return backup == State.Sound ? backupEntries! : new(StringComparer.Ordinal);
    }

    static State Inspect(string path, out OrderedDictionary<string, StoreEntry>? entries, out string reason)
    {
        entries = null;
        reason = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return State.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return State.Unreadable;
        }
        return SaveFileFormat.TryDecode(bytes, out entries, out reason) ? State.Sound : State.Damaged;
    }

    /// <summary>Renames a damaged file to the first free <c>NAME.damaged-N</c>; says what it did.</summary>
    static string SetAside(string path)
    {
        for (int n = 1; n < 100_000; n++)
        {
            string target = path + DamagedSuffix + n;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return "set aside as " + Path.GetFileName(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target)) continue; // taken in the meantime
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
