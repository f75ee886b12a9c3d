namespace Vorlith.Platform;

/// <summary>What <see cref="RegularFile.TryRead"/> found at a path.</summary>
public enum FileReadOutcome
{
    Read,
    Missing,
    /// <summary>A folder, a pipe, a device or a link to one: never opened, so a pipe cannot hang the game.</summary>
    NotRegular,
    TooLarge,
    /// <summary>A regular file the system would not let us read.</summary>
    Unreadable,
}

/// <summary>
/// Reads the game's own files (the save, content, replays) only when they are ordinary files of a
/// sane size: a pipe would block the read for ever and a device such as /dev/zero would fill the memory.
/// </summary>
public static class RegularFile
{
    /// <summary>Reads the whole file when it is a regular, non-empty file of at most <paramref name="maxBytes"/>.</summary>
    /// <param name="problem">Why nothing was read, as a phrase for a message; empty on success.</param>
    public static FileReadOutcome TryRead(string path, long maxBytes, out byte[]? bytes, out string problem)
    {
        bytes = null;
        problem = "";
        try
        {
            if (Directory.Exists(path))
            {
                problem = "is a folder, not a file";
                return FileReadOutcome.NotRegular;
            }
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists)
            {
                // A dangling link is not a file either, but there is nothing to read behind it.
                if (info.LinkTarget == null) return FileReadOutcome.Missing;
                problem = $"is a link to \"{info.LinkTarget}\", which does not exist";
                return FileReadOutcome.NotRegular;
            }
            if (info.LinkTarget != null)
            {
                var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
                if (target == null || !target.Exists || target is DirectoryInfo)
                {
                    problem = $"is a link to \"{info.LinkTarget}\", which is not a file";
                    return FileReadOutcome.NotRegular;
                }
                info = target;
            }
            long length = ((FileInfo)info).Length;
            // Pipes, sockets and devices report no length; an empty regular file holds nothing either.
            if (length == 0)
            {
                problem = "is empty, or is not a regular file (a pipe or a device)";
                return FileReadOutcome.NotRegular;
            }
            if (length > maxBytes)
            {
                problem = $"is {length} bytes, more than the {maxBytes} allowed";
                return FileReadOutcome.TooLarge;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            // The length may have changed since it was looked at: never read past the limit.
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes)
            {
                problem = $"is more than the {maxBytes} bytes allowed";
                return FileReadOutcome.TooLarge;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return FileReadOutcome.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return FileReadOutcome.Unreadable;
        }
    }

    /// <summary>True when something (a file, a folder, a pipe, a link, even a dangling one) has this name.</summary>
    public static bool AnythingAt(string path)
    {
        try
        {
            return Directory.Exists(path) || File.Exists(path) || new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
