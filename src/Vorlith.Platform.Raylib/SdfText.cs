using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Outlined text from the bundled fonts' distance atlases: one quad per glyph whatever the
/// outline, every string in one batch. Sizes and widths are window pixels; positions are the top
/// left of the first line, y down.
/// </summary>
/// <remarks>
/// The fill colour rides in the vertex colour, so any number of colours batch; the outline's
/// colour and width are uniforms, so a change of outline style starts a new batch. The field's
/// scale on screen comes from the texture's rate of change, so size costs nothing either.
/// Call <see cref="Begin"/>, draw, then <see cref="End"/>.
/// </remarks>
public sealed unsafe class SdfText : IDisposable
{
    readonly SdfFont? _bold;
    readonly string? _regularPath;
    SdfFont? _regular;
    bool _regularTried;
    readonly Shader _shader;
    readonly int _locOutline, _locWidth;
    Raylib_cs.Color _styleColor;
    float _styleWidth = float.NaN;

    /// <summary>Builds the bold face's atlas now; the regular one is made the first time it is used.</summary>
    public SdfText() : this(Path.Combine(AppContext.BaseDirectory, "content", "fonts")) { }

    public SdfText(string fontDirectory)
    {
        var (boldPath, regularPath) = RaylibFonts.FindFaces(fontDirectory);
        _regularPath = regularPath ?? boldPath;
        if (boldPath != null) _bold = SdfFont.Load(boldPath);
        if (regularPath == null || regularPath == boldPath)
        {
            _regular = _bold;
            _regularTried = true;
        }
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        _locOutline = GetShaderLocation(_shader, "outlineColor");
        _locWidth = GetShaderLocation(_shader, "outlineWidth");
        float spread = _bold?.Spread ?? 1f;
        SetShaderValue(_shader, GetShaderLocation(_shader, "spread"), &spread, ShaderUniformDataType.Float);
    }

    /// <summary>False when no bundled font could be traced; drawing then does nothing.</summary>
    public bool IsAvailable => _bold != null && IsShaderValid(_shader);

    /// <summary>Widest outline that still shows whole, as a fraction of the font size.</summary>
    public float MaxOutlineFraction => _bold == null ? 0f : (_bold.Spread - 1f) / _bold.BaseSize;

    SdfFont? Face(bool bold)
    {
        if (bold || _regularTried) return bold ? _bold : _regular ?? _bold;
        _regularTried = true;
        if (_regularPath != null) _regular = SdfFont.Load(_regularPath);
        return _regular ?? _bold;
    }

    /// <summary>Width and height of the text at a size in pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold = true)
    {
        var font = Face(bold);
        if (font == null || text.IsEmpty) return Vector2.Zero;
        float scale = size / font.BaseSize;
        float line = 0f, widest = 0f;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0f; lines++; continue; }
            line += font[c].Advance * scale;
        }
        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    /// <summary>Middle of the digits below the top of the line, per pixel of size: centres numbers on a point.</summary>
    public float DigitCentre(bool bold = true) => Face(bold)?.DigitCentre ?? 0.5f;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_shader);
        _styleWidth = float.NaN;
    }

    void UseStyle(Raylib_cs.Color color, float width)
    {
        if (width == _styleWidth && color.R == _styleColor.R && color.G == _styleColor.G && color.B == _styleColor.B && color.A == _styleColor.A) return;
        Rlgl.DrawRenderBatchActive();
        _styleColor = color;
        _styleWidth = width;
        var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        SetShaderValue(_shader, _locOutline, &c, ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _locWidth, &width, ShaderUniformDataType.Float);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    /// <summary>Draws text with its top-left corner at the point, an outline of the given width round every glyph.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color fill, Color outline, float outlineWidth, bool bold = true)
    {
        var font = Face(bold);
        if (font == null || text.IsEmpty || size <= 0f) return;
        float scale = size / font.BaseSize;
        float width = Math.Clamp(outlineWidth, 0f, MathF.Max(0f, (font.Spread - 1f) * scale));
        UseStyle(RaylibSpace.ToBytes(outline), MathF.Round(width * 16f) / 16f);
        var fc = RaylibSpace.ToBytes(fill);
        float iw = 1f / font.Atlas.Width, ih = 1f / font.Atlas.Height;
        // Glyph cells carry the whole distance range round the glyph; only the outline and a pixel
        // of soft edge are needed, so trim the rest and shade fewer pixels.
        float inset = MathF.Max(0f, font.Spread - (width + 1.5f) / scale);

        Rlgl.SetTexture(font.Atlas.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(fc.R, fc.G, fc.B, fc.A);
        float penX = topLeft.X, penY = topLeft.Y;
        foreach (char c in text)
        {
            if (c == '\n') { penX = topLeft.X; penY += size; continue; }
            ref readonly var g = ref font[c];
            if (c != ' ')
            {
                float x0 = penX + (g.OffsetX + inset) * scale, y0 = penY + (g.OffsetY + inset) * scale;
                float x1 = x0 + (g.W - 2f * inset) * scale, y1 = y0 + (g.H - 2f * inset) * scale;
                float u0 = (g.X + inset) * iw, v0 = (g.Y + inset) * ih, u1 = (g.X + g.W - inset) * iw, v1 = (g.Y + g.H - inset) * ih;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            penX += g.Advance * scale;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _bold?.Dispose();
        if (_regular != null && _regular != _bold) _regular.Dispose();
        UnloadShader(_shader);
    }

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        out vec4 finalColor;

        uniform float spread;

        void main()
        {
            // Window pixels per atlas pixel, from how fast the texture moves across the window.
            vec2 texels = fwidth(fragTexCoord * vec2(textureSize(texture0, 0)));
            float pixels = 2.0 / max(texels.x + texels.y, 0.0001);
            // Signed distance to the glyph's edge in window pixels, positive outside.
            float d = (0.5 - texture(texture0, fragTexCoord).r) * 2.0 * spread * pixels;
            float fill = clamp(0.5 - d, 0.0, 1.0) * fragColor.a;
            float ring = clamp(0.5 - (d - outlineWidth), 0.0, 1.0) * outlineColor.a;
            float alpha = fill + ring * (1.0 - fill);
            if (alpha <= 0.002) discard;
            vec3 rgb = (fragColor.rgb * fill + outlineColor.rgb * ring * (1.0 - fill)) / alpha;
            finalColor = vec4(rgb, alpha);
        }
        """;
}
