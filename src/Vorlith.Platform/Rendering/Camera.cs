using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorlith.Platform;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with the background colour and clear depth.</summary>
    SolidColor,
    /// <summary>Keep the colours drawn so far, clear depth: draw on top of what is there.</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A perspective camera. It looks along its transform's forward axis (+z by default).</summary>
/// <remarks>
/// Draw order for a backend (<see cref="CollectCameras"/> gives it): base cameras by increasing depth,
/// then the interface canvases, then overlay cameras by increasing depth; an overlay camera with an
/// <see cref="OverlaySortOrder"/> goes between the canvases instead (<see cref="DrawOrder"/>). An overlay camera is how the
/// tutorial layer appears over the interface: give it that layer alone in its culling mask and
/// <see cref="CameraClearFlags.DepthOnly"/>. A camera with a target texture draws into it instead of the window.
/// Conversions use the target texture's size, else the engine's screen; <see cref="GetView(float, float)"/>
/// takes any other size.
/// </remarks>
public sealed class Camera : Component
{
    static readonly ConditionalWeakTable<Engine, List<Camera>> s_enabled = new();

    int _registration = -1;
    static int s_nextRegistration;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Bit per layer number; the camera draws objects whose layer bit is set.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.2f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Drawn after the interface, over it.</summary>
    public bool IsOverlay { get; set; }
    /// <summary>
    /// For an overlay camera: it draws right after the interface's canvases of this sort order and
    /// below, under the canvases above it. By default after every canvas.
    /// </summary>
    public int OverlaySortOrder { get; set; } = int.MaxValue;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    internal override bool WantsUpdate => false;

    /// <summary>True when the camera draws objects on the given layer (0 to 31).</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    public int PixelWidth => TargetTexture?.Width ?? Engine.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Engine.Screen.Height;
    public float Aspect => GetView().Aspect;

    /// <summary>The camera now, against its own target size.</summary>
    public CameraView GetView() => GetView(PixelWidth, PixelHeight);

    /// <summary>The camera now, against an explicit target size in pixels.</summary>
    public CameraView GetView(float width, float height) =>
        new(Transform.Position, Transform.Rotation, FieldOfView, NearClipPlane, FarClipPlane, width, height);

    /// <summary>x, y in pixels from the bottom-left; z is the depth along the camera's forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetView().WorldToScreenPoint(world);
    /// <summary>The world point under a pixel at the depth given in z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenWithDepth) => GetView().ScreenToWorldPoint(screenWithDepth);
    public Vector3 WorldToViewportPoint(Vector3 world) => GetView().WorldToViewportPoint(world);
    public Vector3 ViewportToWorldPoint(Vector3 viewportWithDepth) => GetView().ViewportToWorldPoint(viewportWithDepth);
    public Vector3 ScreenToViewportPoint(Vector3 screen) => GetView().ScreenToViewportPoint(screen);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => GetView().ViewportToScreenPoint(viewport);
    /// <summary>From the near plane through the pixel; the direction is a unit vector.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => GetView().ScreenPointToRay(screen);
    public Ray ViewportPointToRay(Vector2 viewport) => GetView().ViewportPointToRay(viewport);

    /// <summary>World to camera space (row vectors, left-handed, looking along +z).</summary>
    public Matrix4x4 ViewMatrix => GetView().ViewMatrix;

    /// <summary>Left-handed perspective for the given aspect; depth 0 at the near plane, 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var v = GetView();
        return CameraMath.PerspectiveLeftHanded(v.FieldOfView, float.IsFinite(aspect) && aspect > 0f ? aspect : v.Aspect, v.NearClip, v.FarClip);
    }

    /// <summary>This camera's pose for a right-handed backend (see <see cref="CameraMath"/>).</summary>
    public RightHandedCameraPose RightHandedPose => CameraMath.ToRightHanded(Transform.Position, Transform.Rotation, FieldOfView);

    protected internal override void OnEnable()
    {
        if (_registration < 0) _registration = Interlocked.Increment(ref s_nextRegistration);
        var list = s_enabled.GetValue(Engine, static _ => new List<Camera>());
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (s_enabled.TryGetValue(Engine, out var list)) list.Remove(this);
    }

    /// <summary>
    /// Every enabled camera of the engine in draw order: base cameras by depth, then overlay cameras by
    /// depth; equal depths keep the order the cameras were first enabled in.
    /// </summary>
    public static void CollectCameras(Engine engine, List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!s_enabled.TryGetValue(engine, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            int j = results.Count;
            results.Add(c);
            // insertion sort: a handful of cameras, no allocation
            while (j > 0 && DrawsAfter(results[j - 1], c))
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = c;
        }
    }

    static bool DrawsAfter(Camera a, Camera b)
    {
        if (a.IsOverlay != b.IsOverlay) return a.IsOverlay;
        if (a.Depth != b.Depth) return a.Depth > b.Depth;
        return a._registration > b._registration;
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main(Engine engine)
    {
        var found = engine.Scenes.FindFirst(0, static (o, _) => o.Tag == "MainCamera" && o.GetComponent<Camera>() is { Enabled: true });
        return found?.GetComponent<Camera>();
    }
}
