using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The GPU side of the engine's render textures: each <see cref="RenderTexture"/> gets a raylib
/// render texture on first use, remade after a resize, freed after a release. What is drawn into
/// one holds premultiplied colour (see <see cref="BlendState"/>), so it is shown with
/// premultiplied blending.
/// </summary>
public sealed class RaylibRenderTextures : IDisposable
{
    readonly struct Entry
    {
        public Entry(RenderTexture2D target, int version) { Target = target; Version = version; }
        public RenderTexture2D Target { get; }
        public int Version { get; }
    }

    readonly Dictionary<RenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _released = new();

    public int Count => _entries.Count;

    /// <summary>The raylib texture of a render texture, made (or remade after a resize) now if needed.</summary>
    public RenderTexture2D Get(RenderTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version) return e.Target;
        if (_entries.ContainsKey(texture)) UnloadRenderTexture(e.Target);
        var target = LoadRenderTexture(texture.Width, texture.Height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        texture.MarkCreated();
        _entries[texture] = new Entry(target, texture.Version);
        return target;
    }

    /// <summary>Starts drawing into the texture, cleared to the colour (transparent shows what is behind it later).</summary>
    internal void Begin(RenderTexture texture, Color clear)
    {
        var target = Get(texture);
        BeginTextureMode(target);
        // Cleared colour is premultiplied like everything drawn on top of it.
        ClearBackground(RaylibSpace.ToBytes(new Color(clear.R * clear.A, clear.G * clear.A, clear.B * clear.A, clear.A)));
    }

    internal void End() => EndTextureMode();

    /// <summary>
    /// Shows a render texture in a window rectangle (pixels, top-left origin), tinted. Call while
    /// drawing to the window.
    /// </summary>
    public void Draw(RenderTexture texture, Rectangle destination, Color tint)
    {
        var target = Get(texture);
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // textures are stored upside down
        var t = new Color(tint.R * tint.A, tint.G * tint.A, tint.B * tint.A, tint.A);
        BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0f, RaylibSpace.ToBytes(t));
        EndBlendMode();
    }

    /// <summary>Frees the GPU textures of released render textures. Call once a frame.</summary>
    public void FreeReleased()
    {
        foreach (var (texture, entry) in _entries)
            if (texture.IsReleased) _released.Add(texture);
        if (_released.Count == 0) return;
        foreach (var texture in _released)
        {
            UnloadRenderTexture(_entries[texture].Target);
            _entries.Remove(texture);
        }
        _released.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) UnloadRenderTexture(entry.Target);
        _entries.Clear();
    }
}
