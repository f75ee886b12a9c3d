using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws the interface: every canvas's graphics in the event system's drawing order, over the world
/// cameras. Images become rounded panels with soft shadows, bars and pies; sprites and raw images
/// their textures; labels their laid-out text. Masks clip by scissoring.
/// </summary>
/// <remarks>
/// It also hands the engine its text measurer, so labels are laid out and hit-tested with the fonts
/// they are drawn with. Screen rectangles have their origin at the bottom left and the window at the
/// top left: a rectangle's top in the window is <c>height - y - h</c>. Steady frames allocate nothing:
/// the draw list is reused and label layouts are rebuilt only when their text or box changes.
/// </remarks>
public sealed class RaylibUiRenderer : IDisposable
{
    readonly RaylibTextMeasurer _measurer;
    readonly UiShapes _shapes;
    readonly UiTextDrawer _text;
    readonly SpriteTextures _sprites;
    readonly RaylibRenderTextures _renderTextures;
    readonly UiTextures _textures = new();
    readonly Background _backdrop = new();
    readonly List<UiDrawItem> _items = new();
    bool _clipping;
    Rect _clip;
    float _width;

    /// <summary>Brightness of a full-window backdrop at its top and its bottom, as multiples of its colour.</summary>
    public const float BackdropTop = 1.3f, BackdropBottom = 0.62f;

    /// <summary>Shares the world renderer's fonts, sprite pictures and render textures; they stay theirs to free.</summary>
    internal RaylibUiRenderer(RaylibFonts fonts, SpriteTextures sprites, RaylibRenderTextures renderTextures)
    {
        _sprites = sprites;
        _renderTextures = renderTextures;
        _measurer = new RaylibTextMeasurer(fonts);
        _shapes = new UiShapes();
        _text = new UiTextDrawer(fonts, _measurer, _shapes);
    }

    /// <summary>Measures with the fonts the interface draws with.</summary>
    public RaylibTextMeasurer Measurer => _measurer;

    /// <summary>What the last frame drew, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> LastDrawList => _items;

    /// <summary>Draws every canvas of the engine into the bound target (the window).</summary>
    public void Draw(Engine engine)
    {
        Collect(engine);
        DrawItems(engine, 0, _items.Count);
    }

    /// <summary>Lays out the interface with this renderer's fonts and collects this frame's draw list (<see cref="LastDrawList"/>).</summary>
    public void Collect(Engine engine)
    {
        var events = EventSystem.For(engine);
        if (!ReferenceEquals(events.TextMeasurer, _measurer)) events.TextMeasurer = _measurer;
        events.CollectDrawList(_items);
    }

