/*
 * Gathers the lines, sprites and particle systems a camera sees into one reusable array, sorts it,
 * then draws it back to front so that blending layers correctly. Draw runs the whole pass: it
 * fills the array through Add, sorts it with StableSort, changes the depth and culling state,
 * hands each entry to the method for its kind, and puts the state back. Those methods convert
 * world positions with RaylibSpace and send quads to Rlgl, facing the camera except for sprites
 * that use their own axes. The array and its count are shared between calls, so one Draw must
 * finish before another starts on the same instance.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// The translucent part of a camera's pass: lines as camera-facing strips with a colour per
/// vertex, sprites as billboards, particles as batched billboards. Sorted by sorting order, then
/// far to near; they test depth against the jellies but do not write it.
/// </summary>
internal sealed class WorldSpriteDrawer
{
    struct Item
    {
        public Renderer Renderer;
        public int Order;
        public float Depth;
    }

    readonly struct ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            // Sorting order wins over distance. Items with (order, depth) of (0, 5), (0, 9) and
            // (1, 20) are drawn as 9, 5, 20: the last is farthest but still lands on top.
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            return b.Depth.CompareTo(a.Depth);
        }
    }

    /// <summary>
    /// Kept between frames so that a steady scene allocates nothing. Only the first _count entries
    /// belong to the current pass; later ones are leftovers.
    /// </summary>
    Item[] _items = new Item[64];
    int _count;

    public void Draw(RenderList list, Camera camera, in CameraView view, SpriteTextures textures, BlendState blend)
    {
        _count = 0;
        var lines = list.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            // The count is tested first because a strip needs two points and the depth below reads
            // the first and last of them.
            if (l.PositionCount < 2 || !RenderList.Sees(camera, l)) continue;
            var p = l.Positions;
            // One depth stands for the whole line: that of the midpoint between its two ends,
            // whatever path the points between them take.
            Add(l, view.Depth(RaylibSpace.FromWorld((p[0] + p[^1]) * 0.5f)));
        }
        var sprites = list.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Color.A <= 0f || !RenderList.Sees(camera, s)) continue;
            Add(s, view.Depth(RaylibSpace.FromWorld(s.Transform.Position)));
        }
        var systems = list.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !RenderList.Sees(camera, ps)) continue;
            Add(ps, view.Depth(RaylibSpace.FromWorld(ps.Transform.Position)));
        }
        if (_count == 0) return;
        // Items equal in order and depth stay as collected: lines, then sprites, then particle
        // systems.
        StableSort.Sort(_items, _count, new ItemOrder());

        // Rlgl queues vertices, while depth and culling changes take effect at once. Flushing here
        // draws what was queued earlier under the old state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _count; i++)
        {
            switch (_items[i].Renderer)
            {
                case LineRenderer l: blend.Use(BlendMode.Alpha); DrawLine(l, view, textures.Line); break;
                case SpriteRenderer s: blend.Use(s.Blend); DrawSprite(s, view, textures); break;
                case ParticleSystem ps: blend.Use(ps.Blend); DrawParticles(ps, view, textures); break;
            }
        }
        // The translucent quads still queued must be drawn before depth writes and culling come
        // back on.
        Rlgl.DrawRenderBatchActive();
        blend.Use(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void Add(Renderer r, float depth)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = new Item { Renderer = r, Order = r.SortingOrder, Depth = depth };
        _count++;
    }

    static void DrawLine(LineRenderer line, in CameraView view, Texture2D texture)
    {
        var points = line.Positions;
        int n = points.Length;
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        // With all points in one place there is no direction to follow, and the division for t
        // below would be 0 / 0.
        if (total <= 0f) return;

        var gradient = line.ColorGradient;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        float run = 0f;
        Edge(line, gradient, points, 0, 0f, view, out var l0, out var r0, out var c0);
        for (int i = 1; i < n; i++)
        {
            run += Vector3.Distance(points[i - 1], points[i]);
            // Share of the length covered, not of the point count: points at 0, 1 and 4 along a
            // line give t = 0, 0.25 and 1 for width and colour.
            float t = run / total;
            Edge(line, gradient, points, i, t, view, out var l1, out var r1, out var c1);
            Vertex(l0, c0, 0f); Vertex(r0, c0, 1f); Vertex(r1, c1, 1f); Vertex(l1, c1, 0f);
            // The far edge becomes the next segment's near edge, so neighbouring quads share
            // corners and leave no gap at a bend.
            l0 = l1; r0 = r1; c0 = c1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The two sides of the strip at point i: across the line and the view direction.</summary>
    static void Edge(LineRenderer line, Gradient gradient, ReadOnlySpan<Vector3> pts, int i, float t, in CameraView view,
        out Vector3 left, out Vector3 right, out Raylib_cs.Color color)
    {
        var p = RaylibSpace.FromWorld(pts[i]);
        // Clamping the indices makes an end point use its single segment; an inner point uses the
        // direction from its previous to its next neighbour, which splits the bend.
        var before = RaylibSpace.FromWorld(pts[Math.Max(0, i - 1)]);
        var after = RaylibSpace.FromWorld(pts[Math.Min(pts.Length - 1, i + 1)]);
        var side = Vector3.Cross(after - before, view.Position - p);
        float len = side.Length();
        // The cross product vanishes when the line points straight at the camera or both
        // neighbours coincide; dividing by that length would give NaN corners.
        side = len > 1e-6f ? side / len : view.Up;
        side *= MathF.Max(0f, line.WidthAt(t)) * 0.5f;
        left = p - side;
        right = p + side;
        color = RaylibSpace.ToBytes(gradient.Evaluate(t));
    }

    /// <summary>A strip vertex; across is 0 on the left edge and 1 on the right.</summary>
    static void Vertex(Vector3 p, Raylib_cs.Color c, float across)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, across);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void DrawSprite(SpriteRenderer sprite, in CameraView view, SpriteTextures textures)
    {
        var size = sprite.WorldSize * 0.5f;
        if (size.X <= 0f || size.Y <= 0f) return;
        var t = sprite.Transform;
        var centre = RaylibSpace.FromWorld(t.Position);
        Vector3 right, up;
        if (sprite.Billboard)
        {
            float roll = sprite.BillboardRoll * MathX.Deg2Rad;
            float cos = MathF.Cos(roll), sin = MathF.Sin(roll);
            // Turns both axes together in the view plane: at a roll of 90 degrees, right becomes
            // the view's up and up becomes the view's left.
            right = view.Right * cos + view.Up * sin;
            up = view.Up * cos - view.Right * sin;
        }
        else
        {
            right = RaylibSpace.FromWorld(t.Right);
            up = RaylibSpace.FromWorld(t.Up);
        }
        // The size on screen goes along with the request, measured from the same half-axes the
        // quad is drawn with.
        var tex = textures.Get(sprite.Sprite, ShorterSidePixels(centre, right * size.X, up * size.Y, view));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Quad(centre, right * size.X, up * size.Y, RaylibSpace.ToBytes(sprite.Color));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The shorter of the quad's two sides on screen, in window pixels (0 when a corner is behind the camera).</summary>
    internal static float ShorterSidePixels(Vector3 c, Vector3 right, Vector3 up, in CameraView view)
    {
        if (!view.ToScreen(c - right + up, out var tl) || !view.ToScreen(c - right - up, out var bl)
            || !view.ToScreen(c + right - up, out var br) || !view.ToScreen(c + right + up, out var tr))
            return 0f;
        // Perspective can make opposite sides differ, so the smaller of each pair counts: 40 and
        // 30 across with 100 and 90 down give 30.
        float across = MathF.Min(Vector2.Distance(tl, tr), Vector2.Distance(bl, br));
        float down = MathF.Min(Vector2.Distance(tl, bl), Vector2.Distance(tr, br));
        return MathF.Min(across, down);
    }

    static void DrawParticles(ParticleSystem ps, in CameraView view, SpriteTextures textures)
    {
        var particles = ps.Particles;
        var tex = textures.Get(ps.Sprite);
        var r = view.Right;
        var u = view.Up;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.Size * 0.5f;
            if (half <= 0f || p.Color.A <= 0f) continue;
            var c = RaylibSpace.FromWorld(p.WorldPosition);
            Vector3 right, up;
            if (p.Rotation == 0f)
            {
                right = r * half;
                up = u * half;
            }
            else
            {
                float a = p.Rotation * MathX.Deg2Rad;
                // Half the size is folded into the sine and cosine, so the axes come out already
                // scaled, matching the unrotated branch.
                float cos = MathF.Cos(a) * half, sin = MathF.Sin(a) * half;
                right = r * cos + u * sin;
                up = u * cos - r * sin;
            }
            Quad(c, right, up, RaylibSpace.ToBytes(p.Color));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A textured quad from its centre and half-axes, counter-clockwise as seen from the front.</summary>
    static void Quad(Vector3 c, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var tl = c - right + up;
        var bl = c - right - up;
        var br = c + right - up;
        var tr = c + right + up;
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }
}
