using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws jellies and stones: one instanced draw for the outlines, then the bodies far to near,
/// one draw per run of jellies or stones.
/// </summary>
/// <remarks>
/// Software rasterisers pay for every triangle: on llvmpipe 300 spheres of even 80 triangles
/// cost more than a 60 fps frame. So each jelly is one camera-facing octagon of six triangles. The vertex
/// shader builds the jelly's shape from its blend shapes (three idle wobbles, each a gentle
/// affine squash, lean or roll, and the volume-keeping stretch along the pivot), its rotation and
/// its radii, fits the octagon round the shape's silhouette and hands the shape to the fragment shader,
/// which ray-casts the exact surface: per-pixel normal, depth and an anti-aliased edge. The
/// outline is an inverted hull: the far side of a slightly larger shell, drawn first, so only
/// its rim shows round the body.
/// Instance layout (GLSL columns of <c>instanceTransform</c>):
/// 0 = centre xyz, idle weights as three bytes; 1 = stretch direction x weight, rgb as three bytes;
/// 2 = radii xyz, material x 2 + alpha (0 jelly, 1 stone, 2 flat outline);
/// 3 = rotation quaternion xyz (w is positive), seed (bodies) or outline width (outlines).
/// </remarks>
internal sealed unsafe class JellyDrawer : IDisposable
{
    const float MaterialJelly = 0f, MaterialStone = 1f, MaterialOutline = 2f;
    const int Corners = 8;

    /// <summary>One shader with the locations of the uniforms every pass sets.</summary>
    sealed class Pass
    {
        public readonly Shader Shader;
        readonly int _viewPos, _light, _fill, _right, _up, _forward, _depth, _shading;

        public Pass(string fragment)
        {
            Shader = LoadShaderFromMemory(VertexShader, fragment);
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
            _viewPos = GetShaderLocation(Shader, "viewPos");
            _light = GetShaderLocation(Shader, "lightDir");
            _fill = GetShaderLocation(Shader, "fillDir");
            _right = GetShaderLocation(Shader, "viewRight");
            _up = GetShaderLocation(Shader, "viewUp");
            _forward = GetShaderLocation(Shader, "viewForward");
            _depth = GetShaderLocation(Shader, "depthRange");
            _shading = GetShaderLocation(Shader, "shading");
        }

