using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws jellies: the outlines first, then the bodies far to near, one draw per run of one material
/// (the built-in candy, or a material whose fragment code the game gives, see <see cref="JellyMaterial"/>).
/// </summary>
/// <remarks>
/// Software rasterisers pay for every triangle: on llvmpipe 300 spheres of even 80 triangles cost
/// the whole frame. So each jelly is one camera-facing octagon of six triangles, and all octagons
/// go out in one vertex buffer (made once, rewritten each frame), each vertex carrying its
/// jelly's data. The vertex shader
/// builds the jelly's shape from its blend shapes (three idle wobbles, each a gentle affine squash,
/// lean or roll, and the volume-keeping stretch along the pivot), its rotation and its radii, fits
/// the octagon round the shape's silhouette and hands the shape to the fragment shader, which
/// ray-casts the exact surface: per-pixel normal, depth and an anti-aliased edge. The outline is an
/// inverted hull: the far side of a slightly larger shell, drawn first, so only its rim shows
/// round the body.
/// Jelly data (the four vec4 attributes): 0 = centre xyz, idle weights as three bytes;
/// 1 = stretch direction x weight, rgb as three bytes; 2 = radii xyz, material x 2 + alpha
/// (0 candy, 1 a game's material, 2 flat outline); 3 = rotation quaternion xyz (w is positive),
/// material number + seed (bodies) or outline width (outlines).
/// </remarks>
internal sealed unsafe class JellyDrawer : IDisposable
{
    const float MaterialJelly = 0f, MaterialOwn = 1f, MaterialOutline = 2f;
    const int Corners = 8;
    const int IndicesPerJelly = (Corners - 2) * 3;
    /// <summary>First of the five attribute locations the vertex shader declares.</summary>
    const uint FirstAttribute = 10;
    const int GlFloat = 0x1406;
    /// <summary>Texture slot of the shading map; raylib's batch uses slot 0.</summary>
    const int ShadingSlot = 1;

    struct Jelly
    {
        public Vector4 A, B, C, D;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector4 A, B, C, D;
        public float Corner;
    }

    /// <summary>One shader with the locations of the uniforms every pass sets.</summary>
    sealed class Pass
    {
        public readonly Shader Shader;
        readonly int _mvp, _viewPos, _light, _fill, _right, _up, _forward, _depth, _shading;

        public Pass(string fragment)
        {
            Shader = LoadShaderFromMemory(VertexShader, fragment);
            _mvp = GetShaderLocation(Shader, "mvp");
            _viewPos = GetShaderLocation(Shader, "viewPos");
            _light = GetShaderLocation(Shader, "lightDir");
            _fill = GetShaderLocation(Shader, "fillDir");
            _right = GetShaderLocation(Shader, "viewRight");
            _up = GetShaderLocation(Shader, "viewUp");
            _forward = GetShaderLocation(Shader, "viewForward");
            _depth = GetShaderLocation(Shader, "depthRange");
            _shading = GetShaderLocation(Shader, "shading");
        }

