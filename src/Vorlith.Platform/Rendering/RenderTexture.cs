namespace Vorlith.Platform;

/// <summary>
/// An off-screen image a camera can draw into and the interface can show. The engine holds only
/// the description; the draw backend makes the GPU texture on first use and remakes it after a resize.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side accepted; bigger sizes are a mistake, not a request.</summary>
    public const int MaxSide = 8192;

    int _width, _height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(name, Math.Max(1, width), Math.Max(1, height))
    {
        _name = name;
        Resize(width, height);
    }

    public RenderTexture(string name, int width, int height) : this(width, height, name) { }

    string _name;

    public override string Name => _name;
    public void Rename(string name) => _name = name;
    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Changes on every resize and release, so the backend knows to remake its texture.</summary>
    public int Version { get; private set; }

    /// <summary>True after <see cref="Release"/>; the next use makes the texture again.</summary>
    public bool IsReleased { get; private set; }

    /// <exception cref="ArgumentOutOfRangeException">A side below 1 or above <see cref="MaxSide"/>.</exception>
    public void Resize(int width, int height)
    {
        if (width < 1 || width > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture '{Name}' needs a width of 1 to {MaxSide} pixels, not {width}.");
        if (height < 1 || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(height), $"Render texture '{Name}' needs a height of 1 to {MaxSide} pixels, not {height}.");
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        IsReleased = false;
        Version++;
    }

    /// <summary>Frees the GPU texture; drawing into or showing the texture makes it again.</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    /// <summary>The backend calls this when it (re)creates the texture.</summary>
    public void MarkCreated() => IsReleased = false;

    public override string ToString() => $"{Name} ({_width}x{_height})";
}
