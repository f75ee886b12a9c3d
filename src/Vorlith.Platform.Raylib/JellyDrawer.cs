using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Draws jellies and stones with one instanced draw for outlines and one for bodies, far to near.
/// </summary>
/// <remarks>
/// Software rasterisers pay for every triangle: on llvmpipe 300 spheres of even 80 triangles
/// cost more than a 60 fps frame. So each jelly is a single camera-facing quad. The vertex
/// shader builds the jelly's shape from its blend shapes (three idle wobbles, each a gentle
/// affine squash, lean or roll, and the volume-keeping stretch along the pivot), its rotation and
/// its radii, sizes the quad to the shape's silhouette and hands the shape to the fragment shader,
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

    readonly Shader _shader;
    readonly Mesh _quad;
    Material _material;
    readonly int _locViewPos, _locLight, _locFill;

    readonly Batch _bodies = new(), _outlines = new();

    public JellyDrawer()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _locViewPos = GetShaderLocation(_shader, "viewPos");
        _locLight = GetShaderLocation(_shader, "lightDir");
        _locFill = GetShaderLocation(_shader, "fillDir");
        _quad = Quad();
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public bool IsValid => IsShaderValid(_shader);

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
        SetUniforms(view);
        _outlines.Sort();
        _bodies.Sort();
        DrawBatch(_outlines);
        DrawBatch(_bodies);
    }

    void SetUniforms(in CameraView view)
    {
        var eye = view.Position;
        // A key light above-left and in front of the view, and a dim fill from below-right; both follow the camera.
        var key = Vector3.Normalize(-0.55f * view.Right + 0.75f * view.Up - 0.45f * view.Forward);
        var fill = Vector3.Normalize(0.6f * view.Right - 0.55f * view.Up - 0.35f * view.Forward);
        SetShaderValue(_shader, _locViewPos, &eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locLight, &key, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locFill, &fill, ShaderUniformDataType.Vec3);
    }

    void DrawBatch(Batch batch)
    {
        if (batch.Count == 0) return;
        fixed (Matrix4x4* p = batch.Items) DrawMeshInstanced(_quad, _material, p, batch.Count);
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

    /// <summary>A unit quad, corners at -1 and 1 in x and y; the vertex shader places it.</summary>
    static Mesh Quad()
    {
        var mesh = new Mesh(4, 2);
        mesh.AllocVertices();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        float[] corners = { -1, -1, 0, 1, -1, 0, 1, 1, 0, -1, 1, 0 };
        corners.CopyTo(v);
        var idx = mesh.IndicesAs<ushort>();
        ushort[] tris = { 0, 1, 2, 0, 2, 3 };
        tris.CopyTo(idx);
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
        UnloadMesh(_quad);
        UnloadMaterial(_material); // unloads the shader with it
    }

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 fillDir;

        out vec3 fragPos;
        flat out vec3 fragView;
        flat out vec3 fragHalf;
        flat out vec3 fragHalfFill;
        flat out mat3 fragToUnit;
        flat out vec3 fragCentre;
        flat out vec4 fragColor;
        flat out float fragMaterial;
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

            // A quad facing the eye that covers the silhouette: the shape's reach across the view
            // ray, widened for perspective (a near sphere shows more than its radius).
            vec3 centre = c0.xyz;
            vec3 toEye = viewPos - centre;
            float dist = length(toEye);
            vec3 f = toEye / max(dist, 0.0001);
            vec3 side = abs(f.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 r = normalize(cross(side, f));
            vec3 u = cross(f, r);
            mat3 mt = transpose(m);
            float er = length(mt * r), eu = length(mt * u);
            float reach = max(er, max(eu, length(mt * f)));
            float grow = dist / sqrt(max(dist * dist - reach * reach, 0.0001 * dist * dist)) * 1.06;
            vec3 corner = centre + (r * (vertexPosition.x * er) + u * (vertexPosition.y * eu)) * grow;

            fragPos = corner;
            // A jelly is small against its distance: one view direction per jelly is enough for the highlights.
            fragView = f;
            fragHalf = normalize(lightDir + f);
            fragHalfFill = normalize(fillDir + f);
            fragToUnit = inverse(m);
            fragCentre = centre;
            fragColor = vec4(bytes3(c1.w), alpha);
            fragMaterial = material;
            fragSeed = c3.w;
            gl_Position = mvp * vec4(corner, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        flat in vec3 fragView;
        flat in vec3 fragHalf;
        flat in vec3 fragHalfFill;
        flat in mat3 fragToUnit;
        flat in vec3 fragCentre;
        flat in vec4 fragColor;
        flat in float fragMaterial;
        flat in float fragSeed;

        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 fillDir;

        out vec4 finalColor;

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
            // The view ray in the space where the shape is the unit sphere.
            vec3 ro = fragToUnit * (viewPos - fragCentre);
            vec3 rd = fragToUnit * (fragPos - viewPos);
            float a = dot(rd, rd);
            float b = dot(ro, rd);
            float c = dot(ro, ro) - 1.0;
            // Closest approach to the centre: 1 on the silhouette, its change per pixel gives a soft edge.
            float miss = sqrt(max(dot(ro, ro) - b * b / a, 0.0));
            float coverage = clamp((1.0 - miss) / max(fwidth(miss), 0.00001) + 0.5, 0.0, 1.0);
            if (coverage <= 0.0) discard;
            float disc = sqrt(max(b * b - a * c, 0.0));
            bool outline = fragMaterial > 1.5;
            // The outline shell shows its far side (the inverted hull); bodies their near side.
            float t = outline ? (-b + disc) / a : (-b - disc) / a;
            vec3 unit = ro + t * rd;
            vec3 p = viewPos + t * (fragPos - viewPos);
            vec4 clip = mvp * vec4(p, 1.0);
            gl_FragDepth = clamp(clip.z / clip.w * 0.5 + 0.5, 0.0, 1.0);

            if (outline) { finalColor = vec4(fragColor.rgb, fragColor.a * coverage); return; }

            vec3 N = normalize(transpose(fragToUnit) * unit);
            vec3 V = fragView;
            vec3 L = lightDir;
            float ndv = clamp(dot(N, V), 0.0, 1.0);
            float ndl = dot(N, L);
            float edge = 1.0 - ndv;

            if (fragMaterial > 0.5)
            {
                // Stone: matte mottled grey with round dark pits and a few light grains.
                vec3 q = normalize(unit) * 2.6 + vec3(fragSeed * 37.0, fragSeed * 11.0, fragSeed * 23.0);
                float broad = smoothNoise(q * 1.3) * 0.6 + smoothNoise(q * 2.9) * 0.4;
                float pits = 1.0 - smoothstep(0.16, 0.24, cells(q * 2.4));
                float grains = 1.0 - smoothstep(0.08, 0.13, cells(q * 4.1 + 7.3));
                vec3 base = fragColor.rgb * (0.86 + 0.28 * broad);
                base = mix(base, base * 0.55, pits * 0.85);
                base = mix(base, min(base * 1.35 + 0.05, vec3(1.0)), grains * 0.6);
                float diff = clamp(ndl * 0.8 + 0.2, 0.0, 1.0);
                vec3 col = base * (0.30 + 0.75 * diff) + base * 0.10 * clamp(dot(N, fillDir), 0.0, 1.0);
                col += vec3(0.04) * edge * edge;
                finalColor = vec4(col, fragColor.a * coverage);
                return;
            }

            // Jelly: saturated body, deeper in the shade, light glowing through the far side,
            // a soft rim and a crisp glossy highlight. Powers are spelt out: they are the costly part.
            vec3 base = fragColor.rgb;
            vec3 deep = base * base * 0.75;
            float wrap = clamp((ndl + 0.45) * 0.69, 0.0, 1.0);
            vec3 col = mix(deep, base, wrap);
            float through = edge * sqrt(edge) * clamp(dot(N, fillDir) * 0.6 + 0.4, 0.0, 1.0);
            col += base * (through * 0.55 + 0.10 * ndv * ndv);
            float rim = edge * edge * edge * 0.35 * clamp(ndl + 0.6, 0.0, 1.0);
            col = mix(col, base * 0.45 + 0.55, rim);
            float nh = max(dot(N, fragHalf), 0.0);
            float n2 = nh * nh;
            float n4 = n2 * n2;
            float n16 = n4 * n4 * n4 * n4;
            float gloss = smoothstep(0.955, 0.985, nh);
            float bounce = smoothstep(0.965, 0.99, max(dot(N, fragHalfFill), 0.0)) * 0.22;
            col += vec3(gloss * 0.95 + n16 * n2 * 0.22 + bounce);
            finalColor = vec4(min(col, vec3(1.0)), fragColor.a * coverage);
        }
        """;
}
