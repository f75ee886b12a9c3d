using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Textures for sprites: the built-in shapes are painted once at start-up (white, so a tint
/// colours them; the coin keeps its gold), image files are loaded on first use.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    const int Side = 128;

    /// <summary>
    /// A shape shown at least this many times its texture's size samples only the full image, so it
    /// gets a copy without mipmaps, filtered bilinearly: trilinear filtering of a magnified texture
    /// is exactly that, but a software rasteriser still works out a level of detail for every pixel
    /// (the cloud's disc and halo, a third of the screen each).
    /// </summary>
    public const float MagnifiedFrom = 1.5f;

    readonly Texture2D[] _shapes = new Texture2D[Enum.GetValues<SpriteShape>().Length];
    readonly Texture2D[] _magnified = new Texture2D[Enum.GetValues<SpriteShape>().Length];
    readonly Dictionary<string, Texture2D> _files = new(StringComparer.Ordinal);
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>Across a line strip: opaque in the middle, fading over the outer texels, so edges are smooth without multisampling.</summary>
    public Texture2D Line { get; }

    public SpriteTextures()
    {
        Line = PaintLine();
        // The shapes are painted on all cores, then uploaded here, on the thread that owns the GL context.
        var shapes = Enum.GetValues<SpriteShape>();
        var painted = new Raylib_cs.Color[shapes.Length][];
        Parallel.For(0, shapes.Length, i =>
        {
            if (shapes[i] != SpriteShape.Texture) painted[i] = Paint(shapes[i]);
        });
        for (int i = 0; i < shapes.Length; i++)
            if (painted[i] != null)
            {
                _shapes[(int)shapes[i]] = Upload(painted[i]);
                _magnified[(int)shapes[i]] = UploadFullOnly(painted[i]);
            }
    }

    /// <summary>Where a broken image file is reported, once per file.</summary>
    public ILogSink Log { get; set; } = NullLogSink.Instance;

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite == null) return _shapes[(int)SpriteShape.Circle];
        if (sprite.Shape != SpriteShape.Texture) return _shapes[(int)sprite.Shape];
        string path = sprite.TexturePath!;
        if (_files.TryGetValue(path, out var tex)) return tex;
        if (_failed.Contains(path)) return _shapes[(int)SpriteShape.Circle];
        return LoadFile(sprite, path);
    }

    /// <summary>
    /// The texture for a sprite whose shorter side covers <paramref name="pixels"/> window pixels:
    /// a built-in shape shown magnified gets its copy without mipmaps (the same picture, cheaper).
    /// </summary>
    public Texture2D Get(Sprite? sprite, float pixels)
    {
        var shape = sprite?.Shape ?? SpriteShape.Circle;
        if (shape != SpriteShape.Texture && pixels >= MagnifiedFrom * Side)
        {
            var magnified = _magnified[(int)shape];
            if (magnified.Id != 0) return magnified;
        }
        return Get(sprite);
    }

    Texture2D LoadFile(Sprite sprite, string path)
    {
        // Relative paths are relative to the game's folder, like the content it ships.
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(full))
        {
            var tex = LoadTexture(full);
            if (IsTextureValid(tex))
            {
                GenTextureMipmaps(ref tex);
                SetTextureFilter(tex, TextureFilter.Trilinear);
                _files[path] = tex;
                return tex;
            }
        }
        _failed.Add(path);
        Log.Write(LogLevel.Warning, $"Sprite '{sprite.Name}': cannot load image \"{full}\"; drawing a circle instead.");
        return _shapes[(int)SpriteShape.Circle];
    }

    static Texture2D PaintLine()
    {
        const int across = 32;
        var pixels = new Raylib_cs.Color[4 * across];
        for (int y = 0; y < across; y++)
        {
            float edge = MathF.Min(y + 0.5f, across - y - 0.5f) / 2.5f;
            var c = White(MathX.Clamp01(edge));
            for (int x = 0; x < 4; x++) pixels[y * 4 + x] = c;
        }
        return UploadPlain(pixels, 4, across);
    }

    static Raylib_cs.Color[] Paint(SpriteShape shape)
    {
        var pixels = new Raylib_cs.Color[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                // Centre of the pixel in -1..1, y up.
                float u = (x + 0.5f) / Side * 2f - 1f, v = 1f - (y + 0.5f) / Side * 2f;
                pixels[y * Side + x] = Shade(shape, u, v);
            }
        return pixels;
    }

    static Texture2D Upload(Raylib_cs.Color[] pixels)
    {
        var tex = MipChain.Load(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), Side, Side, 4);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    static Texture2D UploadFullOnly(Raylib_cs.Color[] pixels) => UploadPlain(pixels, Side, Side);

    /// <summary>RGBA pixels as a texture of one level, filtered bilinearly and clamped at its edges.</summary>
    internal static Texture2D UploadPlain(Raylib_cs.Color[] pixels, int width, int height)
    {
        Texture2D tex;
        fixed (Raylib_cs.Color* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>One pixel of a built-in shape; edges are anti-aliased over about one texel.</summary>
    static Raylib_cs.Color Shade(SpriteShape shape, float u, float v)
    {
        const float aa = 2.5f / Side;
        float r = MathF.Sqrt(u * u + v * v);
        switch (shape)
        {
            case SpriteShape.Circle:
                return White(Cover(0.94f - r, aa));
            case SpriteShape.Glow:
            {
                float a = MathX.Clamp01(1f - r);
                return White(a * a * (3f - 2f * a) * a);
            }
            case SpriteShape.Ring:
                return White(Cover(0.94f - r, aa) * Cover(r - 0.62f, aa));
            case SpriteShape.Square:
            {
                float d = RoundedBox(u, v, 0.78f, 0.5f, 0.16f);
                return White(Cover(-d, aa));
            }
            case SpriteShape.Star:
            {
                float d = StarDistance(u, v - 0.04f, 0.96f, 0.45f);
                return White(Cover(-d + 0.035f, aa));
            }
            case SpriteShape.Sparkle:
            {
                // Four thin points and a bright core.
                float ax = MathF.Abs(u), ay = MathF.Abs(v);
                float arms = MathF.Max(MathX.Clamp01(1f - ax / 0.16f * (1f + ay * 5f)) * MathX.Clamp01(1f - ay),
                                       MathX.Clamp01(1f - ay / 0.16f * (1f + ax * 5f)) * MathX.Clamp01(1f - ax));
                float core = MathX.Clamp01(1f - r / 0.35f);
                float a = MathX.Clamp01(arms * 1.3f + core * core);
                return White(a);
            }
            case SpriteShape.Shard:
            {
                // A rough pentagon with a lit upper face.
                float ang = MathF.Atan2(v, u);
                float rim = 0.78f + 0.12f * MathF.Sin(ang * 5f + 0.7f) + 0.06f * MathF.Sin(ang * 11f + 2.1f);
                float a = Cover(rim - r, aa);
                float lit = 0.78f + 0.22f * MathX.Clamp01((v - u) * 0.8f + 0.4f);
                return Tone(lit, lit, lit, a);
            }
            case SpriteShape.Coin:
            {
                float a = Cover(0.94f - r, aa);
                // A gold face inside a bevelled rim, an embossed star and a soft shine at the top left.
                float light = MathX.Clamp01(0.5f + (v - u) * 0.45f);
                float rim = Cover(r - 0.76f, aa);
                float cr = Mix(0.98f, 1.00f, v * 0.5f + 0.5f), cg = Mix(0.70f, 0.84f, v * 0.5f + 0.5f), cb = Mix(0.16f, 0.30f, v * 0.5f + 0.5f);
                float rr = Mix(0.80f, 1.00f, light), rg = Mix(0.50f, 0.80f, light), rb = Mix(0.08f, 0.28f, light);
                cr = Mix(cr, rr, rim); cg = Mix(cg, rg, rim); cb = Mix(cb, rb, rim);
                float groove = Cover(0.76f - r, aa) * Cover(r - 0.70f, aa);
                cr = Mix(cr, 0.86f, groove * 0.8f); cg = Mix(cg, 0.56f, groove * 0.8f); cb = Mix(cb, 0.10f, groove * 0.8f);
                float star = Cover(-(StarDistance(u, v - 0.02f, 0.46f, 0.2f) - 0.02f), aa);
                float starLight = MathX.Clamp01(0.4f + (v - u) * 1.2f);
                cr = Mix(cr, Mix(0.90f, 1.00f, starLight), star); cg = Mix(cg, Mix(0.58f, 0.90f, starLight), star); cb = Mix(cb, Mix(0.10f, 0.45f, starLight), star);
                float sx = u + 0.36f, sy = v - 0.42f;
                float shine = MathX.Clamp01(1f - (sx * sx * 3.5f + sy * sy * 9f)) * Cover(0.74f - r, aa);
                cr = Mix(cr, 1f, shine * 0.75f); cg = Mix(cg, 0.98f, shine * 0.75f); cb = Mix(cb, 0.85f, shine * 0.75f);
                return Tone(cr, cg, cb, a);
            }
            case SpriteShape.Link:
            {
                // A stadium-shaped ring, lit from the top left like polished metal.
                float outer = RoundedBox(u, v, 0.5f, 0.94f, 0.5f);
                float inner = RoundedBox(u, v, 0.2f, 0.6f, 0.2f);
                float a = Cover(-outer, aa) * Cover(inner, aa);
                float lit = 0.62f + 0.38f * MathX.Clamp01((v - u) * 0.6f + 0.5f);
                float band = MathX.Clamp01(1f - MathF.Abs(outer + 0.15f) / 0.12f) * 0.25f;
                lit = MathX.Clamp01(lit + band);
                return Tone(lit, lit, lit, a);
            }
            case SpriteShape.Gear:
            {
                // Eight rounded teeth on a ring, a hole in the middle.
                float ang = MathF.Atan2(v, u);
                float tooth = MathX.Clamp01((MathF.Cos(ang * 8f) - 0.1f) * 2.2f);
                float rim = 0.7f + 0.22f * tooth * tooth * (3f - 2f * tooth);
                return White(Cover(rim - r, aa) * Cover(r - 0.3f, aa));
            }
            case SpriteShape.Bomb:
                return PaintBomb(u, v, aa);
            case SpriteShape.Magnet:
                return PaintMagnet(u, v, aa);
            case SpriteShape.Syringe:
                return PaintSyringe(u, v, aa);
            case SpriteShape.Hand:
                return PaintHand(u, v, aa);
            case SpriteShape.Triangle:
            {
                // Equilateral, centred on its centroid, corners rounded by the offset.
                float d = TriangleDistance(u, v + 0.12f, 0.78f) - 0.1f;
                return White(Cover(-d, aa));
            }
            case SpriteShape.Box:
            {
                float d = RoundedBox(u, v, 0.66f, 0.66f, 0.12f);
                return White(Cover(-d, aa));
            }
            case SpriteShape.Diamond:
            {
                float d = (MathF.Abs(u) + MathF.Abs(v)) * 0.7071f - 0.62f;
                return White(Cover(-d, aa));
            }
            case SpriteShape.Cross:
            {
                float a1 = MathF.Abs(u - v) * 0.7071f, a2 = MathF.Abs(u + v) * 0.7071f;
                float d = MathF.Max(MathF.Min(a1, a2) - 0.17f, r - 0.9f);
                return White(Cover(-d, aa));
            }
            default:
                return White(Cover(0.94f - r, aa));
        }
    }

    /// <summary>Paints layers back to front: each call lays a colour over what is there by its coverage.</summary>
    struct Layers
    {
        public float R, G, B, A;

        public void Over(float r, float g, float b, float cover)
        {
            if (cover <= 0f) return;
            R = Mix(R, r, cover); G = Mix(G, g, cover); B = Mix(B, b, cover);
            A = A + (1f - A) * cover;
        }

        public readonly Raylib_cs.Color ToColor() => Tone(R, G, B, A);
    }

    static Raylib_cs.Color PaintBomb(float u, float v, float aa)
    {
        var c = new Layers();
        // Body: a dark sphere lit from the top left.
        float bx = u + 0.08f, by = v + 0.12f;
        float br = MathF.Sqrt(bx * bx + by * by);
        float body = Cover(0.72f - br, aa);
        float lit = MathX.Clamp01(0.35f + (by - bx) * 0.55f);
        c.Over(Mix(0.14f, 0.40f, lit), Mix(0.15f, 0.40f, lit), Mix(0.26f, 0.58f, lit), body);
        // A cool rim light on the shadow side keeps the body apart from a dark background.
        float rim = MathX.Clamp01((br - 0.56f) / 0.16f) * MathX.Clamp01(0.3f - (by - bx) * 0.6f) * body;
        c.Over(0.45f, 0.55f, 0.85f, rim * 0.8f);
        float hx = bx + 0.28f, hy = by - 0.30f;
        float shine = MathX.Clamp01(1f - (hx * hx * 7f + hy * hy * 12f)) * body;
        c.Over(0.85f, 0.88f, 1f, shine * 0.8f);
        // Cap on the shoulder, turned towards the fuse.
        float cx = u - 0.36f, cy = v - 0.46f;
        float rx = (cx + cy) * 0.7071f, ry = (cy - cx) * 0.7071f;
        float cap = Cover(-RoundedBox(rx, ry, 0.13f, 0.11f, 0.04f), aa);
        float capLit = MathX.Clamp01(0.5f + ry * 2f);
        c.Over(Mix(0.45f, 0.78f, capLit), Mix(0.47f, 0.80f, capLit), Mix(0.55f, 0.86f, capLit), cap);
        // Fuse: a short arc from the cap, ending in a spark.
        float fx = u - 0.66f, fy = v - 0.58f;
        float fd = MathF.Abs(MathF.Sqrt(fx * fx + fy * fy) - 0.2f);
        float fuseArc = (u > 0.44f && v > 0.5f) ? Cover(0.035f - fd, aa) : 0f;
        c.Over(0.86f, 0.66f, 0.38f, fuseArc);
        float sx = u - 0.72f, sy = v - 0.78f;
        float sr = MathF.Sqrt(sx * sx + sy * sy);
        c.Over(1f, 0.62f, 0.1f, MathX.Clamp01(1f - sr / 0.24f) * 0.9f);
        float star = Cover(-(StarDistance(sx * 1.6f, sy * 1.6f, 0.32f, 0.12f)), aa * 1.6f);
        c.Over(1f, 0.95f, 0.55f, star);
        return c.ToColor();
    }

    static Raylib_cs.Color PaintMagnet(float u, float v, float aa)
    {
        var c = new Layers();
        const float outer = 0.74f, inner = 0.32f, bend = 0.02f, bottom = -0.82f, tip = -0.5f;
        float y = v - 0.06f;
        float shape;
        float across;
        if (y >= bend)
        {
            float r = MathF.Sqrt(u * u + y * y);
            shape = Cover(outer - r, aa) * Cover(r - inner, aa);
            across = (r - inner) / (outer - inner);
        }
        else
        {
            float ax = MathF.Abs(u);
            shape = Cover(outer - ax, aa) * Cover(ax - inner, aa) * Cover(y - bottom, aa);
            across = (ax - inner) / (outer - inner);
        }
        // Round shading across the bar, light from the top left.
        float round = 1f - MathF.Abs(across * 2f - 1f);
        float lit = MathX.Clamp01(0.25f + round * 0.6f + (v - u) * 0.15f);
        bool silver = y < tip;
        if (silver) c.Over(Mix(0.55f, 0.97f, lit), Mix(0.58f, 0.98f, lit), Mix(0.64f, 1f, lit), shape);
        else c.Over(Mix(0.62f, 1f, lit), Mix(0.06f, 0.36f, lit), Mix(0.12f, 0.36f, lit), shape);
        // A dark seam where red meets silver.
        float seam = Cover(0.025f - MathF.Abs(y - tip), aa) * shape;
        c.Over(0.25f, 0.1f, 0.14f, seam * 0.7f);
        return c.ToColor();
    }

    static Raylib_cs.Color PaintSyringe(float u, float v, float aa)
    {
        var c = new Layers();
        // Along the syringe (p, from needle to plunger) and across it (q).
        float p = (u + v) * 0.7071f, q = (v - u) * 0.7071f;
        float aq = MathF.Abs(q);
        float needle = Cover(0.022f - aq, aa) * Cover(p + 0.93f, aa) * Cover(-0.5f - p, aa);
        c.Over(0.80f, 0.84f, 0.90f, needle);
        float hub = Cover(-RoundedBox(p + 0.52f, q, 0.07f, 0.075f, 0.02f), aa);
        c.Over(0.55f, 0.62f, 0.72f, hub);
        float rod = Cover(-RoundedBox(p - 0.52f, q, 0.16f, 0.045f, 0.02f), aa);
        c.Over(0.84f, 0.88f, 0.94f, rod);
        float cap = Cover(-RoundedBox(p - 0.7f, q, 0.04f, 0.2f, 0.03f), aa);
        c.Over(0.35f, 0.72f, 0.95f, cap);
        float glass = Cover(-RoundedBox(p + 0.05f, q, 0.42f, 0.17f, 0.06f), aa);
        float edge = Cover(RoundedBox(p + 0.05f, q, 0.42f, 0.17f, 0.06f) + 0.035f, aa) * glass;
        c.Over(0.82f, 0.93f, 1f, glass * 0.55f);
        float liquid = Cover(-RoundedBox(p + 0.18f, q, 0.27f, 0.12f, 0.04f), aa);
        float liquidLit = MathX.Clamp01(0.55f + q * 2.5f);
        c.Over(Mix(0.16f, 0.42f, liquidLit), Mix(0.70f, 0.96f, liquidLit), Mix(0.36f, 0.62f, liquidLit), liquid);
        c.Over(0.92f, 0.97f, 1f, edge);
        // Tick marks on the barrel and a glint along the top.
        for (int i = 0; i < 4; i++)
        {
            float tick = Cover(0.012f - MathF.Abs(p + 0.3f - i * 0.14f), aa) * Cover(q - 0.04f, aa) * Cover(0.13f - q, aa);
            c.Over(1f, 1f, 1f, tick * 0.8f);
        }
        float glint = Cover(0.02f - MathF.Abs(q - 0.1f), aa) * Cover(0.3f - MathF.Abs(p + 0.05f), aa);
        c.Over(1f, 1f, 1f, glint * 0.7f);
        float flange = Cover(-RoundedBox(p - 0.36f, q, 0.03f, 0.28f, 0.02f), aa);
        c.Over(0.35f, 0.72f, 0.95f, flange);
        return c.ToColor();
    }

    /// <summary>A cartoon hand pointing up: index finger, folded fingers, thumb, a sleeve cuff, all outlined.</summary>
    static Raylib_cs.Color PaintHand(float u, float v, float aa)
    {
        // Signed distances, negative inside.
        float finger = Capsule(u, v, -0.08f, -0.15f, -0.08f, 0.8f, 0.13f);
        float palm = RoundedBox(u - 0.06f, v + 0.32f, 0.36f, 0.3f, 0.2f);
        float k1 = Circle(u, v, 0.16f, -0.04f, 0.135f);
        float k2 = Circle(u, v, 0.37f, -0.1f, 0.125f);
        float k3 = Circle(u, v, 0.5f, -0.27f, 0.11f);
        float thumb = Capsule(u, v, -0.24f, -0.48f, -0.5f, -0.16f, 0.12f);
        float hand = MathF.Min(MathF.Min(MathF.Min(finger, palm), MathF.Min(k1, k2)), MathF.Min(k3, thumb));
        float cuff = RoundedBox(u - 0.06f, v + 0.78f, 0.36f, 0.14f, 0.06f);
        float all = MathF.Min(hand, cuff);
        const float rim = 0.055f;

        var c = new Layers();
        c.Over(0.22f, 0.13f, 0.18f, Cover(rim - all, aa));
        // Skin, lit from the top left, a little darker towards the palm's bottom.
        float lit = MathX.Clamp01(0.6f + (v - u) * 0.25f);
        c.Over(Mix(0.93f, 1f, lit), Mix(0.70f, 0.86f, lit), Mix(0.56f, 0.72f, lit), Cover(-hand, aa));
        // The creases between the folded fingers and the line of the thumb.
        float crease = MathF.Min(MathF.Min(MathF.Abs(k1 - k2), MathF.Abs(k2 - k3)), MathF.Abs(thumb - palm));
        c.Over(0.75f, 0.45f, 0.38f, Cover(0.018f - crease, aa) * Cover(-hand - 0.02f, aa) * 0.8f);
        float nail = RoundedBox(u + 0.08f, v - 0.68f, 0.065f, 0.07f, 0.05f);
        c.Over(1f, 0.93f, 0.88f, Cover(-nail, aa) * 0.85f);
        float shine = Capsule(u, v, -0.13f, 0.05f, -0.13f, 0.55f, 0.03f);
        c.Over(1f, 0.97f, 0.92f, Cover(-shine, aa) * 0.5f);
        c.Over(0.3f, 0.62f, 0.98f, Cover(-cuff, aa));
        c.Over(0.55f, 0.8f, 1f, Cover(-RoundedBox(u - 0.06f, v + 0.7f, 0.34f, 0.03f, 0.02f), aa) * Cover(-cuff, aa));
        return c.ToColor();
    }

    static float Circle(float u, float v, float cx, float cy, float r) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    /// <summary>Signed distance to a segment's capsule of radius r.</summary>
    static float Capsule(float u, float v, float ax, float ay, float bx, float by, float r)
    {
        float px = u - ax, py = v - ay, ex = bx - ax, ey = by - ay;
        float h = MathX.Clamp01((px * ex + py * ey) / (ex * ex + ey * ey));
        float dx = px - ex * h, dy = py - ey * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>Signed distance to an upward equilateral triangle of circumradius k, negative inside.</summary>
    static float TriangleDistance(float u, float v, float k)
    {
        // Distance to the three edge lines; the largest is the signed distance of a convex shape (near enough for edges).
        float inner = k * 0.5f;
        float d1 = -v - inner;
        float d2 = (u * 0.8660254f + v * 0.5f) - inner;
        float d3 = (-u * 0.8660254f + v * 0.5f) - inner;
        return MathF.Max(d1, MathF.Max(d2, d3));
    }

    static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Coverage of a signed distance (positive inside) over an edge of width aa.</summary>
    static float Cover(float inside, float aa) => MathX.Clamp01(inside / aa + 0.5f);

    static Raylib_cs.Color White(float alpha) => new((byte)255, (byte)255, (byte)255, RaylibSpace.Byte(alpha));

    static Raylib_cs.Color Tone(float r, float g, float b, float a) =>
        new(RaylibSpace.Byte(r), RaylibSpace.Byte(g), RaylibSpace.Byte(b), RaylibSpace.Byte(a));

    static float RoundedBox(float u, float v, float halfW, float halfH, float round)
    {
        float qx = MathF.Abs(u) - halfW + round, qy = MathF.Abs(v) - halfH + round;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - round;
    }

    /// <summary>Signed distance to a five-pointed star (outer radius ro, inner ri), negative inside.</summary>
    static float StarDistance(float u, float v, float ro, float ri)
    {
        var p = new Vector2(u, v);
        float best = float.MaxValue;
        bool inside = false;
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            var a = Corner(i, ro, ri);
            var b = Corner((i + 1) % n, ro, ri);
            var e = b - a;
            var w = p - a;
            float h = MathX.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            best = MathF.Min(best, (w - e * h).Length());
            // Even-odd crossing test for inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? -best : best;
    }

    static Vector2 Corner(int i, float ro, float ri)
    {
        float ang = MathF.PI / 2f + i * MathF.PI / 5f;
        float rad = i % 2 == 0 ? ro : ri;
        return new Vector2(MathF.Cos(ang) * rad, MathF.Sin(ang) * rad);
    }

    public void Dispose()
    {
        UnloadTexture(Line);
        foreach (var t in _shapes) if (t.Id != 0) UnloadTexture(t);
        foreach (var t in _magnified) if (t.Id != 0) UnloadTexture(t);
        foreach (var t in _files.Values) UnloadTexture(t);
        _files.Clear();
    }
}
