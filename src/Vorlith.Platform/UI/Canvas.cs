using System.Numerics;

namespace Vorlith.Platform;

/// <summary>How a root canvas turns its reference resolution into a scale for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Blend, in log space, the width ratio and the height ratio by <see cref="Canvas.MatchWidthOrHeight"/>
    /// (0 width only, 1 height only, 0.5 their geometric mean).
    /// </summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference area fits in the window.</summary>
    ShrinkToFit,
    /// <summary>The larger ratio: the reference area covers the window.</summary>
    ExpandToFill,
    /// <summary><see cref="Canvas.ConstantScaleFactor"/> pixels per unit, whatever the window.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of an interface tree, drawn over the world in screen space. Its rectangle covers the window;
/// its units are reference pixels: a window of the reference resolution has one pixel per unit.
/// </summary>
/// <remarks>
/// Default: portrait 1080 x 1920, <see cref="CanvasScaleMode.MatchWidthOrHeight"/> with match 0.5, so
/// a 540 x 960 window has scale 0.5 and an 800 x 600 one sqrt(800/1080 * 600/1920) = 0.481.
/// Canvases draw and take the pointer in increasing <see cref="SortOrder"/>; equal orders keep the order
/// the canvases were created in. A canvas under another canvas lays out like any rectangle and takes
/// the root's scale; with <see cref="OverrideSorting"/> it draws in its own sort-order slot, otherwise
/// with its parent. Disabling a Canvas component hides its whole tree.
/// The root canvas drives its transform: position at the centre of its area, scale = ScaleFactor, so
/// children's world positions are screen pixels.
/// A root canvas lays out in the whole window, or, with a finite <see cref="MaxAspect"/>, in a centred
/// column of at most that width over height (<see cref="ScreenArea"/>): a wide window keeps a portrait
/// interface in its middle, and everything that converts to and from screen pixels stays in window pixels.
/// </remarks>
public sealed class Canvas : Component
{
    Vector2 _reference = new(1080f, 1920f);
    float _match = 0.5f;
    float _constant = 1f;
    float _maxAspect = float.PositiveInfinity;
    RectTransform? _rect;

    internal int Registration = -1;

    internal override bool WantsUpdate => false;