        /// <summary>Makes this the bound program and gives it the view.</summary>
        public void Use(in CameraView view, in Matrix4x4 mvp)
        {
            Rlgl.EnableShader(Shader.Id);
            var eye = view.Position;
            var right = view.Right;
            var up = view.Up;
            var forward = view.Forward;
            var key = JellyShading.ToWorld(JellyShading.Key, view);
            var fill = JellyShading.ToWorld(JellyShading.Fill, view);
            // Window depth of a point at view distance z is 0.5 (P - Q / z) + 0.5 for raylib's projection.
            var depth = new Vector2((view.Far + view.Near) / (view.Far - view.Near), 2f * view.Far * view.Near / (view.Far - view.Near));
            int slot = ShadingSlot;
            Rlgl.SetUniformMatrix(_mvp, mvp);
            Rlgl.SetUniform(_viewPos, &eye, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_light, &key, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_fill, &fill, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_right, &right, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_up, &up, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_forward, &forward, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(_depth, &depth, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(_shading, &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    readonly Pass _jelly, _outline;
    // The materials drawn so far, the candy first, and their programs (null: it did not compile, drawn as candy).
    readonly List<JellyMaterial> _materials = new() { JellyMaterial.Jelly };
    readonly List<Pass?> _passes = new() { null };
    readonly Texture2D _shading;
    readonly Batch _bodies = new(), _outlines = new();
    Vertex[] _vertices = Array.Empty<Vertex>();
    int _capacity;
    uint _vao, _vbo, _ebo;

    public JellyDrawer()
    {
        _jelly = new Pass(JellyShader);
        _outline = new Pass(OutlineShader);
        _shading = JellyShading.Paint();
        Batch.WarmUp();
    }

    public bool IsValid => IsShaderValid(_jelly.Shader) && IsShaderValid(_outline.Shader);

    /// <summary>Where a material that does not compile is reported.</summary>
    public ILogSink Log { get; set; } = NullLogSink.Instance;

    /// <summary>The material's number in the list of programs, compiling it the first time it is drawn.</summary>
    int MaterialNumber(JellyMaterial material)
    {
        for (int i = 0; i < _materials.Count; i++)
            if (ReferenceEquals(_materials[i], material)) return i;
        Pass? pass = null;
        if (material.FragmentSource is { } source)
        {
            pass = new Pass(FragmentCommon + source);
            if (!IsShaderValid(pass.Shader))
            {
                pass = null;
                Log.Write(LogLevel.Warning, $"Jelly material '{material.Name}' does not compile; drawing it as candy.");
            }
        }
        _materials.Add(material);
        _passes.Add(pass);
        return _materials.Count - 1;
    }

    Pass PassOf(int number) => _passes[number] ?? _jelly;

    /// <summary>Draws the jellies the camera sees. Call between the 3D begin and end.</summary>
    public void Draw(IReadOnlyList<JellyRenderer> jellies, Camera camera, in CameraView view)
    {
        _bodies.Clear();
        _outlines.Clear();
        bool outlines = CameraRenderOptions.OutlinesFor(camera);
        for (int i = 0; i < jellies.Count; i++)
        {
            var j = jellies[i];
            if (!RenderList.Sees(camera, j)) continue;
            var color = j.Color;
            if (color.A <= 0.001f) continue;
            var radii = j.Radii;
            if (radii.X <= 0f || radii.Y <= 0f || radii.Z <= 0f) continue;

            var t = j.Transform;
            var centre = RaylibSpace.FromWorld(t.Position);
            var w = j.BlendShapeWeights;
            var stretch = RaylibSpace.FromWorld(j.StretchDirection) * (w[JellyRenderer.Stretch] / JellyRenderer.MaxWeight);
            var q = RaylibSpace.FromWorld(t.Rotation);
            if (q.W < 0f) q = -q;
            float idle = Pack3(w[JellyRenderer.IdleA], w[JellyRenderer.IdleB], w[JellyRenderer.IdleC], JellyRenderer.MaxWeight);
            float depth = view.Depth(centre);
            int material = MaterialNumber(j.Material);
            // A per-object seed keeps a surface's pattern its own while it moves; the whole part is the material's number.
            float seed = (RuntimeHelpers.GetHashCode(j) & 1023) / 1024f;

            var body = new Jelly
            {
                A = new Vector4(centre, idle),
                B = new Vector4(stretch, PackRgb(color)),
                C = new Vector4(radii, (material == 0 ? MaterialJelly : MaterialOwn) * 2f + MathX.Clamp01(color.A)),
                D = new Vector4(q.X, q.Y, q.Z, material + seed),
            };
            // Far first: edges blend over what is behind them.
            _bodies.Add(-depth, body);
            if (outlines && j.Outline && j.OutlineWidth > 0f && j.OutlineColor.A > 0f)
            {
                var o = j.OutlineColor;
                _outlines.Add(-depth, new Jelly
                {
                    A = body.A,
                    B = body.B with { W = PackRgb(o) },
                    C = body.C with { W = MaterialOutline * 2f + MathX.Clamp01(o.A * color.A) },
                    D = body.D with { W = j.OutlineWidth },
                });
            }
        }
        if (_bodies.Count == 0) return;

        _outlines.Sort();
        _bodies.Sort();
        Upload();

        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.ActiveTextureSlot(ShadingSlot);
        Rlgl.EnableTexture(_shading.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        if (_outlines.Count > 0)
        {
            _outline.Use(view, mvp);
            Rlgl.DrawVertexArrayElements(0, _outlines.Count * IndicesPerJelly, null);
        }
        // Bodies stay in far-to-near order across materials: each run of one material is one draw.
        int first = _outlines.Count;
        int start = 0;
        int run = MaterialOf(_bodies.Items[0]);
        for (int i = 1; i <= _bodies.Count; i++)
        {
            if (i < _bodies.Count && MaterialOf(_bodies.Items[i]) == run) continue;
            PassOf(run).Use(view, mvp);
            Rlgl.DrawVertexArrayElements((first + start) * IndicesPerJelly, (i - start) * IndicesPerJelly, null);
            if (i < _bodies.Count) { start = i; run = MaterialOf(_bodies.Items[i]); }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(ShadingSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The whole part of a body's D.w (material number + seed).</summary>
    static int MaterialOf(in Jelly j) => (int)j.D.W;

    /// <summary>Writes outlines then bodies, eight vertices each, into the vertex buffer.</summary>
    void Upload()
    {
        int count = _outlines.Count + _bodies.Count;
        EnsureCapacity(count);
        int v = 0;
        for (int i = 0; i < _outlines.Count; i++) Write(ref v, _outlines.Items[i]);
        for (int i = 0; i < _bodies.Count; i++) Write(ref v, _bodies.Items[i]);
        fixed (Vertex* p = _vertices) Rlgl.UpdateVertexBuffer(_vbo, p, v * sizeof(Vertex), 0);
    }

    void Write(ref int v, in Jelly j)
    {
        for (int k = 0; k < Corners; k++)
            _vertices[v++] = new Vertex { A = j.A, B = j.B, C = j.C, D = j.D, Corner = k };
    }

    /// <summary>Grows the buffers (doubling) to hold this many jellies; the index buffer is a fan per jelly and never changes.</summary>
    void EnsureCapacity(int jellies)
    {
        if (jellies <= _capacity) return;
        int capacity = Math.Max(64, _capacity);
        while (capacity < jellies) capacity *= 2;
        // 16-bit indices: at most 8192 octagons in one buffer.
        capacity = Math.Min(capacity, ushort.MaxValue / Corners);
        if (jellies > capacity) throw new InvalidOperationException($"More than {capacity} jellies in one camera's view.");
        FreeBuffers();
        _capacity = capacity;
        _vertices = new Vertex[capacity * Corners];
        var indices = new ushort[capacity * IndicesPerJelly];
        for (int j = 0; j < capacity; j++)
            for (int t = 0; t < Corners - 2; t++)
            {
                int i = j * IndicesPerJelly + t * 3;
                indices[i] = (ushort)(j * Corners);
                indices[i + 1] = (ushort)(j * Corners + t + 1);
                indices[i + 2] = (ushort)(j * Corners + t + 2);
            }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _vertices) _vbo = Rlgl.LoadVertexBuffer(p, _vertices.Length * sizeof(Vertex), true);
        for (uint a = 0; a < 4; a++)
        {
            Rlgl.SetVertexAttribute(FirstAttribute + a, 4, GlFloat, false, sizeof(Vertex), (int)(a * 16));
            Rlgl.EnableVertexAttribute(FirstAttribute + a);
        }
        Rlgl.SetVertexAttribute(FirstAttribute + 4, 1, GlFloat, false, sizeof(Vertex), 64);
        Rlgl.EnableVertexAttribute(FirstAttribute + 4);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    void FreeBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }

    static float PackRgb(Color c) => RaylibSpace.Byte(c.R) * 65536f + RaylibSpace.Byte(c.G) * 256f + RaylibSpace.Byte(c.B);

    static float Pack3(float a, float b, float c, float max) =>
        RaylibSpace.Byte(a / max) * 65536f + RaylibSpace.Byte(b / max) * 256f + RaylibSpace.Byte(c / max);

    /// <summary>Jellies with sort keys; grows, never shrinks.</summary>
    sealed class Batch
    {
        public float[] Keys = new float[64];
        public Jelly[] Items = new Jelly[64];
        public int Count;

        public void Clear() => Count = 0;

        public void Add(float key, in Jelly item)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }
            Keys[Count] = key;
            Items[Count] = item;
            Count++;
        }

        public void Sort()
        {
            if (Count > 1) Array.Sort(Keys, Items, 0, Count);
        }

        /// <summary>
        /// The framework makes its sorter for a pair of arrays at run time, so the precompiled image has
        /// none for these: sorting a scratch batch large enough to partition compiles it now, at start-up,
        /// not in the frame where the cloud first grows past a handful of jellies.
        /// </summary>
        public static void WarmUp()
        {
            var scratch = new Batch();
            for (int i = 0; i < 40; i++) scratch.Add((i * 7) % 40, default);
            scratch.Sort();
        }
    }

    public void Dispose()
    {
        FreeBuffers();
        UnloadTexture(_shading);
        UnloadShader(_jelly.Shader);
        foreach (var pass in _passes)
            if (pass != null) UnloadShader(pass.Shader);
        UnloadShader(_outline.Shader);
    }

    const string VertexShader = """
        #version 330
        layout(location = 10) in vec4 data0;
        layout(location = 11) in vec4 data1;
        layout(location = 12) in vec4 data2;
        layout(location = 13) in vec4 data3;
        layout(location = 14) in float corner;
        uniform mat4 mvp;
        uniform vec3 viewPos;

        uniform vec3 viewForward;

        out vec3 fragRay;
        out float fragRayDepth;
        flat out vec3 fragEye;
        flat out mat3 fragNormals;
        flat out vec4 fragColor;
        flat out float fragSeed;

        vec3 bytes3(float v)
        {
            float a = floor(v / 65536.0);
            float b = floor((v - a * 65536.0) / 256.0);
            return vec3(a, b, v - a * 65536.0 - b * 256.0) / 255.0;
        }

        mat3 rotation(vec3 q)
        {
            float w = sqrt(max(0.0, 1.0 - dot(q, q)));
            float x = q.x, y = q.y, z = q.z;
            return mat3(
                1.0 - 2.0 * (y * y + z * z), 2.0 * (x * y + w * z), 2.0 * (x * z - w * y),
                2.0 * (x * y - w * z), 1.0 - 2.0 * (x * x + z * z), 2.0 * (y * z + w * x),
                2.0 * (x * z + w * y), 2.0 * (y * z - w * x), 1.0 - 2.0 * (x * x + y * y));
        }

        void main()
        {
            vec4 c0 = data0;
            vec4 c1 = data1;
            vec4 c2 = data2;
            vec4 c3 = data3;
            vec3 idle = bytes3(c0.w);
            float material = floor(c2.w * 0.5);
            float alpha = c2.w - material * 2.0;

            // Idle blend shapes on the unit sphere, each an affine target mixed in by its weight:
            // A settles and spreads, B leans its top sideways, C rolls along a diagonal.
            mat3 shape = mat3(1.0);
            shape += idle.x * mat3(0.07, 0.0, 0.0,  0.0, -0.12, 0.0,  0.0, 0.0, 0.07);
            shape += idle.y * mat3(0.0, 0.0, 0.0,  0.14, -0.03, 0.0,  0.0, 0.0, 0.0);
            shape += idle.z * mat3(-0.02, 0.08, 0.0,  0.08, -0.02, 0.0,  0.0, 0.0, 0.03);
            mat3 m = rotation(c3.xyz) * mat3(c2.x, 0.0, 0.0, 0.0, c2.y, 0.0, 0.0, 0.0, c2.z) * shape;
            // Stretch blend shape: longer along the pivot's direction, thinner across, same volume.
            float w = length(c1.xyz);
            if (w > 0.0001)
            {
                vec3 d = c1.xyz / w;
                float s = 1.0 + 0.6 * w;
                float across = inversesqrt(s);
                m = (mat3(across) + (s - across) * outerProduct(d, d)) * m;
            }
            // The outline shell: each axis longer by the width, so a squashed jelly keeps an even rim.
            if (material > 1.5)
            {
                m[0] *= 1.0 + c3.w / length(m[0]);
                m[1] *= 1.0 + c3.w / length(m[1]);
                m[2] *= 1.0 + c3.w / length(m[2]);
            }

            // An octagon facing the eye that just holds the silhouette: each edge sits at the shape's
            // reach along its normal, widened for perspective (a near sphere shows more than its radius).
            vec3 centre = c0.xyz;
            vec3 toEye = viewPos - centre;
            float dist = length(toEye);
            vec3 f = toEye / max(dist, 0.0001);
            vec3 side = abs(f.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 r = normalize(cross(side, f));
            vec3 u = cross(f, r);
            mat3 mt = transpose(m);
            float reach = max(length(mt * r), max(length(mt * u), length(mt * f)));
            float grow = dist / sqrt(max(dist * dist - reach * reach, 0.0001 * dist * dist)) * 1.05;
            float k = corner;
            float a0 = (k - 0.5) * 0.785398;
            float a1 = (k + 0.5) * 0.785398;
            vec2 n0 = vec2(cos(a0), sin(a0));
            vec2 n1 = vec2(cos(a1), sin(a1));
            float h0 = length(mt * (r * n0.x + u * n0.y)) * grow;
            float h1 = length(mt * (r * n1.x + u * n1.y)) * grow;
            // The corner where the two edges meet: solve n0.p = h0, n1.p = h1.
            float det = n0.x * n1.y - n0.y * n1.x;
            vec2 p2 = vec2(h0 * n1.y - h1 * n0.y, n0.x * h1 - n1.x * h0) / det;
            vec3 point = centre + r * p2.x + u * p2.y;

            // The view ray in the space where the shape is the unit sphere: its start is the same for
            // the whole jelly and its direction is linear across the octagon, so the rasteriser
            // interpolates it instead of every pixel multiplying by a matrix.
            mat3 toUnit = inverse(m);
            fragEye = toUnit * (viewPos - centre);
            fragRay = toUnit * (point - viewPos);
            fragRayDepth = dot(point - viewPos, viewForward);
            fragNormals = transpose(toUnit);
            fragColor = vec4(bytes3(c1.w), alpha);
            fragSeed = fract(c3.w);
            gl_Position = mvp * vec4(point, 1.0);
        }
        """;

    /// <summary>What every fragment shader shares: the ray-cast of the unit sphere, the soft edge and the depth.</summary>
    const string FragmentCommon = """
        #version 330
        in vec3 fragRay;
        in float fragRayDepth;
        flat in vec3 fragEye;
        flat in mat3 fragNormals;
        flat in vec4 fragColor;
        flat in float fragSeed;

        uniform vec3 lightDir;
        uniform vec3 fillDir;
        uniform vec2 depthRange;
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform sampler2D shading;

        out vec4 finalColor;

        // Casts the view ray at the unit sphere: the hit point (near or far side), its coverage of
        // the pixel (soft over the last pixel of the silhouette) and, as a side effect, the depth.
        vec3 castUnit(bool farSide, out float coverage)
        {
            vec3 ro = fragEye;
            vec3 rd = fragRay;
            float a = dot(rd, rd);
            float b = dot(ro, rd);
            float c = dot(ro, ro) - 1.0;
            // Closest approach to the centre: 1 on the silhouette, its change per pixel gives a soft edge.
            float miss = sqrt(max(dot(ro, ro) - b * b / a, 0.0));
            coverage = clamp((1.0 - miss) / max(fwidth(miss), 0.00001) + 0.5, 0.0, 1.0);
            if (coverage <= 0.0) discard;
            float disc = sqrt(max(b * b - a * c, 0.0));
            float t = farSide ? (-b + disc) / a : (-b - disc) / a;
            // Window depth from the distance along the view: the perspective projection's z, spelt out.
            gl_FragDepth = clamp(0.5 * (depthRange.x - depthRange.y / max(t * fragRayDepth, 0.0001)) + 0.5, 0.0, 1.0);
            return ro + t * rd;
        }
        """;

    // A software rasteriser runs both sides of a branch that differs between pixels, so each
    // material has its own shader and jellies never pay for another surface's noise.

    /// <summary>The outline shell shows its far side (the inverted hull) in one flat colour.</summary>
    const string OutlineShader = FragmentCommon + """
        void main()
        {
            float coverage;
            castUnit(true, coverage);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    /// <summary>Jelly: the light on each normal comes from the shading map; here it only mixes the body colour, its deep shade and white.</summary>
    const string JellyShader = FragmentCommon + """
        void main()
        {
            float coverage;
            vec3 unit = castUnit(false, coverage);
            vec3 N = normalize(fragNormals * unit);
            vec3 base = fragColor.rgb;
            vec3 light = texture(shading, vec2(dot(N, viewRight), dot(N, viewUp)) * 0.5 + 0.5).rgb;
            vec3 col = base * base * 0.75 * light.r + base * light.g + light.b * 2.0;
            finalColor = vec4(min(col, vec3(1.0)), fragColor.a * coverage);
        }
        """;

}
