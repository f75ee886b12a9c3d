using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws a frame of the engine: the background and a diagnostics line at the bottom
/// (frame, frames per second, scene, live objects). Needs the window's GL context.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Top and bottom of the background: deep navy into a dusky purple.</summary>
    public static readonly Raylib_cs.Color BackgroundTop = new(10, 14, 42, 255);
    public static readonly Raylib_cs.Color BackgroundBottom = new(70, 30, 104, 255);

    // Counting objects walks the whole tree; twice a second is plenty for a readout.
    const int CountEveryFrames = 30;

    readonly Font _font;
    readonly bool _ownsFont;
    readonly float _fontSize;
    readonly float _spacing;
    readonly byte[] _text = new byte[160];
    int _objectCount;
    readonly RaylibUiRenderer _ui = new();

    public RaylibRenderer()
    {
        string? path = FindBundledFont();
        if (path != null)
        {
            // One large atlas with trilinear mipmaps stays clean from small to big sizes.
            _font = LoadFontEx(path, 64, null!, 0);
            if (IsFontValid(_font))
            {
                GenTextureMipmaps(ref _font.Texture);
                SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownsFont = true;
                _fontSize = 18f;
                _spacing = 0f;
            }
        }
        if (!_ownsFont)
        {
            // Raylib's built-in font is a 10 px bitmap: keep it at whole multiples so it stays crisp.
            _font = GetFontDefault();
            _fontSize = 20f;
            _spacing = 2f;
        }
    }

    /// <summary>Shows the diagnostics line.</summary>
    public bool ShowDiagnostics { get; set; } = true;

    public void Render(Engine engine)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        DrawRectangleGradientV(0, 0, w, h, BackgroundTop, BackgroundBottom);
        // GetFPS averages over the frames it is called on, so ask every frame even when hidden.
        int fps = GetFPS();
        // The interface: after the world cameras, before the overlay cameras.
        _ui.Draw(engine);
        if (ShowDiagnostics) DrawDiagnostics(engine, fps, w, h);
    }

    void DrawDiagnostics(Engine engine, int fps, int w, int h)
    {
        long frame = engine.Time.FrameCount;
        if (frame % CountEveryFrames == 1 || frame <= 1) _objectCount = CountObjects(engine);

        // Formatted straight into a byte buffer: the readout allocates nothing per frame.
        var span = _text.AsSpan(0, _text.Length - 1);
        if (!Utf8.TryWrite(span, $"frame {frame}   {fps} fps   {engine.Scenes.Active.Name}   {_objectCount} objects", out int written))
            written = span.Length;
        _text[written] = 0;

        float barHeight = _fontSize + 12f;
        DrawRectangle(0, h - (int)barHeight, w, (int)barHeight, new Raylib_cs.Color(0, 0, 0, 110));
        fixed (byte* p = _text)
            DrawTextEx(_font, (sbyte*)p, new Vector2(10f, h - barHeight + 6f), _fontSize, _spacing, new Raylib_cs.Color(235, 230, 255, 230));
    }

    static int CountObjects(Engine engine) =>
        CountTree(engine.Scenes.Active.Roots) + CountTree(engine.Scenes.Persistent.Roots);

    static int CountTree(IReadOnlyList<GameObject> roots)
    {
        int n = 0;
        for (int i = 0; i < roots.Count; i++) n += CountTree(roots[i].Transform);
        return n;
    }

    static int CountTree(Transform t)
    {
        if (t.GameObject.IsDestroyed) return 0;
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    /// <summary>The first .ttf or .otf under content/fonts next to the game, if the game ships one.</summary>
    static string? FindBundledFont()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        if (!Directory.Exists(dir)) return null;
        var fonts = Directory.GetFiles(dir)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
        return fonts.Count > 0 ? fonts[0] : null;
    }

    public void Dispose()
    {
        _ui.Dispose();
        if (_ownsFont) UnloadFont(_font);
    }
}
