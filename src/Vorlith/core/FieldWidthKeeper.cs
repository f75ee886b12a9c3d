using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>
/// On the main camera: a window narrower than the narrowest designed shape still sees the field's whole
/// width (and more height), instead of a field cut at its sides. The camera keeps a vertical field of view,
/// so in such a window this widens it just enough; at that shape and every wider one the camera keeps
/// exactly the view it is given. Follows the window when it is resized.
/// </summary>
/// <remarks>
/// The tray, the cannon, the walls and every interface-to-world conversion go through the camera, so they
/// all follow the widened view with no change of their own.
/// </remarks>
public sealed class FieldWidthKeeper : Component
{
    /// <summary>The narrowest width over height whose field width every narrower window keeps.</summary>
    public float _narrowestAspect = 9f / 16f;
    /// <summary>The vertical field of view that width is seen with at that shape.</summary>
    public float _referenceFieldOfView = 45f;

    Camera? _camera;
    float _fieldOfView = float.NaN;
    int _width, _height;

    /// <summary>
    /// The view before the widening (the designer's, after the tall-screen rule); setting it puts the
    /// widened view on the camera at once.
    /// </summary>
    public float BaseFieldOfView
    {
        get => float.IsNaN(_fieldOfView) ? _camera?.FieldOfView ?? _referenceFieldOfView : _fieldOfView;
        set
        {
            _fieldOfView = value;
            Apply(true);
        }
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null) _fieldOfView = _camera.FieldOfView;
        Apply(true);
    }

    // A resize reaches the camera before the rest of the frame's work reads it.
    protected override void Update() => Apply(false);

    void Apply(bool always)
    {
        if (_camera == null || _camera.IsDestroyed || float.IsNaN(_fieldOfView)) return;
        int w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (!always && w == _width && h == _height) return;
        _width = w;
        _height = h;
        _camera.FieldOfView = Widened(_fieldOfView, _referenceFieldOfView, _narrowestAspect, w, h);
    }

    /// <summary>
    /// The vertical field of view a width x height window needs so that it shows at least the field width
    /// a narrowestAspect window shows at referenceFov; never narrower than fov. At narrowestAspect and wider: fov.
    /// </summary>
    public static float Widened(float fov, float referenceFov, float narrowestAspect, float width, float height)
    {
        if (width <= 0f || height <= 0f) return fov;
        float aspect = width / height;
        if (aspect >= narrowestAspect) return fov;
        float halfWidth = MathF.Tan(referenceFov * 0.5f * MathX.Deg2Rad) * narrowestAspect;
        float needed = 2f * MathF.Atan(halfWidth / aspect) * MathX.Rad2Deg;
        return MathF.Max(fov, needed);
    }
}
