using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// One interface rectangle's place in its parent's, computed: the layout rectangle in layout units (the
/// space anchors refer to), its pivot there, and the map from layout units to canvas units
/// (canvas = Origin + layout * Scale), which carries the local scales of the chain.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Rect layout, Vector2 pivot, Vector2 origin, Vector2 scale, float pixelsPerUnit)
    {
        Layout = layout;
        Pivot = pivot;
        Origin = origin;
        Scale = scale;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Rect Layout { get; }
    public Vector2 Pivot { get; }
    public Vector2 Origin { get; }
    public Vector2 Scale { get; }
    /// <summary>Pixels per canvas unit: the root canvas's scale factor.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 ToCanvas(Vector2 layout) => Origin + layout * Scale;

    public Rect CanvasRect => Rect.FromMinMax(ToCanvas(Layout.Min), ToCanvas(Layout.Max));

    public Rect ScreenRect => CanvasRect.Scaled(PixelsPerUnit);

    /// <summary>The whole screen, one unit per pixel: the parent of a rectangle with no canvas above it.</summary>
    public static UiFrame ForScreen(ScreenInfo screen)
    {
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        return new UiFrame(new Rect(0, 0, w, h), new Vector2(w, h) * 0.5f, Vector2.Zero, Vector2.One, 1f);
    }
}

