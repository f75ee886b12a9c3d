using System.Numerics;
using Vorlith.Platform;
using Vorlith.Core;

namespace Corvani;

/// <summary>One gesture event of a finger (or the mouse): which touch, and where on screen (pixels, bottom-left origin).</summary>
/// <remarks>A value, so reporting a gesture every frame costs nothing.</remarks>
public readonly record struct TouchData(int TouchIndex, Vector3 TouchPosition);

/// <summary>One pinch event: the change of the finger distance in pixels, and whether it grew (+1) or not (-1); 0 at the start.</summary>
public readonly record struct PinchData(float PinchDistance, int NormalizedDirection);

/// <summary>
/// The scene-wide gesture detector: turns the engine's touches (and, when switched on, the mouse)
/// into tap, move, hold, end and pinch events, once per frame.
/// </summary>
public sealed class MobileInputManager : Component
{
    public event Action<TouchData>? HasTapped;
    public event Action<TouchData>? HasMoved;
    public event Action<TouchData>? HasHeld;
    public event Action<TouchData>? HasEnded;
    public event Action<PinchData>? PinchStarted;
    public event Action<PinchData>? HasPinched;
    public event Action<PinchData>? PinchEnded;

    /// <summary>Pixels the mouse must travel from the last reported point before a move is reported.</summary>
    public float mouseDragSensitivity = 2f;
    /// <summary>When on, mouse handling is switched off at start (the mouse already reaches the game as touch 0).</summary>
    public bool supportCrossPlatformTesting = true;
    public bool supportMultiTouch;
    /// <summary>Pixels the finger distance must change before a pinch step is reported.</summary>
    public float pinchDelta = 1f;
    public bool isOnPc;
    public Vector3 tempTouchPos;
    public float initialPinchDistance;
    public float updatedPinchDIstance;

    readonly Touch[] _touches = new Touch[8];

    protected override void Start()
    {
        if (supportCrossPlatformTesting) isOnPc = false;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (isOnPc) MousePass(input);
        int count = Math.Min(input.TouchCount, _touches.Length);
        for (int i = 0; i < count; i++) _touches[i] = input.GetTouch(i);
        ProcessTouches(_touches.AsSpan(0, count));
    }

    void MousePass(InputSystem input)
    {
        var pos = new Vector3(input.MousePosition, 0f);
        if (input.GetMouseButtonDown(0))
        {
            tempTouchPos = pos;
            HasTapped?.Invoke(new TouchData(0, pos));
        }
        if (input.GetMouseButton(0))
        {
            var data = new TouchData(0, pos);
            if (Vector3.Distance(tempTouchPos, pos) > mouseDragSensitivity)
            {
                tempTouchPos = pos;
                HasMoved?.Invoke(data);
            }
            HasHeld?.Invoke(data);
        }
        if (input.GetMouseButtonUp(0)) HasEnded?.Invoke(new TouchData(0, pos));
    }

    /// <summary>
    /// Reports one gesture of a pointer that is not a touch (the keyboard's and gamepad's aiming point)
    /// to the same receivers, as touch 0 would: a tap, a move or an end. Nothing while switched off.
    /// </summary>
    public void Report(TouchPhase phase, Vector3 screenPosition)
    {
        if (!IsActiveAndEnabled) return;
        var data = new TouchData(0, screenPosition);
        switch (phase)
        {
            case TouchPhase.Began: HasTapped?.Invoke(data); break;
            case TouchPhase.Moved: HasMoved?.Invoke(data); break;
            case TouchPhase.Stationary: HasHeld?.Invoke(data); break;
            case TouchPhase.Ended: HasEnded?.Invoke(data); break;
        }
    }

    /// <summary>The touch and pinch steps of one frame.</summary>
    internal void ProcessTouches(ReadOnlySpan<Touch> touches)
    {
        if (touches.Length == 0) return;
        int handled = supportMultiTouch ? touches.Length : 1;
        for (int i = 0; i < handled; i++)
        {
            var t = touches[i];
            var data = new TouchData(i, new Vector3(t.Position, 0f));
            switch (t.Phase)
            {
                case TouchPhase.Began: HasTapped?.Invoke(data); break;
                case TouchPhase.Stationary: HasHeld?.Invoke(data); break;
                case TouchPhase.Moved: HasMoved?.Invoke(data); break;
                case TouchPhase.Ended: HasEnded?.Invoke(data); break;
            }
        }
        if (touches.Length == 2) Pinch(touches[0], touches[1]);
    }

    void Pinch(Touch a, Touch b)
    {
        float d = Vector2.Distance(a.Position, b.Position);
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            initialPinchDistance = updatedPinchDIstance = d;
            PinchStarted?.Invoke(new PinchData(0f, 0));
        }
        if (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)
        {
            updatedPinchDIstance = d;
            if (MathF.Abs(initialPinchDistance - d) < pinchDelta) return;
            float change = d - initialPinchDistance;
            HasPinched?.Invoke(new PinchData(change, change > 0 ? 1 : -1));
            initialPinchDistance = updatedPinchDIstance;
        }
        if (a.Phase == TouchPhase.Ended || b.Phase == TouchPhase.Ended)
        {
            float change = updatedPinchDIstance - initialPinchDistance;
            PinchEnded?.Invoke(new PinchData(change, change > 0 ? 1 : -1));
        }
    }
}

/// <summary>Base of every gesture-driven component: finds the detector when it starts and subscribes its handlers.</summary>
public abstract class MobileInputs : Component
{
    public const string MISSING_MANAGER_MESSAGE = "Can not find MobileInputManager class!";

    protected override void Start()
    {
        var manager = FindFirstObjectByType<MobileInputManager>();
        if (manager == null)
        {
            Logger.LogError(MISSING_MANAGER_MESSAGE);
            return;
        }
        manager.HasTapped += OnTapped;
        manager.HasMoved += OnTapMove;
        manager.HasHeld += OnTapStay;
        manager.HasEnded += OnTapEnd;
        manager.PinchStarted += OnPinchBegin;
        manager.HasPinched += OnPinchMove;
        manager.PinchEnded += OnPinchEnd;
    }

    public abstract void OnTapped(TouchData _data);
    public abstract void OnTapMove(TouchData _data);
    public abstract void OnTapStay(TouchData _data);
    public abstract void OnTapEnd(TouchData _data);
    public abstract void OnPinchBegin(PinchData _pinchData);
    public abstract void OnPinchMove(PinchData _pinchData);
    public abstract void OnPinchEnd(PinchData _pinchData);
}
