using System.Numerics;

namespace Vorlith.Platform.Tests.Rendering;

public sealed class CameraTests
{
    // (name, position, euler degrees, vertical fov)
    public static readonly (string Name, Vector3 Position, Vector3 Euler, float Fov)[] Poses =
    {
        ("game camera", new Vector3(0, 0, -20), Vector3.Zero, 45f),
        ("pitched and turned", new Vector3(3, -2, 5), new Vector3(20, -30, 0), 60f),
        ("rolled, all axes", new Vector3(-7, 4, 12), new Vector3(-35, 140, 25), 38f),
    };

    public static readonly (int W, int H)[] Sizes = { (540, 960), (1080, 1920), (800, 600) };
    static readonly float[] Depths = { 1f, 10f, 50f };

    public static TheoryData<string, int, int> PoseAndSize()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var p in Poses)
            foreach (var (w, h) in Sizes)
                data.Add(p.Name, w, h);
        return data;
    }

    static Camera MakeCamera(string pose, int width, int height)
    {
        var engine = new Engine();
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        var p = Poses.Single(x => x.Name == pose);
        var obj = engine.CreateObject("Camera");
        obj.Transform.Position = p.Position;
        obj.Transform.EulerAngles = p.Euler;
        return obj.AddComponent<Camera>(c => c.FieldOfView = p.Fov);
    }

    static IEnumerable<Vector2> ScreenGrid(int w, int h)
    {
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
                yield return new Vector2(w * i / 4f, h * j / 4f);
    }

    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void Screen_to_world_and_back_stays_on_the_pixel(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        foreach (var depth in Depths)
            foreach (var px in ScreenGrid(w, h))
            {
                var world = cam.ScreenToWorldPoint(new Vector3(px, depth));
                var back = cam.WorldToScreenPoint(world);
                Assert.True(Vector2.Distance(px, new Vector2(back.X, back.Y)) < 0.1f, $"{px} at depth {depth} came back as {back}");
                Assert.Equal(depth, back.Z, 3);
            }
    }

    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void World_to_screen_and_back_stays_on_the_point(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        var t = cam.Transform;
        foreach (var depth in Depths)
            for (float a = -0.4f; a <= 0.41f; a += 0.2f)
                for (float b = -0.4f; b <= 0.41f; b += 0.2f)
                {
                    var world = t.Position + t.Forward * depth + t.Right * (a * depth) + t.Up * (b * depth);
                    var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
                    Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
                }
    }

    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void The_centre_of_the_screen_is_the_forward_axis(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        var t = cam.Transform;

        var ray = cam.ScreenPointToRay(new Vector2(w / 2f, h / 2f));
        Assert.True(Vector3.Distance(ray.Direction, t.Forward) < 1e-5f, $"ray {ray.Direction}, forward {t.Forward}");
        Assert.Equal(1f, ray.Direction.Length(), 5);
        Assert.True(Vector3.Distance(ray.Origin, t.Position + t.Forward * cam.NearClipPlane) < 1e-4f);

        foreach (var depth in Depths)
        {
            var s = cam.WorldToScreenPoint(t.Position + t.Forward * depth);
            Assert.Equal(w / 2f, s.X, 2);
            Assert.Equal(h / 2f, s.Y, 2);
            Assert.Equal(depth, s.Z, 3);
        }
    }

    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void A_ray_through_any_pixel_passes_through_its_world_points(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        foreach (var px in ScreenGrid(w, h))
        {
            var ray = cam.ScreenPointToRay(px);
            var far = cam.ScreenToWorldPoint(new Vector3(px, 50f));
            var toFar = Vector3.Normalize(far - ray.Origin);
            Assert.True(Vector3.Distance(toFar, ray.Direction) < 1e-4f, $"pixel {px}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void World_axes_point_the_right_way_on_screen(int w, int h)
    {
        var cam = MakeCamera("game camera", w, h);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var up = cam.WorldToScreenPoint(Vector3.UnitY);
        var right = cam.WorldToScreenPoint(Vector3.UnitX);
        var away = cam.WorldToScreenPoint(new Vector3(0, 0, 10));

        Assert.True(up.Y > centre.Y + 1f && MathF.Abs(up.X - centre.X) < 1e-3f);
        Assert.True(right.X > centre.X + 1f && MathF.Abs(right.Y - centre.Y) < 1e-3f);
        Assert.True(away.Z > centre.Z);
        // the camera at z = -20 sees the origin 20 units ahead
        Assert.Equal(20f, centre.Z, 4);
    }

    [Fact]
    public void A_rotated_camera_keeps_its_own_up_and_right_on_screen()
    {
        var cam = MakeCamera("rolled, all axes", 800, 600);
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 10f;
        var c = cam.WorldToScreenPoint(ahead);
        var u = cam.WorldToScreenPoint(ahead + t.Up);
        var r = cam.WorldToScreenPoint(ahead + t.Right);
        Assert.True(u.Y > c.Y + 1f && MathF.Abs(u.X - c.X) < 1e-2f);
        Assert.True(r.X > c.X + 1f && MathF.Abs(r.Y - c.Y) < 1e-2f);
    }

    [Theory]
    [InlineData(45f, 540, 960)]
    [InlineData(60f, 800, 600)]
    public void The_field_of_view_is_vertical(float fov, int w, int h)
    {
        var engine = new Engine();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var cam = engine.CreateObject("Camera").AddComponent<Camera>(c => c.FieldOfView = fov);
        float d = 10f;
        float halfH = d * MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        var top = cam.WorldToScreenPoint(new Vector3(0, halfH, d));
        var edge = cam.WorldToScreenPoint(new Vector3(halfH * w / h, 0, d));
        Assert.Equal(h, top.Y, 2);
        Assert.Equal(w, edge.X, 2);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var cam = MakeCamera("pitched and turned", 540, 960);
        var t = cam.Transform;
        Assert.Equal(-5f, cam.WorldToScreenPoint(t.Position - t.Forward * 5f).Z, 4);
    }

    [Fact]
    public void Screen_and_viewport_convert_by_the_target_size()
    {
        var cam = MakeCamera("game camera", 540, 960);
        Assert.Equal(new Vector3(0.5f, 0.25f, 7f), cam.ScreenToViewportPoint(new Vector3(270, 240, 7)));
        Assert.Equal(new Vector3(270, 240, 7), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.25f, 7)));

        var world = cam.ViewportToWorldPoint(new Vector3(0.2f, 0.9f, 12f));
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.9f, 12f), cam.WorldToViewportPoint(world)) < 1e-5f);

        // a camera drawing into a texture measures against the texture
        cam.TargetTexture = new RenderTexture("rt", 200, 100);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(100f, s.X, 3);
        Assert.Equal(50f, s.Y, 3);
        Assert.Equal(2f, cam.Aspect, 5);
        // and an explicit size wins over both
        var v = cam.GetView(1000, 500).WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(500f, v.X, 3);
    }

    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void View_and_projection_matrices_agree_with_the_conversions(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        var t = cam.Transform;
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(cam.Aspect);
        foreach (var depth in Depths)
        {
            var world = t.Position + t.Forward * depth + t.Right * (0.3f * depth) - t.Up * (0.2f * depth);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = cam.WorldToViewportPoint(world);
            Assert.Equal(viewport.X, (ndc.X + 1f) * 0.5f, 4);
            Assert.Equal(viewport.Y, (ndc.Y + 1f) * 0.5f, 4);
            Assert.Equal(depth, clip.W, 3);
        }
        var near = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.NearClipPlane, 1f), vp);
        var far = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.FarClipPlane, 1f), vp);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    /// <summary>
    /// The backend builds a right-handed look-at camera from ToRightHanded and projects mirrored points;
    /// System.Numerics' CreateLookAt and CreatePerspectiveFieldOfView are right-handed, as raylib is.
    /// Every point must land on the pixel our camera computes.
    /// </summary>
    [Theory]
    [MemberData(nameof(PoseAndSize))]
    public void A_right_handed_camera_from_the_conversion_sees_the_same_picture(string pose, int w, int h)
    {
        var cam = MakeCamera(pose, w, h);
        var rh = cam.RightHandedPose;
        var view = Matrix4x4.CreateLookAt(rh.Position, rh.Target, rh.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(rh.FieldOfViewY * MathX.Deg2Rad, (float)w / h, 0.3f, 1000f);
        var t = cam.Transform;
        foreach (var depth in Depths)
            for (float a = -0.4f; a <= 0.41f; a += 0.4f)
                for (float b = -0.4f; b <= 0.41f; b += 0.4f)
                {
                    var world = t.Position + t.Forward * depth + t.Right * (a * depth) + t.Up * (b * depth);
                    var clip = Vector4.Transform(new Vector4(CameraMath.ToRightHanded(world), 1f), view * proj);
                    var px = new Vector2((clip.X / clip.W + 1f) * 0.5f * w, (clip.Y / clip.W + 1f) * 0.5f * h);
                    var ours = cam.WorldToScreenPoint(world);
                    Assert.True(Vector2.Distance(px, new Vector2(ours.X, ours.Y)) < 0.05f, $"{world}: backend {px}, ours {ours}");
                    Assert.Equal(depth, clip.W, 3);
                }
    }

    [Fact]
    public void Rotations_and_matrices_convert_like_the_points_they_move()
    {
        var rotation = MathX.Euler(25, -70, 40);
        var model = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4, -1, 9);
        var rotationRh = CameraMath.ToRightHanded(rotation);
        var modelRh = CameraMath.ToRightHanded(model);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -2f, 1.7f) })
        {
            var rotated = CameraMath.ToRightHanded(Vector3.Transform(v, rotation));
            Assert.True(Vector3.Distance(rotated, Vector3.Transform(CameraMath.ToRightHanded(v), rotationRh)) < 1e-5f);
            var placed = CameraMath.ToRightHanded(Vector3.Transform(v, model));
            Assert.True(Vector3.Distance(placed, Vector3.Transform(CameraMath.ToRightHanded(v), modelRh)) < 1e-4f);
        }
    }

    [Fact]
    public void Cameras_are_listed_in_drawing_order()
    {
        var engine = new Engine();
        Camera Add(string name, float depth, bool overlay) =>
            engine.CreateObject(name).AddComponent<Camera>(c => { c.Depth = depth; c.IsOverlay = overlay; });
        var tutorial = Add("tutorial", -5, overlay: true);
        var main = Add("main", 0, overlay: false);
        var sky = Add("sky", -1, overlay: false);
        var effects = Add("effects", 2, overlay: true);
        var off = Add("off", 1, overlay: false);
        off.Enabled = false;

        var list = new List<Camera>();
        Camera.CollectCameras(engine, list);
        Assert.Equal(new[] { sky, main, tutorial, effects }, list);
        Assert.True(tutorial.DrawsLayer(0) && !new Camera { CullingMask = 1 << 8 }.DrawsLayer(0));
    }
}
