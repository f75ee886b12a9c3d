using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Interface shapes drawn from a distance function in a shader: rounded panels with a one-pixel
/// soft edge, blurred shadows, pie sectors and tick marks. Positions are window pixels (y down).
/// </summary>
/// <remarks>
/// Each shape is one quad whose texture coordinates carry the pixel offset from the shape's centre
/// (y up); the size, radius and blur are uniforms, so each shape is its own draw call. Edges are
/// anti-aliased by the shader itself, which multisampling cannot be relied on for.
/// Call <see cref="Begin"/>, draw shapes, then <see cref="End"/> before drawing anything else.
/// </remarks>
internal sealed unsafe class UiShapes : IDisposable
{
    const float WedgeConvex = 1f, WedgeReflex = 2f;

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 local;
        out vec4 tint;
        void main()
        {
            local = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // shape: half width, half height, corner radius (or stroke half-width), blur.
    // A box may be cut to a wedge between two half-planes through the centre (pies).
    // A tick is two round-capped strokes a-b and b-c.
    // A software rasteriser runs every branch of a shader for every pixel, so boxes, pies and ticks
    // each have their own program: a panel's pixels pay for the box's distance and nothing else.
    const string FragmentHead = """
        #version 330
        in vec2 local;
        in vec4 tint;
        uniform vec4 shape;
        out vec4 finalColor;

        float boxDistance()
        {
            vec2 q = abs(local) - shape.xy + shape.z;
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - shape.z;
        }

        void shade(float d)
        {
            float a = shape.w > 0.0 ? 1.0 - smoothstep(-shape.w, shape.w, d) : clamp(0.5 - d, 0.0, 1.0);
            finalColor = vec4(tint.rgb, tint.a * a);
        }
        """;

    const string BoxShader = FragmentHead + """
        void main()
        {
            shade(boxDistance());
        }
        """;

    const string PieShader = FragmentHead + """
        uniform vec4 wedge;
        uniform float wedgeMode;

        void main()
        {
            float d0 = dot(local, wedge.xy), d1 = dot(local, wedge.zw);
            shade(max(boxDistance(), wedgeMode < 1.5 ? max(d0, d1) : min(d0, d1)));
        }
        """;

    const string TickShader = FragmentHead + """
        uniform vec4 tickAB;
        uniform vec2 tickC;

        float stroke(vec2 p, vec2 a, vec2 b)
        {
            vec2 pa = p - a, ba = b - a;
            float h = clamp(dot(pa, ba) / dot(ba, ba), 0.0, 1.0);
            return length(pa - ba * h);
        }

        void main()
        {
            shade(min(stroke(local, tickAB.xy, tickAB.zw), stroke(local, tickAB.zw, tickC)) - shape.z);
        }
        """;

    readonly Shader _box, _pie, _tick;
    readonly int _boxShape, _pieShape, _tickShape, _locWedge, _locWedgeMode, _locTickAB, _locTickC;
    readonly bool _available;
    bool _active;
    uint _bound;

    public UiShapes()
    {
        _box = LoadShaderFromMemory(VertexShader, BoxShader);
        _pie = LoadShaderFromMemory(VertexShader, PieShader);
        _tick = LoadShaderFromMemory(VertexShader, TickShader);
        _available = IsShaderValid(_box) && IsShaderValid(_pie) && IsShaderValid(_tick);
        _boxShape = GetShaderLocation(_box, "shape");
        _pieShape = GetShaderLocation(_pie, "shape");
        _tickShape = GetShaderLocation(_tick, "shape");
        _locWedge = GetShaderLocation(_pie, "wedge");
        _locWedgeMode = GetShaderLocation(_pie, "wedgeMode");
        _locTickAB = GetShaderLocation(_tick, "tickAB");
        _locTickC = GetShaderLocation(_tick, "tickC");
    }

    /// <summary>False when a shader did not compile; shapes then fall back to raylib's plain ones.</summary>
    public bool IsAvailable => _available;

    /// <summary>Shapes are about to be drawn; the program is chosen per shape.</summary>
    public void Begin() => _active = true;

    public void End()
    {
        if (!_active) return;
        if (_bound != 0) EndShaderMode();
        _bound = 0;
        _active = false;
    }

    /// <summary>Binds one of the three programs for the next quad (each quad is drawn at once, so switching costs no extra draw).</summary>
    void Use(in Shader shader)
    {
        _active = true;
        if (_bound == shader.Id) return;
        BeginShaderMode(shader);
        _bound = shader.Id;
    }

    /// <summary>
    /// A rounded rectangle centred on a window point, turned by <paramref name="angle"/> (radians,
    /// counter-clockwise on screen) about <paramref name="pivot"/>. Blur 0 draws a crisp edge; a blur
    /// fades it over that many pixels either side.
    /// </summary>
    public void Box(Vector2 centre, Vector2 halfSize, float radius, float blur, Raylib_cs.Color colour, float angle = 0f, Vector2 pivot = default)
    {
        if (!IsAvailable)
        {
            FallbackBox(centre, halfSize, radius, blur, colour);
            return;
        }
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(halfSize.X, halfSize.Y));
        Use(_box);
        SetShape(_box, _boxShape, new Vector4(halfSize.X, halfSize.Y, radius, blur));
        Quad(centre, halfSize + new Vector2(blur + 1f), colour, angle, pivot);
    }

