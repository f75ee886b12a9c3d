using System.Numerics;
using Vorlith.Platform;

namespace Corvani;

/// <summary>What kind of object a <see cref="ButtonInputManager"/> is on.</summary>
public enum AvailableObjectTypes
{
    UIObject = 0,
    Object2d = 1,
    Object3d = 2,
}

/// <summary>
/// Turns presses on one object into tap, hold and release events, whether the object is an
/// interface element (the interface's pointer notifications), a 2D object (a 2D ray intersection)
/// or a 3D object (a ray cast), the last two through the gesture layer.
/// </summary>
/// <remarks>
/// An interface button also hears its click after the pointer went up; that click raises the tap
/// events but leaves the button released, so holding does not go on after the press has ended.
/// </remarks>
public sealed class ButtonInputManager : MobileInputs, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public AvailableObjectTypes CurtType = AvailableObjectTypes.UIObject;
    public int RaycastLayer = PhysicsWorld.AllLayers;

    public event Action<GameObject>? OnTap;
    public event Action<GameObject>? OnHeld;
    public event Action<GameObject>? OnLeft;
    /// <summary>Designer-side notifications, wireable in the scene.</summary>
    public readonly UiEvent OnClickBegin = new();
    public readonly UiEvent OnClickStay = new();
    public readonly UiEvent OnClickLeft = new();

    public bool isTapped;
    public bool isHeld;
    long _pressFrame = -1;

    public void SubscribeTap(Action<GameObject> listener) => OnTap += listener;
    public void UnsubscribeTap(Action<GameObject> listener) => OnTap -= listener;
    public void SubscribeHeld(Action<GameObject> listener) => OnHeld += listener;
    public void UnsubscribeHeld(Action<GameObject> listener) => OnHeld -= listener;
    public void SubscribeLeft(Action<GameObject> listener) => OnLeft += listener;
    public void UnsubscribeLeft(Action<GameObject> listener) => OnLeft -= listener;

    bool InWorld => CurtType is AvailableObjectTypes.Object2d or AvailableObjectTypes.Object3d;

    /// <summary>The press ray from the main camera through the touch hits this button's own collider of its kind.</summary>
    bool HitsSelf(TouchData data, out bool hitSomething)
    {
        hitSomething = false;
        var cam = Camera.Main(Engine);
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(new Vector2(data.TouchPosition.X, data.TouchPosition.Y));
        if (CurtType == AvailableObjectTypes.Object3d)
        {
            if (!Engine.Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, RaycastLayer)) return false;
            hitSomething = true;
            return hit.Collider.GameObject == GameObject;
        }
        if (!Physics2D.For(Engine).GetRayIntersection(ray, out var hit2, float.PositiveInfinity, RaycastLayer)) return false;
        hitSomething = true;
        return hit2.Collider.GameObject == GameObject;
    }

    public override void OnTapped(TouchData _data)
    {
        if (!InWorld || !HitsSelf(_data, out _)) return;
        isTapped = true;
        OnTap?.Invoke(GameObject);
        OnClickBegin.Invoke();
    }

    public override void OnTapStay(TouchData _data)
    {
        if (!InWorld || !isTapped) return;
        if (!HitsSelf(_data, out _))
        {
            isTapped = false;
            return;
        }
        OnHeld?.Invoke(GameObject);
        OnClickStay.Invoke();
    }

    public override void OnTapEnd(TouchData _data)
    {
        // Lifting the finger anywhere releases a press.
        if (!InWorld || !isTapped) return;
        isTapped = false;
        OnLeft?.Invoke(GameObject);
        OnClickLeft.Invoke();
    }

    public override void OnTapMove(TouchData _data) { }
    public override void OnPinchBegin(PinchData _pinchData) { }
    public override void OnPinchMove(PinchData _pinchData) { }
    public override void OnPinchEnd(PinchData _pinchData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (CurtType != AvailableObjectTypes.UIObject) return;
        OnTap?.Invoke(GameObject);
        OnClickBegin.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (CurtType != AvailableObjectTypes.UIObject) return;
        isHeld = true;
        _pressFrame = Engine.Time.FrameCount;
        OnClickStay.Invoke();
        OnHeld?.Invoke(GameObject);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (CurtType != AvailableObjectTypes.UIObject) return;
        OnLeft?.Invoke(GameObject);
        OnClickLeft.Invoke();
        isHeld = false;
    }

    protected override void Update()
    {
        // The press itself already reported its frame.
        if (isHeld && Engine.Time.FrameCount != _pressFrame) OnHeld?.Invoke(GameObject);
    }

    protected override void OnDisable()
    {
        isTapped = false;
        isHeld = false;
    }
}