    /// <summary>The window size the interface was laid out for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X >= 1f && value.Y >= 1f) _reference = value;
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { if (float.IsFinite(value)) _match = MathX.Clamp01(value); }
    }

    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor
    {
        get => _constant;
        set { if (float.IsFinite(value) && value > 0f) _constant = value; }
    }

    /// <summary>
    /// Widest shape (width over height) a root canvas lays out in: a wider window gets a centred column of
    /// this shape and the full height. Positive infinity (the default) takes the whole window.
    /// </summary>
    public float MaxAspect
    {
        get => _maxAspect;
        set { if (!float.IsNaN(value) && value > 0f) _maxAspect = value; }
    }

    /// <summary>
    /// When on, a root canvas never scales beyond its area's width over the reference width: an area
    /// narrower than the reference shape still holds the whole reference width, as the shape it was laid
    /// out for does.
    /// </summary>
    public bool KeepsReferenceWidth { get; set; }

    /// <summary>The part of the window the root of this tree lays out in: screen pixels from the bottom-left.</summary>
    public Rect ScreenArea => AreaIn(Engine.Screen.Width, Engine.Screen.Height, RootCanvas._maxAspect);

    /// <summary>
    /// The area a window of the given size leaves a canvas of the given widest shape: the whole window, or a
    /// centred column of the full height, whole pixels wide and starting on a whole pixel.
    /// </summary>
    public static Rect AreaIn(float width, float height, float maxAspect)
    {
        float w = float.IsFinite(width) && width >= 1f ? width : 1f;
        float h = float.IsFinite(height) && height >= 1f ? height : 1f;
        if (!(maxAspect > 0f) || !(w > h * maxAspect)) return new Rect(0f, 0f, w, h);
        float column = MathF.Max(1f, MathF.Round(h * maxAspect));
        return new Rect(MathF.Floor((w - column) * 0.5f), 0f, column, h);
    }

    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>For a canvas under another: draw in its own SortOrder slot instead of with its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>When false the pointer passes through this canvas's tree (it still draws).</summary>
    public bool ReceivesPointer { get; set; } = true;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = EnsureRect(GameObject);

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.CanvasOrNull != null) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.CanvasOrNull is { } c) root = c;
            return root;
        }
    }

    /// <summary>Draws in a sort-order slot of its own: a root, or a nested canvas that overrides sorting.</summary>
    public bool IsSortingCanvas => OverrideSorting || IsRootCanvas;

    /// <summary>The sort order this canvas's tree draws with.</summary>
    public int EffectiveSortOrder
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.CanvasOrNull is { } c && c.IsSortingCanvas) return c.SortOrder;
            return SortOrder;
        }
    }

    /// <summary>Window pixels per canvas unit now.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return root.ScaleFor(root.ScreenArea.Size);
        }
    }

    /// <summary>The canvas's area (the window, or its column) in canvas units.</summary>
    public Vector2 Size => ScreenArea.Size / ScaleFactor;

    /// <summary>The scale factor a window of the given size gets; always positive and finite.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float match, float constant = 1f)
    {
        float sw = float.IsFinite(screen.X) && screen.X >= 1f ? screen.X : 1f;
        float sh = float.IsFinite(screen.Y) && screen.Y >= 1f ? screen.Y : 1f;
        float rw = float.IsFinite(reference.X) && reference.X >= 1f ? reference.X : 1f;
        float rh = float.IsFinite(reference.Y) && reference.Y >= 1f ? reference.Y : 1f;
        float wr = sw / rw, hr = sh / rh;
        float s = mode switch
        {
            CanvasScaleMode.ShrinkToFit => MathF.Min(wr, hr),
            CanvasScaleMode.ExpandToFill => MathF.Max(wr, hr),
            CanvasScaleMode.ConstantPixelSize => constant,
            _ => MathF.Pow(2f, MathX.Lerp(MathF.Log2(wr), MathF.Log2(hr), float.IsFinite(match) ? MathX.Clamp01(match) : 0.5f)),
        };
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    float ScaleFor(Vector2 area)
    {
        float s = ComputeScaleFactor(area, _reference, ScaleMode, _match, _constant);
        if (KeepsReferenceWidth && area.X / _reference.X < s) s = MathF.Max(area.X, 1f) / _reference.X;
        return s;
    }

    /// <summary>The frame of a root canvas: its area in canvas units. Keeps the transform in step.</summary>
    internal UiFrame RootFrame()
    {
        var area = ScreenArea;
        float s = ScaleFor(area.Size);
        var size = area.Size / s;
        var centre = area.Center;
        var t = Transform;
        var pos = t.Position;
        if (pos.X != centre.X || pos.Y != centre.Y) t.Position = new Vector3(centre.X, centre.Y, pos.Z);
        if (t.LocalScale != new Vector3(s)) t.LocalScale = new Vector3(s);
        return new UiFrame(new Rect(0, 0, size.X, size.Y), size * 0.5f, area.Min / s, Vector2.One, s);
    }

    internal static RectTransform EnsureRect(GameObject obj, RectTransform? made = null) =>
        obj.GetComponent<RectTransform>() ?? (RectTransform)obj.AddComponent(made ?? new RectTransform());

    protected internal override void Awake()
    {
        _ = RectTransform;
        if (Registration < 0) Registration = EventSystem.NextRegistration();
        if (IsRootCanvas) RootFrame();
    }

    protected internal override void OnEnable() => EventSystem.For(Engine).Register(this);

    protected internal override void OnDisable() => EventSystem.For(Engine).Unregister(this);
}
