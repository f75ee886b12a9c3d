using System.Numerics;

namespace Vorlith.Platform;

public enum ScrollMovementType
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends with resistance and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scrolling list: a viewport that clips, and a content rectangle moved by dragging (with inertia)
/// or by code (<see cref="NormalizedPosition"/>).
/// </summary>
/// <remarks>
/// The viewport (the scroll object's own rectangle when not set) gets a <see cref="Mask"/> if it has
/// none, so children outside it neither draw nor take the pointer. Dragging needs a graphic under the
/// pointer, usually an image on the scroll object or the viewport. A drag on a button in the list
/// scrolls and takes the press from the button (no click). Motion runs on unscaled time in LateUpdate.
/// Normalized positions: 0 shows the content's bottom (left), 1 its top (right).
/// </remarks>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    RectTransform? _viewport;
    Vector2 _pointerStart;
    Vector2 _contentStart;
    Vector2 _prevPosition;
    bool _hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping window; the scroll object's own rectangle when null.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (GameObject != null && IsActiveAndEnabled) EnsureMask();
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Content speed in AnchoredPosition units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    /// <summary>Raised with the normalized position whenever the content has moved, once per frame.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    public RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v : Canvas.EnsureRect(GameObject);

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected internal override void OnEnable() => EnsureMask();

    protected internal override void Start() => EnsureMask();

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    void EnsureMask()
    {
        var view = ViewRect;
        if (view.GetComponent<Mask>() == null) view.GameObject.AddComponent<Mask>();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is not { IsDestroyed: false } content) return;
        IsDragging = true;
        _pointerStart = eventData.Position;
        _contentStart = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is not { IsDestroyed: false } content) return;
        var k = content.ParentPixelScale();
        var pixels = eventData.Position - _pointerStart;
        var delta = new Vector2(SafeDiv(pixels.X, k.X), SafeDiv(pixels.Y, k.Y));
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect.ScreenRect;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, SafeDiv(view.Width, k.X));
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, SafeDiv(view.Height, k.Y));
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    protected internal override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } content) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0f)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var velocity = Velocity;
            if (!IsDragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis), v = Get(velocity, axis), p = Get(position, axis);
                    if (MovementType == ScrollMovementType.Elastic && off != 0f)
                    {
                        p = SmoothDamp(p, p + off, ref v, MathF.Max(Elasticity, 0.0001f), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    position = With(position, axis, p);
                    velocity = With(velocity, axis, v);
                }
                Velocity = velocity;
                if (MovementType == ScrollMovementType.Clamped)
                    position += CalculateOffset(position - content.AnchoredPosition);
                SetContentPosition(position);
            }
            if (IsDragging && Inertia)
            {
                var moved = (content.AnchoredPosition - _prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, moved, MathX.Clamp01(dt * 10f));
            }
        }
        var now = content.AnchoredPosition;
        if (_hasPrev && now != _prevPosition) onValueChanged.Invoke(NormalizedPosition);
        _prevPosition = now;
        _hasPrev = true;
    }

    /// <summary>Moves the content along the enabled axes only.</summary>
    void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        content.AnchoredPosition = position;
    }

    /// <summary>
    /// How far the content, moved by delta (AnchoredPosition units), must go back to cover the viewport;
    /// zero when it already does or when movement is unrestricted. Content smaller than the viewport rests
    /// at the side its pivot points to.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is not { IsDestroyed: false } content) return Vector2.Zero;
        var k = content.ParentPixelScale();
        var view = ViewRect.ScreenRect;
        var c = content.ScreenRect;
        var shift = delta * k;
        var pivot = content.Pivot;
        var offset = Vector2.Zero;
        if (Horizontal)
            offset.X = SafeDiv(AxisOffset(view.XMin, view.XMax, c.XMin + shift.X, c.XMax + shift.X, pivot.X), k.X);
        if (Vertical)
            offset.Y = SafeDiv(AxisOffset(view.YMin, view.YMax, c.YMin + shift.Y, c.YMax + shift.Y, pivot.Y), k.Y);
        return offset;
    }

    static float AxisOffset(float viewMin, float viewMax, float min, float max, float pivot)
    {
        float excess = (viewMax - viewMin) - (max - min);
        if (excess > 0f)
        {
            min -= excess * pivot;
            max += excess * (1f - pivot);
        }
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    float GetNormalized(int axis)
    {
        if (Content is not { IsDestroyed: false } content) return 0f;
        var view = ViewRect.ScreenRect;
        var c = content.ScreenRect;
        float viewMin = axis == 0 ? view.XMin : view.YMin, viewSize = axis == 0 ? view.Width : view.Height;
        float min = axis == 0 ? c.XMin : c.YMin, size = axis == 0 ? c.Width : c.Height;
        float room = size - viewSize;
        if (room <= 0f) return viewMin > min ? 1f : 0f;
        return (viewMin - min) / room;
    }

    void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || Content is not { IsDestroyed: false } content) return;
        value = MathX.Clamp01(value);
        var view = ViewRect.ScreenRect;
        var c = content.ScreenRect;
        float viewMin = axis == 0 ? view.XMin : view.YMin, viewSize = axis == 0 ? view.Width : view.Height;
        float min = axis == 0 ? c.XMin : c.YMin, size = axis == 0 ? c.Width : c.Height;
        float room = size - viewSize;
        if (room <= 0f) return;
        float pixels = (viewMin - value * room) - min;
        var k = content.ParentPixelScale();
        float units = SafeDiv(pixels, axis == 0 ? k.X : k.Y);
        var p = content.AnchoredPosition;
        content.AnchoredPosition = axis == 0 ? p with { X = p.X + units } : p with { Y = p.Y + units };
    }

    /// <summary>How far content pulled past an end actually moves: less and less the further it goes.</summary>
    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return overStretching;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Critically damped spring towards target; the usual game-engine smoothing.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / dt;
        }
        return output;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