    /// <summary>
    /// The part of a disc between two directions: from <paramref name="startRadians"/> through a signed
    /// sweep (positive is counter-clockwise on screen).
    /// </summary>
    public void Pie(Vector2 centre, float radius, float startRadians, float sweepRadians, Raylib_cs.Color colour)
    {
        if (MathF.Abs(sweepRadians) >= MathF.Tau - 1e-4f)
        {
            Box(centre, new Vector2(radius), radius, 0f, colour);
            return;
        }
        if (sweepRadians < 0f)
        {
            startRadians += sweepRadians;
            sweepRadians = -sweepRadians;
        }
        if (!IsAvailable)
        {
            // raylib's angles run clockwise on screen (y down).
            DrawCircleSector(centre, radius, -(startRadians + sweepRadians) * 180f / MathF.PI, -startRadians * 180f / MathF.PI, 48, colour);
            return;
        }
        float end = startRadians + sweepRadians;
        // Outward normals of the two edges; the inside lies counter-clockwise of the start edge.
        var n0 = new Vector2(MathF.Sin(startRadians), -MathF.Cos(startRadians));
        var n1 = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        Use(_pie);
        SetShape(_pie, _pieShape, new Vector4(radius, radius, radius, 0f));
        float wedgeMode = sweepRadians <= MathF.PI ? WedgeConvex : WedgeReflex;
        var wedge = new Vector4(n0.X, n0.Y, n1.X, n1.Y);
        SetShaderValue(_pie, _locWedgeMode, &wedgeMode, ShaderUniformDataType.Float);
        SetShaderValue(_pie, _locWedge, &wedge, ShaderUniformDataType.Vec4);
        Quad(centre, new Vector2(radius + 1f), colour, 0f, default);
    }

    /// <summary>A tick mark in an em box: <paramref name="topLeft"/> is the window point of the box's top left.</summary>
    public void Tick(Vector2 topLeft, float em, float middle, float blur, Raylib_cs.Color colour)
    {
        // Stroke points in em units from the box's top left, y down.
        var a = new Vector2(0.14f, middle + 0.02f);
        var b = new Vector2(0.36f, middle + 0.24f);
        var c = new Vector2(0.74f, middle - 0.28f);
        float halfStroke = 0.075f * em;
        var centre = topLeft + new Vector2(0.44f, middle) * em;
        if (!IsAvailable)
        {
            DrawLineEx(topLeft + a * em, topLeft + b * em, 2f * halfStroke, colour);
            DrawLineEx(topLeft + b * em, topLeft + c * em, 2f * halfStroke, colour);
            return;
        }
        // Local coordinates: pixels from the centre, y up.
        Vector2 Local(Vector2 p) { var d = topLeft + p * em - centre; return new Vector2(d.X, -d.Y); }
        var la = Local(a);
        var lb = Local(b);
        var lc = Local(c);
        Use(_tick);
        SetShape(_tick, _tickShape, new Vector4(0f, 0f, halfStroke, blur));
        var ab = new Vector4(la, lb.X, lb.Y);
        SetShaderValue(_tick, _locTickAB, &ab, ShaderUniformDataType.Vec4);
        SetShaderValue(_tick, _locTickC, &lc, ShaderUniformDataType.Vec2);
        Quad(centre, new Vector2(0.5f * em + blur + 1f), colour, 0f, default);
    }

    static void SetShape(in Shader shader, int location, Vector4 shape) =>
        SetShaderValue(shader, location, &shape, ShaderUniformDataType.Vec4);

    /// <summary>One quad, drawn at once: the next shape's uniforms must not reach this one.</summary>
    static void Quad(Vector2 centre, Vector2 half, Raylib_cs.Color colour, float angle, Vector2 pivot)
    {
        float cos = 1f, sin = 0f;
        bool turned = angle != 0f;
        if (turned)
        {
            cos = MathF.Cos(angle);
            sin = MathF.Sin(angle);
        }
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Corners counter-clockwise on screen from the top left; local y is up.
        Corner(centre, -half.X, -half.Y, cos, sin, turned, pivot);
        Corner(centre, -half.X, half.Y, cos, sin, turned, pivot);
        Corner(centre, half.X, half.Y, cos, sin, turned, pivot);
        Corner(centre, half.X, -half.Y, cos, sin, turned, pivot);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    static void Corner(Vector2 centre, float dx, float dyDown, float cos, float sin, bool turned, Vector2 pivot)
    {
        var p = new Vector2(centre.X + dx, centre.Y + dyDown);
        if (turned)
        {
            // Counter-clockwise on a y-down screen.
            var r = p - pivot;
            p = pivot + new Vector2(r.X * cos + r.Y * sin, -r.X * sin + r.Y * cos);
        }
        Rlgl.TexCoord2f(dx, -dyDown);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void FallbackBox(Vector2 centre, Vector2 halfSize, float radius, float blur, Raylib_cs.Color colour)
    {
        var rec = new Rectangle(centre.X - halfSize.X - blur * 0.5f, centre.Y - halfSize.Y - blur * 0.5f,
            2f * halfSize.X + blur, 2f * halfSize.Y + blur);
        float shortSide = MathF.Min(rec.Width, rec.Height);
        if (radius <= 0.5f || shortSide <= 0f) DrawRectangleRec(rec, colour);
        else DrawRectangleRounded(rec, MathF.Min(1f, 2f * (radius + blur * 0.5f) / shortSide), 0, colour);
    }

    public void Dispose()
    {
        UnloadShader(_box);
        UnloadShader(_pie);
        UnloadShader(_tick);
    }
}
