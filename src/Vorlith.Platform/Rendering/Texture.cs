namespace Vorlith.Platform;

/// <summary>
/// An image the render backend owns. The engine layer only names it; the backend loads it
/// (from Path) or creates it and keeps its own object in BackendHandle.
/// </summary>
public class Texture
{
    public Texture(string name, int width, int height, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, got {width} x {height}.");
        Name = name;
        Width = width;
        Height = height;
        Path = path;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Image file to load, or null for a texture the backend creates.</summary>
    public string? Path { get; }
    /// <summary>Whatever the backend keeps for this texture; null until it has made one.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>A texture a camera draws into; shown on the interface through a RawImage.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height) : base(name, width, height) { }
}

/// <summary>
/// A picture for an Image: a name, optionally the file it comes from. The backend resolves it to a
/// texture; the interface never looks inside.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string? texturePath = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        TexturePath = texturePath;
    }

    public string Name { get; }
    public string? TexturePath { get; }
    /// <summary>Set by whoever loads the picture (the backend, or a render texture shown as a sprite).</summary>
    public Texture? Texture { get; set; }

    public override string ToString() => Name;
}
