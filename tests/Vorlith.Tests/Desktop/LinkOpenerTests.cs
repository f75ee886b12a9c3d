/*
 * Checks which addresses may leave the game and in what form they reach the desktop's opener.
 * DesktopLinkOpener takes the function that starts a process as a parameter, so the tests pass one
 * that records the ProcessStartInfo, or throws, and no browser opens. The first test goes through
 * Links.Open as the game would; the second calls the opener directly, to show that it does its own
 * check.
 */
using System.Diagnostics;
using Vorlith.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Desktop;

/// <summary>Opening credit links: only web addresses, each handed to the desktop's opener as one argument, never a shell.</summary>
public class LinkOpenerTests
{
    /// <summary>
    /// Each row is an address and whether it may be opened. The last one is too long by its prefix
    /// alone, since MaxLength letters follow it.
    /// </summary>
    public static TheoryData<string, bool> Addresses() => new()
    {
        { "https://www.raylib.com", true },
        { "http://example.org/a/b?x=1&y=2#top", true },
        // Shell metacharacters a URL may hold: harmless, since no shell ever reads them.
        { "https://example.org/$(id);ls&rm*'x'", true },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "ftp://example.org/file", false },
        { "mailto:someone@example.org", false },
        { "https://example.org/`id`", false },
        { "https://example.org/a b", false },
        { "https://example.org/\"quoted\"", false },
        { "https://example.org/a\nb", false },
        { "https://exämple.org", false },
        { "//example.org/no-scheme", false },
        { "www.example.org", false },
        { "", false },
        { "https://example.org/" + new string('a', Links.MaxLength), false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_plain_http_and_https_addresses_of_sane_length_reach_the_opener_and_as_one_argument(string url, bool allowed)
    {
        var started = new List<ProcessStartInfo>();
        var log = new MemoryLogSink();
        var engine = new Engine(1) { Log = log };
        // Returning true reports a successful start, so an allowed address makes Links.Open return
        // true.
        engine.Links = new DesktopLinkOpener(() => log, info => { started.Add(info); return true; });

        Assert.Equal(allowed, Links.Open(engine, url));
        if (!allowed)
        {
            // A refusal has to stop before the process starter and leave a warning, not just
            // return false.
            Assert.Empty(started);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused to open a link"));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal(DesktopLinkOpener.Opener, info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList keeps the address as one argument whatever characters it holds, so it must
        // arrive unchanged and not be pasted into the Arguments string.
        Assert.Equal(new[] { url }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void The_opener_checks_again_when_called_directly_and_a_missing_opener_is_only_logged()
    {
        var started = new List<ProcessStartInfo>();
        var log = new MemoryLogSink();
        new DesktopLinkOpener(() => log, info => { started.Add(info); return true; }).Open("file:///etc/passwd");
        Assert.Empty(started);
        Assert.Single(log.Lines);

        // Process.Start throws Win32Exception when the program is not found. The test fails if it
        // escapes Open, which must turn it into a log line.
        new DesktopLinkOpener(() => log, _ => throw new System.ComponentModel.Win32Exception("not found")).Open("https://example.org");
        Assert.Contains(log.Lines, l => l.Message.Contains("cannot open a link"));
    }
}
