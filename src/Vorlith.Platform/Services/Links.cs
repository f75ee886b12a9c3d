namespace Vorlith.Platform;

/// <summary>Opens a web address in the desktop's browser. Only ever handed addresses <see cref="Links"/> has accepted.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Remembers what it was asked to open and opens nothing: headless runs and tests.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>
/// The one way the game opens a link: absolute http or https addresses of sane length and plain
/// characters go to the engine's opener; anything else is refused with a warning in the log.
/// </summary>
public static class Links
{
    public const int MaxLength = 2048;

    /// <summary>True when the address may be opened; otherwise why not.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxLength) { reason = $"the address is longer than {MaxLength} characters"; return false; }
        foreach (char c in url)
        {
            // Printable ASCII only, and none of the characters a URL never holds unescaped: no spaces, quotes,
            // backslashes, backticks or angle brackets that a later program might read as more than an address.
            if (c <= ' ' || c >= 0x7F || c is '"' or '\\' or '`' or '<' or '>' or '{' or '}' or '|' or '^')
            {
                reason = "the address holds a character a web address does not";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the address is not an absolute web address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"only http and https addresses open, not {uri.Scheme}:"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address names no host"; return false; }
        reason = "";
        return true;
    }

    /// <summary>Opens the address when allowed; a refusal is logged. True when it was handed to the opener.</summary>
    public static bool Open(Engine engine, string? url)
    {
        if (!IsAllowed(url, out var reason))
        {
            engine.Log.Write(LogLevel.Warning, $"<color=cyan>[Links]</color> <color=yellow>refused to open a link: {reason}</color>");
            return false;
        }
        engine.Links.Open(url!);
        return true;
    }
}