    /// <summary>Draws a run of the collected draw list into the bound target (the window), bottom first.</summary>
    public void DrawItems(Engine engine, int first, int count)
    {
        int end = Math.Min(_items.Count, first + count);
        if (first < 0 || end <= first) return;
        _textures.Log = engine.Log;
        float height = engine.Screen.Height;
        _width = engine.Screen.Width;

        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = first; i < end; i++)
        {
            var item = _items[i];
            if (!Clip(item.ClipRect, height)) continue;
            switch (item.Graphic)
            {
                case Image image: DrawImage(image, item, height); break;
                case TextLabel label:
                    _shapes.End();
                    _text.Draw(label, item, height);
                    break;
                case RawImage raw: DrawRawImage(raw, item, height); break;
            }
        }
        _shapes.End();
        if (_clipping)
        {
            EndScissorMode();
            _clipping = false;
        }
        EndBlendMode();
    }

    /// <summary>Scissors to the item's mask rectangle; false when nothing of it can show.</summary>
    bool Clip(Rect? clip, float height)
    {
        if (clip is not { } r)
        {
            if (_clipping)
            {
                _shapes.End();
                EndScissorMode();
                _clipping = false;
            }
            return true;
        }
        if (r.Width <= 0f || r.Height <= 0f) return false;
        if (_clipping && r == _clip) return true;
        _shapes.End();
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int top = (int)MathF.Floor(height - r.YMax), bottom = (int)MathF.Ceiling(height - r.Y);
        BeginScissorMode(x0, top, x1 - x0, bottom - top);
        _clipping = true;
        _clip = r;
        return true;
    }

    void DrawImage(Image image, in UiDrawItem item, float height)
    {
        if (item.Color.A <= 0f) return;
        if (image.Type == ImageType.Filled && image.FillAmount <= 0f) return;
        var rect = item.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;

        float angle = RaylibUi.ScreenAngle(image.Transform.Rotation);
        var pivot = RaylibUi.PivotInWindow(image.RectTransform, rect, height);
        bool radial = image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360;
        // What is drawn: the filled part of a bar, else the whole rectangle.
        var body = image.Type == ImageType.Filled && !radial ? image.FillScreenRect : rect;
        float radius = image.CornerRadius > 0f ? image.ScreenCornerRadius : 0f;

        if (image.Shadow is { } s && s.Color.A > 0f && !radial && image.ScreenShadow is { } shadow)
        {
            var colour = RaylibUi.ToRaylib(shadow.Color with { A = shadow.Color.A * item.Color.A });
            var centre = RaylibUi.CentreInWindow(body, height) + new Vector2(shadow.Offset.X, -shadow.Offset.Y);
            Box(centre, body.Size * 0.5f, radius, shadow.Softness, colour, angle, pivot + new Vector2(shadow.Offset.X, -shadow.Offset.Y));
        }

        var tint = RaylibUi.ToRaylib(item.Color);
        if (image.Sprite == null && image.Type == ImageType.Simple && radius <= 0f && angle == 0f && CoversWindow(rect, height))
        {
            // A plain colour behind a whole screen gets depth: lighter at the top, deeper at the bottom.
            _shapes.End();
            var c = item.Color;
            _backdrop.Draw((int)MathF.Floor(rect.X), (int)MathF.Floor(height - rect.YMax), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height),
                RaylibUi.ToRaylib(new Color(c.R * BackdropTop, c.G * BackdropTop, c.B * BackdropTop, c.A)),
                RaylibUi.ToRaylib(new Color(c.R * BackdropBottom, c.G * BackdropBottom, c.B * BackdropBottom, c.A)));
            return;
        }
        if (image.Sprite is { } sprite)
        {
            _shapes.End();
            // A square shape texture fills the shorter side whether or not it keeps its proportions.
            DrawPicture(_sprites.Get(sprite, MathF.Min(rect.Width, rect.Height)), image, rect, body, height, angle, tint);
            return;
        }
        if (radial)
        {
            image.GetRadialFill(out float start, out float sweep);
            float r = 0.5f * MathF.Min(rect.Width, rect.Height);
            _shapes.Begin();
            _shapes.Pie(RaylibUi.CentreInWindow(rect, height), r, (start * MathF.PI / 180f) + angle, sweep * MathF.PI / 180f, tint);
            return;
        }
        Box(RaylibUi.CentreInWindow(body, height), body.Size * 0.5f, radius, 0f, tint, angle, pivot);
    }

    bool CoversWindow(Rect r, float height) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.XMax >= _width - 0.5f && r.YMax >= height - 0.5f;

    /// <summary>A crisp, unturned square-cornered box goes to raylib's batch; anything else to the shape shader.</summary>
    void Box(Vector2 centre, Vector2 half, float radius, float blur, Raylib_cs.Color colour, float angle, Vector2 pivot)
    {
        if (half.X <= 0f || half.Y <= 0f) return;
        if (radius < 0.5f && blur <= 0f && angle == 0f)
        {
            _shapes.End();
            DrawRectangleRec(new Rectangle(centre.X - half.X, centre.Y - half.Y, 2f * half.X, 2f * half.Y), colour);
            return;
        }
        _shapes.Begin();
        _shapes.Box(centre, half, radius, blur, colour, angle, pivot);
    }

    /// <summary>A sprite's texture over its rectangle (kept in proportion if asked), cut to a bar's fill.</summary>
    static void DrawPicture(Texture2D texture, Image image, Rect rect, Rect body, float height, float angle, Raylib_cs.Color tint)
    {
        var dest = rect;
        if (image.PreserveAspect && texture.Height > 0 && rect.Height > 0f)
        {
            float aspect = (float)texture.Width / texture.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                dest = new Rect(rect.Center.X - w * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                dest = new Rect(rect.X, rect.Center.Y - h * 0.5f, rect.Width, h);
            }
        }
        // A bar's fill shows the same part of the picture as of the rectangle.
        var shown = body == rect ? dest : Rect.Intersect(dest, body);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        float u0 = (shown.X - dest.X) / dest.Width, u1 = (shown.XMax - dest.X) / dest.Width;
        float v0 = (dest.YMax - shown.YMax) / dest.Height, v1 = (dest.YMax - shown.Y) / dest.Height;
        var source = new Rectangle(u0 * texture.Width, v0 * texture.Height, (u1 - u0) * texture.Width, (v1 - v0) * texture.Height);
        var centre = RaylibUi.CentreInWindow(shown, height);
        var target = new Rectangle(centre.X, centre.Y, shown.Width, shown.Height);
        DrawTexturePro(texture, source, target, new Vector2(shown.Width * 0.5f, shown.Height * 0.5f), -angle * 180f / MathF.PI, tint);
    }

    void DrawRawImage(RawImage raw, in UiDrawItem item, float height)
    {
        if (item.Color.A <= 0f || raw.Texture is not { } texture) return;
        Texture2D gpu;
        bool renderTarget = texture is RenderTexture;
        if (texture is RenderTexture rt) gpu = _renderTextures.Get(rt).Texture;
        else if (!_textures.TryGet(texture, out gpu)) return;
        var rect = item.ScreenRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        _shapes.End();
        var uv = raw.UvRect;
        float w = gpu.Width, h = gpu.Height;
        // UVs have their origin at the bottom left. A camera's texture is stored bottom row first,
        // a loaded picture top row first; a negative height makes raylib read it upwards.
        var source = renderTarget
            ? new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, -uv.Height * h)
            : new Rectangle(uv.X * w, (1f - uv.YMax) * h, uv.Width * w, uv.Height * h);
        var target = new Rectangle(rect.X, height - rect.YMax, rect.Width, rect.Height);
        var c = item.Color;
        if (renderTarget)
        {
            // What a camera drew holds premultiplied colour: the tint must be premultiplied too.
            Rlgl.DrawRenderBatchActive();
            BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            DrawTexturePro(gpu, source, target, Vector2.Zero, 0f, RaylibUi.ToRaylib(new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A)));
            EndBlendMode();
            BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        }
        else DrawTexturePro(gpu, source, target, Vector2.Zero, 0f, RaylibUi.ToRaylib(c));
    }

    public void Dispose()
    {
        _backdrop.Dispose();
        _textures.Dispose();
        _shapes.Dispose();
    }
}

/// <summary>Conversions between the interface's screen space and raylib's window.</summary>
internal static class RaylibUi
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f + 0.5f);

    /// <summary>A screen rectangle's centre in the window (y down).</summary>
    public static Vector2 CentreInWindow(Rect r, float height) => new(r.X + r.Width * 0.5f, height - (r.Y + r.Height * 0.5f));

    public static Vector2 PivotInWindow(RectTransform rt, Rect r, float height)
    {
        var p = rt.Pivot;
        return new Vector2(r.X + p.X * r.Width, height - (r.Y + p.Y * r.Height));
    }

    /// <summary>The turn of a rotation about the view axis, radians counter-clockwise on screen.</summary>
    public static float ScreenAngle(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        var x = Vector3.Transform(Vector3.UnitX, q);
        if (MathF.Abs(x.X) < 1e-6f && MathF.Abs(x.Y) < 1e-6f) return 0f;
        return MathF.Atan2(x.Y, x.X);
    }
}