        public void Set(in CameraView view)
        {
            var eye = view.Position;
            var right = view.Right;
            var up = view.Up;
            var forward = view.Forward;
            var key = JellyShading.ToWorld(JellyShading.Key, view);
            var fill = JellyShading.ToWorld(JellyShading.Fill, view);
            // Window depth of a point at view distance z is 0.5 (P - Q / z) + 0.5 for raylib's projection.
            var depth = new Vector2((view.Far + view.Near) / (view.Far - view.Near), 2f * view.Far * view.Near / (view.Far - view.Near));
            int slot = ShadingSlot;
            SetShaderValue(Shader, _viewPos, &eye, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _light, &key, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _fill, &fill, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _right, &right, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _up, &up, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _forward, &forward, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, _depth, &depth, ShaderUniformDataType.Vec2);
            SetShaderValue(Shader, _shading, &slot, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Texture slot of the shading map: DrawMeshInstanced binds the material's albedo to slot 0.</summary>
    const int ShadingSlot = 1;

    readonly Pass _jelly, _stone, _outline;
    readonly Mesh _shell;
    Material _material;
    readonly Texture2D _shading;

    readonly Batch _bodies = new(), _outlines = new();

    public JellyDrawer()
    {
        _jelly = new Pass(JellyShader);
        _stone = new Pass(StoneShader);
        _outline = new Pass(OutlineShader);
        _shading = JellyShading.Paint();
        _shell = Octagon();
        _material = LoadMaterialDefault();
        _material.Shader = _jelly.Shader;
    }

    public bool IsValid => IsShaderValid(_jelly.Shader) && IsShaderValid(_stone.Shader) && IsShaderValid(_outline.Shader);

    /// <summary>Draws the jellies the camera sees. Call between the 3D begin and end.</summary>
    public void Draw(IReadOnlyList<JellyRenderer> jellies, Camera camera, in CameraView view)
    {
        _bodies.Clear();
        _outlines.Clear();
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
            bool stone = j.Material == JellyMaterial.Stone;
            // A per-object seed keeps a stone's speckles its own while it moves.
            float seed = (RuntimeHelpers.GetHashCode(j) & 1023) / 1024f;

            var c0 = new Vector4(centre, idle);
            var c1 = new Vector4(stretch, PackRgb(color));
            var c2 = new Vector4(radii, (stone ? MaterialStone : MaterialJelly) * 2f + MathX.Clamp01(color.A));
            var c3 = new Vector4(q.X, q.Y, q.Z, seed);
            // Far first: edges blend over what is behind them.
            _bodies.Add(-depth, Pack(c0, c1, c2, c3));
            if (j.Outline && j.OutlineWidth > 0f && j.OutlineColor.A > 0f)
            {
                var o = j.OutlineColor;
                _outlines.Add(-depth, Pack(c0, c1 with { W = PackRgb(o) },
                    c2 with { W = MaterialOutline * 2f + MathX.Clamp01(o.A * color.A) }, c3 with { W = j.OutlineWidth }));
            }
        }
        if (_bodies.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(ShadingSlot);
        Rlgl.EnableTexture(_shading.Id);
        Rlgl.ActiveTextureSlot(0);
        _outlines.Sort();
        _bodies.Sort();
        if (_outlines.Count > 0)
        {
            _outline.Set(view);
            Draw(_outline, _outlines, 0, _outlines.Count);
        }
        _jelly.Set(view);
        _stone.Set(view);
        // Bodies stay in far-to-near order across materials: each run of one material is one draw.
        int start = 0;
        bool runIsStone = IsStone(_bodies.Items[0]);
        for (int i = 1; i <= _bodies.Count; i++)
        {
            if (i < _bodies.Count && IsStone(_bodies.Items[i]) == runIsStone) continue;
            Draw(runIsStone ? _stone : _jelly, _bodies, start, i - start);
            if (i < _bodies.Count) { start = i; runIsStone = !runIsStone; }
        }
        Rlgl.ActiveTextureSlot(ShadingSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Column 2's w is material x 2 + alpha: 2 to 3 is stone.</summary>
    static bool IsStone(in Matrix4x4 item) => item.M43 >= MaterialStone * 2f && item.M43 < MaterialOutline * 2f;

    void Draw(Pass pass, Batch batch, int start, int count)
    {
        _material.Shader = pass.Shader;
        fixed (Matrix4x4* p = batch.Items) DrawMeshInstanced(_shell, _material, p + start, count);
    }

    static float PackRgb(Color c) => RaylibSpace.Byte(c.R) * 65536f + RaylibSpace.Byte(c.G) * 256f + RaylibSpace.Byte(c.B);

    static float Pack3(float a, float b, float c, float max) =>
        RaylibSpace.Byte(a / max) * 65536f + RaylibSpace.Byte(b / max) * 256f + RaylibSpace.Byte(c / max);

    /// <summary>Raylib hands matrix column k to GLSL as (M1k, M2k, M3k, M4k).</summary>
    static Matrix4x4 Pack(Vector4 c0, Vector4 c1, Vector4 c2, Vector4 c3) => new(
        c0.X, c1.X, c2.X, c3.X,
        c0.Y, c1.Y, c2.Y, c3.Y,
        c0.Z, c1.Z, c2.Z, c3.Z,
        c0.W, c1.W, c2.W, c3.W);

    /// <summary>An octagon as a fan of six triangles; each vertex carries only its corner number, the vertex shader places it.</summary>
    static Mesh Octagon()
    {
        var mesh = new Mesh(Corners, Corners - 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        for (int k = 0; k < Corners; k++) { v[k * 3] = k; v[k * 3 + 1] = 0f; v[k * 3 + 2] = 0f; }
        var idx = mesh.IndicesAs<ushort>();
        for (int t = 0; t < Corners - 2; t++)
        {
            idx[t * 3] = 0;
            idx[t * 3 + 1] = (ushort)(t + 1);
            idx[t * 3 + 2] = (ushort)(t + 2);
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Instances with sort keys; grows, never shrinks.</summary>
    sealed class Batch
    {
        public float[] Keys = new float[64];
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;

        public void Clear() => Count = 0;

        public void Add(float key, in Matrix4x4 item)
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
    }

    public void Dispose()
    {
        UnloadTexture(_shading);
        UnloadMesh(_shell);
        // Unloading the material unloads the shader it holds; the other two go by hand.
        _material.Shader = _jelly.Shader;
        UnloadMaterial(_material);
        UnloadShader(_stone.Shader);
        UnloadShader(_outline.Shader);
    }

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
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
            vec4 c0 = instanceTransform[0];
            vec4 c1 = instanceTransform[1];
            vec4 c2 = instanceTransform[2];
            vec4 c3 = instanceTransform[3];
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
            if (material > 1.5) m *= 1.0 + c3.w / pow(abs(determinant(m)), 1.0 / 3.0);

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
            float k = vertexPosition.x;
            float a0 = (k - 0.5) * 0.785398;
            float a1 = (k + 0.5) * 0.785398;
            vec2 n0 = vec2(cos(a0), sin(a0));
            vec2 n1 = vec2(cos(a1), sin(a1));
            float h0 = length(mt * (r * n0.x + u * n0.y)) * grow;
            float h1 = length(mt * (r * n1.x + u * n1.y)) * grow;
            // The corner where the two edges meet: solve n0.p = h0, n1.p = h1.
            float det = n0.x * n1.y - n0.y * n1.x;
            vec2 p2 = vec2(h0 * n1.y - h1 * n0.y, n0.x * h1 - n1.x * h0) / det;
            vec3 corner = centre + r * p2.x + u * p2.y;

            // The view ray in the space where the shape is the unit sphere: its start is the same for
            // the whole jelly and its direction is linear across the octagon, so the rasteriser
            // interpolates it instead of every pixel multiplying by a matrix.
            mat3 toUnit = inverse(m);
            fragEye = toUnit * (viewPos - centre);
            fragRay = toUnit * (corner - viewPos);
            fragRayDepth = dot(corner - viewPos, viewForward);
            fragNormals = transpose(toUnit);
            fragColor = vec4(bytes3(c1.w), alpha);
            fragSeed = c3.w;
            gl_Position = mvp * vec4(corner, 1.0);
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
    // material has its own shader and jellies never pay for the stone's noise.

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

    /// <summary>Stone: matte mottled grey with round dark pits and a few light grains, fixed to the surface.</summary>
    const string StoneShader = FragmentCommon + """
        float hash(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }

        // Distance to the nearest of randomly placed points: round speckles.
        float cells(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            float best = 8.0;
            for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
            for (int k = -1; k <= 1; k++)
            {
                vec3 g = vec3(float(k), float(y), float(z));
                vec3 o = vec3(hash(i + g), hash(i + g + 17.1), hash(i + g + 41.7));
                vec3 d = g + o - f;
                best = min(best, dot(d, d));
            }
            return sqrt(best);
        }

        float smoothNoise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        void main()
        {
            float coverage;
            vec3 unit = castUnit(false, coverage);
            vec3 N = normalize(fragNormals * unit);
            vec3 q = normalize(unit) * 2.6 + vec3(fragSeed * 37.0, fragSeed * 11.0, fragSeed * 23.0);
            float broad = smoothNoise(q * 1.3) * 0.6 + smoothNoise(q * 2.9) * 0.4;
            float pits = 1.0 - smoothstep(0.16, 0.24, cells(q * 2.4));
            float grains = 1.0 - smoothstep(0.08, 0.13, cells(q * 4.1 + 7.3));
            vec3 base = fragColor.rgb * (0.86 + 0.28 * broad);
            base = mix(base, base * 0.55, pits * 0.85);
            base = mix(base, min(base * 1.35 + 0.05, vec3(1.0)), grains * 0.6);
            float diff = clamp(dot(N, lightDir) * 0.8 + 0.2, 0.0, 1.0);
            float edge = 1.0 - clamp(-dot(N, viewForward), 0.0, 1.0);
            vec3 col = base * (0.30 + 0.75 * diff) + base * 0.10 * clamp(dot(N, fillDir), 0.0, 1.0);
            col += vec3(0.04) * edge * edge;
            finalColor = vec4(col, fragColor.a * coverage);
        }
        """;
}
