using System.Diagnostics;
using Vorlith.Platform;

namespace Vorlith.Desktop;

/// <summary>
/// Hands a link to the desktop's opener (xdg-open) as its one argument. No shell is involved, so
/// nothing in the address is ever read as a command.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public const string Opener = "xdg-open";

    readonly Func<ProcessStartInfo, bool> _start;
    readonly Func<ILogSink> _log;

    /// <param name="log">Where refusals go (the engine's log, read when needed: it changes once the data directory is open).</param>
    /// <param name="start">Starts the process; the real one unless a test watches.</param>
    public DesktopLinkOpener(Func<ILogSink> log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartDetached;
    }

    /// <summary>What would be started for the address.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Open(string url)
    {
        // The engine's check runs first; this one keeps the opener safe however it is called.
        if (!Links.IsAllowed(url, out var reason))
        {
            _log().Write(LogLevel.Warning, $"[Links] refused to open a link: {reason}");
            return;
        }
        try
        {
            if (!_start(StartInfo(url))) _log().Write(LogLevel.Warning, $"[Links] {Opener} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log().Write(LogLevel.Warning, $"[Links] cannot open a link: {Opener} is missing or failed ({e.Message})");
        }
    }

    static bool StartDetached(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        if (process == null) return false;
        // Its output is not ours to show; reading it lets the opener finish instead of blocking on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => process.Dispose();
        return true;
    }
}
