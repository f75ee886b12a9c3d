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

    public virtual string Name { get; }
    public virtual int Width { get; }
    public virtual int Height { get; }
    /// <summary>Image file to load, or null for a texture the backend creates.</summary>
    public string? Path { get; }
    /// <summary>Whatever the backend keeps for this texture; null until it has made one.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
