using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws a frame of the engine: the background, then every enabled camera in increasing depth
/// (jellies, then lines, sprites and particles, then world labels) with the interface between the
/// base and the overlay cameras (<see cref="DrawOrder"/>), then a diagnostics line at the bottom
/// (frame, frames per second, scene, live objects). Needs the window's GL context.
/// </summary>
/// <remarks>
/// Each camera starts with a clear depth buffer, so a later camera (an overlay) draws over
/// everything before it. The window's background is the gradient; a camera's background colour
/// is what it clears a render texture to. Steady frames allocate nothing: lists and arrays are
/// reused and a label's text is prepared only when it changes.
/// </remarks>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>Top and bottom of the background: deep navy into a dusky purple.</summary>
    public static readonly Raylib_cs.Color BackgroundTop = new(10, 14, 42, 255);
    public static readonly Raylib_cs.Color BackgroundBottom = new(70, 30, 104, 255);

    // Counting objects walks the whole tree; twice a second is plenty for a readout.
    const int CountEveryFrames = 30;

    readonly RaylibFonts _fonts;
    readonly float _fontSize;
    readonly float _spacing;
    readonly byte[] _text = new byte[160];
    readonly RenderList _list = new();
    readonly BlendState _blend = new();
    readonly JellyDrawer _jellies;
    readonly WorldSpriteDrawer _worldSprites = new();
    readonly SdfText _sdfText;
    readonly LabelDrawer _labels;
    readonly SpriteTextures _spriteTextures;
    readonly List<Camera> _screenCameras = new();
    readonly DrawOrder _order = new();
    readonly RaylibUiRenderer _ui;
    readonly Background _background = new();
    int _objectCount;

    public RaylibRenderer()
    {
        _fonts = new RaylibFonts();
        if (_fonts.IsBundled)
        {
            _fontSize = 18f;
            _spacing = 0f;
        }
        else
        {
            // Raylib's built-in font is a 10 px bitmap: keep it at whole multiples so it stays crisp.
            _fontSize = 20f;
            _spacing = 2f;
        }
        _jellies = new JellyDrawer();
        _sdfText = new SdfText();
        _labels = new LabelDrawer(_sdfText, _fonts);
        _spriteTextures = new SpriteTextures();
        RenderTextures = new RaylibRenderTextures();
        _ui = new RaylibUiRenderer(_fonts, _spriteTextures, RenderTextures);
    }

    /// <summary>The debug line (frame, fps, objects): off for players, F3 switches it.</summary>
    public bool ShowDiagnostics { get; set; }

    /// <summary>The game's fonts, for anything else that draws text in the window.</summary>
    public RaylibFonts Fonts => _fonts;

    /// <summary>Outlined text that stays sharp at any size, for anything else that draws text in the window.</summary>
    public SdfText Text => _sdfText;

    /// <summary>GPU textures of the engine's render textures.</summary>
    public RaylibRenderTextures RenderTextures { get; }

    /// <summary>
    /// Where a camera draws: a render texture, or null for the window. Cameras with a texture are
    /// drawn first, so window cameras and the interface can show what they drew.
    /// </summary>
    public Func<Camera, RenderTexture?>? CameraTarget { get; set; }

    /// <summary>The interface's drawing, and the text measurer it gives the engine.</summary>
    public RaylibUiRenderer Interface => _ui;

    /// <summary>What the last frame collected: cameras and renderers.</summary>
    public RenderList LastFrame => _list;

    /// <summary>The order the last frame drew in on the window: cameras and runs of the interface.</summary>
    public DrawOrder LastOrder => _order;

    public void Render(Engine engine)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        _background.Draw(w, h, BackgroundTop, BackgroundBottom);
        // GetFPS averages over the frames it is called on, so ask every frame even when hidden.
        int fps = GetFPS();

        _spriteTextures.Log = engine.Log;
        _jellies.Log = engine.Log;
        _list.Collect(engine);
        DrawCameras(engine, w, h);
        RenderTextures.FreeReleased();

        if (ShowDiagnostics) DrawDiagnostics(engine, fps, w, h);
    }

    void DrawCameras(Engine engine, int w, int h)
    {
        _screenCameras.Clear();
        var cameras = _list.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var target = CameraTarget?.Invoke(camera);
            if (target == null)
            {
                _screenCameras.Add(camera);
                continue;
            }
            RenderTextures.Begin(target, camera.BackgroundColor);
            DrawCamera(camera, target.Width, target.Height, intoTexture: true);
            RenderTextures.End();
        }
        // The interface goes between the world cameras and the overlay cameras, each overlay camera
        // after the canvases it draws above.
        _ui.Collect(engine);
        _order.Plan(_screenCameras, _ui.LastDrawList);
        var steps = _order.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Camera is { } camera) DrawCamera(camera, w, h, intoTexture: false);
            else _ui.DrawItems(engine, step.FirstItem, step.ItemCount);
        }
    }

    /// <summary>
    /// Draws what one camera sees of the engine's scenes into a render texture now (cleared to the
    /// camera's background colour, premultiplied). Call while a frame is being drawn.
    /// </summary>
    public void RenderCamera(Engine engine, Camera camera, RenderTexture target)
    {
        _list.Collect(engine);
        RenderTextures.Begin(target, camera.BackgroundColor);
        DrawCamera(camera, target.Width, target.Height, intoTexture: true);
        RenderTextures.End();
    }

    /// <summary>One camera's pass into whatever target is bound: its 3D world, then its labels.</summary>
    void DrawCamera(Camera camera, int width, int height, bool intoTexture)
    {
        var view = new CameraView(camera, width, height);
        ClearDepth();
        _blend.BeginTarget(intoTexture);

        Begin3D(view);
        _jellies.Draw(_list.Jellies, camera, view);
        _worldSprites.Draw(_list, camera, view, _spriteTextures, _blend);
        End3D();

        _blend.Use(BlendMode.Alpha);
        _labels.Draw(_list.Labels, camera, view);
        Rlgl.DrawRenderBatchActive();
        _blend.End();
    }

    /// <summary>Clears depth only: the colour mask keeps what is already on screen.</summary>
    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    static void Begin3D(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view.View);
        Rlgl.EnableDepthTest();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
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
            DrawTextEx(_fonts.Regular, (sbyte*)p, new Vector2(10f, h - barHeight + 6f), _fontSize, _spacing, new Raylib_cs.Color(235, 230, 255, 230));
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

    public void Dispose()
    {
        _background.Dispose();
        _ui.Dispose();
        RenderTextures.Dispose();
        _spriteTextures.Dispose();
        _jellies.Dispose();
        _sdfText.Dispose();
        _fonts.Dispose();
    }
}