/// <summary>
/// The rectangle every interface object carries: anchors in its parent's rectangle, a pivot, an anchored
/// position and a size delta, as in the usual anchor model.
/// </summary>
/// <remarks>
/// <para>The parent rectangle is the nearest parent RectTransform's (the root canvas's covers the screen).
/// Anchors are fractions of it; with both anchors at one point the size is SizeDelta, with stretched
/// anchors SizeDelta is added to the span. AnchoredPosition moves the pivot from the anchor point
/// (the point between the anchors given by the pivot).</para>
/// <para>The transform's local scale (x, y) scales the rectangle and its children about the pivot;
/// its rotation is not applied to rectangles.</para>
/// <para>Kept in sync with the transform: when the direct parent is a RectTransform, each computation
/// writes the pivot into Transform.LocalPosition (relative to the parent's pivot, in the parent's units),
/// so under a root canvas Transform.Position is the pivot in screen pixels. A local position changed from
/// outside (a position tween, Transform.Position, re-parenting that keeps the world position) is taken
/// back into AnchoredPosition at the next computation.</para>
/// <para>Rectangles are computed when read, from the current values, so they are never stale.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f);
    Vector2 _anchorMax = new(0.5f);
    Vector2 _pivot = new(0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100f);
    bool _syncReady;
    Vector2 _writtenLocal;

    internal override bool WantsUpdate => false;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = Finite(value, _anchorMin); Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = Finite(value, _anchorMax); Changed(); } }
    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set { _pivot = Finite(value, _pivot); Changed(); } }
    /// <summary>The pivot's offset from the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = Finite(value, _anchoredPosition); Changed(); } }
    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = Finite(value, _sizeDelta); Changed(); } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!IsFinite(value)) return;
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!IsFinite(value)) return;
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Fills the parent rectangle, less an inset on every side.</summary>
    public void StretchToParent(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = new Vector2(-2f * inset);
        Changed();
    }

    /// <summary>Sets the size keeping the anchors: SizeDelta becomes whatever gives this size.</summary>
    public void SetSize(Vector2 size)
    {
        if (!IsFinite(size)) return;
        _sizeDelta += size - Size;
        Changed();
    }

    /// <summary>Own size in own units (before scale).</summary>
    public Vector2 Size => GetFrame().Layout.Size;

    /// <summary>Own rectangle relative to the pivot, in own units (before scale).</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in canvas units, origin at the canvas's bottom-left, scales applied.</summary>
    public Rect Rect => GetFrame().CanvasRect;

    /// <summary>The rectangle in screen pixels, origin at the bottom-left.</summary>
    public Rect ScreenRect => GetFrame().ScreenRect;

    /// <summary>Screen pixels per own unit on each axis (the canvas scale times the local scales above and here).</summary>
    public Vector2 PixelScale
    {
        get
        {
            var f = GetFrame();
            return f.Scale * f.PixelsPerUnit;
        }
    }

    /// <summary>The nearest canvas at or above this object, or null for a rectangle outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>A screen point in own units relative to the pivot.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
    {
        var f = GetFrame();
        var canvas = screen / f.PixelsPerUnit;
        var layout = new Vector2(SafeDiv(canvas.X - f.Origin.X, f.Scale.X), SafeDiv(canvas.Y - f.Origin.Y, f.Scale.Y));
        return layout - f.Pivot;
    }

    /// <summary>A point in own units relative to the pivot, in screen pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        var f = GetFrame();
        return f.ToCanvas(local + f.Pivot) * f.PixelsPerUnit;
    }

    /// <summary>Screen pixels per unit of AnchoredPosition (the parent's scale on screen).</summary>
    internal Vector2 ParentPixelScale()
    {
        var parent = ParentRect(out _);
        var pf = parent != null ? parent.GetFrame() : UiFrame.ForScreen(Engine.Screen);
        return pf.Scale * pf.PixelsPerUnit;
    }

    /// <summary>Creates an interface object with a RectTransform, optionally under a parent.</summary>
    public static RectTransform Create(Engine engine, string name, Transform? parent = null)
    {
        var obj = new GameObject(engine, name, parent);
        return obj.AddComponent<RectTransform>();
    }

    protected internal override void Awake()
    {
        if (_syncReady) return;
        var lp = Transform.LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _syncReady = true;
        Changed();
    }

    /// <summary>Own values changed: the transform takes the new pivot at once (a move from outside before this is dropped).</summary>
    void Changed()
    {
        if (GameObject == null || !_syncReady) return;
        GetFrame(pullSelf: false);
    }

    internal UiFrame GetFrame() => GetFrame(pullSelf: true);

    UiFrame GetFrame(bool pullSelf)
    {
        var canvas = GameObject.CanvasOrNull;
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootFrame();
        var parent = ParentRect(out bool direct);
        var pf = parent != null ? parent.GetFrame() : UiFrame.ForScreen(Engine.Screen);
        return ComputeFrame(pf, direct, pullSelf);
    }

    /// <summary>
    /// This rectangle's frame inside its parent's. With a direct parent rectangle the transform's local
    /// position is first taken back (when pull is on and it was moved from outside), then rewritten.
    /// </summary>
    internal UiFrame ComputeFrame(in UiFrame parent, bool directParent, bool pull = true)
    {
        var pr = parent.Layout;
        var aMin = pr.Min + _anchorMin * pr.Size;
        var aMax = pr.Min + _anchorMax * pr.Size;
        var anchorPoint = aMin + (aMax - aMin) * _pivot;
        if (directParent && pull) TakeLocalPosition(parent.Pivot, anchorPoint);

        var size = aMax - aMin + _sizeDelta;
        var pivotPos = anchorPoint + _anchoredPosition;
        var layout = new Rect(pivotPos.X - size.X * _pivot.X, pivotPos.Y - size.Y * _pivot.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        var local = new Vector2(ls.X, ls.Y);
        // Scaling about the pivot: the pivot stays where the parent's map puts it.
        var origin = parent.Origin + pivotPos * parent.Scale * (Vector2.One - local);
        var scale = parent.Scale * local;

        if (directParent) WriteLocalPosition(pivotPos - parent.Pivot);
        return new UiFrame(layout, pivotPos, origin, scale, parent.PixelsPerUnit);
    }

    RectTransform? ParentRect(out bool direct)
    {
        direct = true;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.RectTransformOrNull;
            if (rt != null) return rt;
            direct = false;
        }
        direct = false;
        return null;
    }

    void TakeLocalPosition(Vector2 parentPivot, Vector2 anchorPoint)
    {
        var lp = Transform.LocalPosition;
        var l2 = new Vector2(lp.X, lp.Y);
        if (!_syncReady)
        {
            _writtenLocal = l2;
            _syncReady = true;
            return;
        }
        if (l2 != _writtenLocal && IsFinite(l2)) _anchoredPosition = l2 + parentPivot - anchorPoint;
    }

    void WriteLocalPosition(Vector2 local)
    {
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        _writtenLocal = local;
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    static Vector2 Finite(Vector2 value, Vector2 fallback) => IsFinite(value) ? value : fallback;
}
