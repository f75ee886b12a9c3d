using System.Text;

namespace Vorlith.Platform;

/// <summary>
/// Appends whole lines to a text file that is created (with its folder) on the first line only,
/// so a run that logs nothing leaves nothing behind. Each line is flushed at once so a crash loses none.
/// </summary>
/// <remarks>
/// A file that cannot be opened or written stops the appender after the first failure
/// (see <see cref="Failure"/>) instead of throwing into the game.
/// </remarks>
sealed class LineAppender : IDisposable
{
    readonly string _path;
    readonly Lock _lock = new();
    StreamWriter? _writer;
    bool _closed;

    public LineAppender(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = System.IO.Path.GetFullPath(path);
    }

    public string Path => _path;
    public Exception? Failure { get; private set; }

    public void WriteLine(string line)
    {
        lock (_lock)
        {
            if (_closed || Failure != null) return;
            try
            {
                if (_writer == null)
                {
                    string? dir = System.IO.Path.GetDirectoryName(_path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                    _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };
                }
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failure = e;
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _closed = true;
            try { _writer?.Dispose(); }
            catch (IOException) { }
            _writer = null;
        }
    }
}
