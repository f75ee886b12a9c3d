using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// GPU textures of the interface's sprites and raw images: image files loaded once on first use and
/// kept, textures the backend already made read from their handle. A file that cannot be loaded is
/// reported once and then drawn as nothing.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public ILogSink? Log { get; set; }

    /// <summary>The painted built-in shapes, shared with the world's sprites.</summary>
    public SpriteTextures? Shapes { get; set; }

    /// <summary>The picture of a sprite: a built-in shape, else its file.</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.Shape != SpriteShape.Texture)
        {
            texture = Shapes?.Get(sprite) ?? default;
            return Shapes != null;
        }
        return TryLoad(sprite.TexturePath, out texture);
    }

    /// <summary>
    /// An engine texture on the GPU. <paramref name="isRenderTarget"/>: drawn by a camera, so stored
    /// bottom row first and with premultiplied colour.
    /// </summary>
    public bool TryGet(Texture texture, out Texture2D gpu, out bool isRenderTarget)
    {
        isRenderTarget = false;
        switch (texture.BackendHandle)
        {
            case RenderTexture2D rt when rt.Id != 0:
                gpu = rt.Texture;
                isRenderTarget = true;
                return true;
            case Texture2D t when t.Id != 0:
                gpu = t;
                return true;
        }
        return TryLoad(texture.Path, out gpu);
    }

    bool TryLoad(string? path, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(path)) return false;
        if (_loaded.TryGetValue(path, out texture)) return true;
        if (_failed.Contains(path)) return false;
        return LoadNew(path, out texture);
    }

    // Allocates: once per file.
    bool LoadNew(string path, out Texture2D texture)
    {
        texture = default;
        string? file = Resolve(path);
        if (file != null) texture = LoadTexture(file);
        if (file == null || texture.Id == 0)
        {
            _failed.Add(path);
            Log?.Write(LogLevel.Warning, file == null
                ? $"interface picture \"{path}\" not found; it is left out"
                : $"interface picture \"{file}\" could not be loaded; it is left out");
            return false;
        }
        // Pictures are usually shown smaller than their file: mipmaps keep them smooth.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        _loaded[path] = texture;
        return true;
    }

    /// <summary>An absolute path as it is; a relative one next to the game, then in its content folder.</summary>
    static string? Resolve(string path)
    {
        if (Path.IsPathRooted(path)) return File.Exists(path) ? path : null;
        string beside = Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(beside)) return beside;
        string content = Path.Combine(AppContext.BaseDirectory, "content", path);
        return File.Exists(content) ? content : null;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) UnloadTexture(t);
        _loaded.Clear();
    }
}
