/*
 * Builds a demonstration scene in three bands and keeps it running with small components. Build
 * creates the camera and input manager, then the controller loop, the walk strip with its walker,
 * marker and tracker, and the row of buttons. ToolkitControllerLoop feeds the object controller a
 * new leg whenever one ends, so the motion sustains itself once started. ToolkitTargetMarker and
 * ToolkitButtonView only read state or events from the toolkit components and mirror them on
 * screen in LateUpdate. The builder hands each component its references, and the components do
 * nothing useful without them.
 */
using System.Globalization;
using System.Numerics;
using Corvani;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// A scene that shows the developer toolkit at work, as the showcase does for drawing: the object
/// controller moving, turning and scaling three objects in a loop; a point-and-click walker that goes
/// where the strip is tapped, with a camera tracker following it; and the three kinds of button
/// input (3D, 2D, interface), each counting its taps, holds and releases. Started with <c>--scene toolkit</c>.
/// </summary>
/// <remarks>
/// The tracker is the camera component on its own marker, not on the main camera, so the view (and
/// with it where a tap lands) stays still.
/// </remarks>
public static class ToolkitScene
{
    public const string Name = "Toolkit";

    /// <summary>
    /// Static fields initialise from top to bottom, and CanvasUnitsPerWorld reads this one. Moved
    /// below it, the position would still be zero there and the conversion would divide by zero.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 0f, -20f);
    public const float CameraFieldOfView = GameScene.CameraFieldOfView;

    /// <summary>
    /// ButtonsY places the 3D and 2D buttons directly in the world and the interface button through
    /// CanvasUnitsPerWorld, so changing it moves all three together.
    /// </summary>
    public const float TitleY = 7.2f, ControllerY = 4.6f, WalkY = 0.6f, TrackerY = -1.7f, ButtonsY = -4.4f;
    public const float CaptionDrop = 1.25f;
    public const float CaptionSize = 36f, TitleSize = 80f, StateSize = 34f;
    public const float ObjectScale = 1.4f;
    /// <summary>Share of its picture the box sprite fills.</summary>
    public const float BoxFill = 0.66f;
    /// <summary>Reference-canvas units per world unit at z = 0: the canvas's 1920 over the view's height there.</summary>
    public static readonly float CanvasUnitsPerWorld = UiScene.ReferenceResolution.Y / (2f * -CameraPosition.Z * MathF.Tan(CameraFieldOfView * 0.5f * MathF.PI / 180f));

    // Object controller loop.
    public static readonly Vector3 MoveFrom = new(-4f, ControllerY, 0f), MoveTo = new(-2f, ControllerY, 0f);
    public const float MoveSpeed = 2f, TurnSpeed = 3f, ScaleSpeed = 3f;
    /// <summary>
    /// Four steps of 90 degrees make a full turn.
    /// </summary>
    public const float TurnStep = 90f;
    /// <summary>
    /// SmallScale is also the scaler's starting size, which makes the first leg a visible growth to
    /// LargeScale.
    /// </summary>
    public static readonly Vector3 SmallScale = new(0.7f), LargeScale = new(1.6f);

    // Point and click.
    public static readonly Vector2 StripSize = new(8.6f, 3f);
    public const float WalkSpeed = 3f;
    public const float TrackerSpeed = 2f, TrackerBegin = 1.2f, TrackerStop = 0.1f;

    public static readonly Color StripColor = Color.FromBytes(0xFF, 0xFF, 0xFF, 0x22);
    public static readonly Color MarkerColor = Color.FromBytes(0xFF, 0xE0, 0x66, 0xC0);
    public static readonly Color HeldTint = Color.FromBytes(0xFF, 0xE0, 0x66);
    public static readonly Color ButtonColor = UiScene.IconFace;

    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = CameraFieldOfView;
            c.BackgroundColor = GameScene.BackgroundTop;
        });
        engine.CreateObject("MobileInputManager").AddComponent<MobileInputManager>();

        Caption(engine, "Title", "Toolkit", new Vector3(0f, TitleY, 0f), TitleSize, bold: true);
        BuildController(engine);
        BuildPointClick(engine);
        BuildButtons(engine);
    }

    /// <summary>
    /// Sets up one object for each kind of motion. Their starting poses match the initial state of
    /// ToolkitControllerLoop, so each first leg has somewhere to go.
    /// </summary>
    static void BuildController(Engine engine)
    {
        var mover = Jelly(engine, "Mover", JellyTypes.Red, MoveFrom);
        var turner = engine.CreateObject("Turner");
        turner.Transform.Position = new Vector3(0.6f, ControllerY, 0f);
        turner.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Box;
            s.Color = JellyPalette.Yellow;
            // Not divided by BoxFill, so the visible box is about 1.4 * 0.66 = 0.92 units wide.
            s.Size = new Vector2(ObjectScale);
            s.Billboard = false;
        });
        var scaler = Jelly(engine, "Scaler", JellyTypes.Blue, new Vector3(3.2f, ControllerY, 0f));
        // Replaces the ObjectScale that Jelly has just set.
        scaler.Transform.LocalScale = SmallScale;
        Caption(engine, "MoveCaption", "move (physics step)", new Vector3(-3f, ControllerY - CaptionDrop, 0f), CaptionSize);
        Caption(engine, "TurnCaption", "turn (update)", new Vector3(0.6f, ControllerY - CaptionDrop, 0f), CaptionSize);
        Caption(engine, "ScaleCaption", "scale (late)", new Vector3(3.2f, ControllerY - CaptionDrop, 0f), CaptionSize);

        var controller = engine.CreateObject("ObjectController").AddComponent<ObjectController>();
        // Start reads these fields, and with no controller it subscribes to nothing and the loop
        // never begins.
        engine.CreateObject("ControllerLoop").AddComponent<ToolkitControllerLoop>(l =>
        {
            l._controller = controller;
            l._mover = mover;
            l._turner = turner;
            l._scaler = scaler;
        });
    }

    /// <summary>
    /// Wires a walker to a tappable strip, a ring to the walker's target, and a tracker to the
    /// walker itself.
    /// </summary>
    static void BuildPointClick(Engine engine)
    {
        var strip = engine.CreateObject("WalkStrip");
        // The strip lies at z 0.6, behind the walker at z 0 as seen from the camera at z -20.
        strip.Transform.Position = new Vector3(0f, WalkY, 0.6f);
        strip.AddComponent<BoxCollider>(b => b.Size = new Vector3(StripSize.X, StripSize.Y, 0.2f));
        strip.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Box;
            s.Color = StripColor;
            // The box shape fills two thirds of its picture.
            s.Size = StripSize / BoxFill;
            s.Billboard = false;
            s.SortingOrder = -5;
        });
        var walker = Jelly(engine, "Walker", JellyTypes.Green, new Vector3(0f, WalkY, 0f));
        walker.Transform.LocalScale = new Vector3(0.9f);
        var manager = walker.AddComponent<PointClickManager>(p =>
        {
            p.moveSpeed = WalkSpeed;
            p.curtTrackAxis = AvailableTrackAaxis.XY;
            p.ClampLocation = true;
            // Keeps the walker's centre half a unit inside the strip's edges: x runs from -3.8 to
            // 3.8 and y from -0.4 to 1.6. Both limits have z 0, which holds it in the walker's
            // plane.
            p.MinPosClamp = new Vector3(-StripSize.X * 0.5f + 0.5f, WalkY - StripSize.Y * 0.5f + 0.5f, 0f);
            p.MaxPosClamp = new Vector3(StripSize.X * 0.5f - 0.5f, WalkY + StripSize.Y * 0.5f - 0.5f, 0f);
        });
        engine.CreateObject("PointClickInput").AddComponent<PointClickInput>();
        var marker = engine.CreateObject("TargetMarker");
        var markerSprite = marker.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Ring;
            s.Color = MarkerColor;
            s.Size = new Vector2(0.7f);
            s.SortingOrder = 4;
            // Starts hidden; ToolkitTargetMarker switches it on once the walker is tracking a
            // target.
            s.Enabled = false;
        });
        marker.AddComponent<ToolkitTargetMarker>(m =>
        {
            m._manager = manager;
            m._sprite = markerSprite;
        });
        Caption(engine, "WalkCaption", "point and click: tap the strip", new Vector3(0f, WalkY + StripSize.Y * 0.5f + 0.45f, 0f), CaptionSize);

        var tracker = engine.CreateObject("Tracker");
        tracker.Transform.Position = new Vector3(0f, TrackerY, 0f);
        tracker.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Diamond;
            s.Color = Color.White;
            s.Size = new Vector2(0.6f);
        });
        tracker.AddComponent<CameraManager>(c =>
        {
            c.TrackObject = true;
            c.CurrentTargetObj = walker;
            c.CameraBehaviour = AvailableBehaviours.Track;
            // Only x is tracked, so the diamond stays on its own row below the strip while the
            // walker also moves in y.
            c.curtTrackAxis = AvailableTrackAxis.X;
            c.moveSpeed = TrackerSpeed;
            c.trackBeginDistance = TrackerBegin;
            c.trackStopDistance = TrackerStop;
        });
        Caption(engine, "TrackerCaption", "camera tracker follows along x", new Vector3(0f, TrackerY - 0.75f, 0f), CaptionSize);
    }

    /// <summary>
    /// Builds the same button three ways. Each gets a ButtonInputManager set to its own object type
    /// and a StateView whose callback knows how to tint that kind of drawing.
    /// </summary>
    static void BuildButtons(Engine engine)
    {
        var button3d = Jelly(engine, "Button3D", JellyTypes.Purple, new Vector3(-3f, ButtonsY, 0f));
        // On the ignore-raycast layer, so a press on it does not also send the walker there.
        button3d.Layer = PointClickInput.IGNORE_RAYCAST_LAYER;
        button3d.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var input3d = button3d.AddComponent<ButtonInputManager>(b =>
        {
            b.CurtType = AvailableObjectTypes.Object3d;
            // Layer holds an index while RaycastLayer is a bit mask, hence the shift: index 3
            // would become mask 8. Both must name the same layer or the ray misses the button.
            b.RaycastLayer = 1 << PointClickInput.IGNORE_RAYCAST_LAYER;
        });
        var renderer3d = button3d.GetComponent<JellyRenderer>()!;
        // Read before any press can tint the jelly, so the callback has the untinted colour to
        // restore.
        var base3d = renderer3d.Color;
        StateView(engine, "3D button", input3d, new Vector3(-3f, ButtonsY - CaptionDrop, 0f), held => renderer3d.Color = held ? HeldTint : base3d);

        var button2d = engine.CreateObject("Button2D");
        button2d.Transform.Position = new Vector3(0f, ButtonsY, 0f);
        var sprite2d = button2d.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Sprite.Box;
            s.Color = JellyPalette.Green;
            // Dividing by the fill share makes the picture about 2.12 units wide, so the visible
            // box is 1.4 and matches the collider below.
            s.Size = new Vector2(ObjectScale / BoxFill);
            s.Billboard = false;
        });
        button2d.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(ObjectScale));
        var input2d = button2d.AddComponent<ButtonInputManager>(b => b.CurtType = AvailableObjectTypes.Object2d);
        StateView(engine, "2D button", input2d, new Vector3(0f, ButtonsY - CaptionDrop, 0f), held => sprite2d.Color = held ? HeldTint : JellyPalette.Green);

        var canvasObj = engine.CreateObject("ToolkitUI");
        var canvas = canvasObj.AddComponent<Canvas>(c => c.ReferenceResolution = UiScene.ReferenceResolution);
        var face = UiScene.Panel(engine, "UIButton", canvas.Transform, ButtonColor, 90f, UiScene.ButtonShadow);
        // Where the third column of the row is, on the reference canvas (portrait: the canvas height is the view's).
        UiScene.Place(face.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(3.2f, ButtonsY) * CanvasUnitsPerWorld, new Vector2(190f, 170f));
        var label = UiScene.Label(engine, "Label", face.Transform, "UI", 60f, Color.White);
        label.RectTransform.StretchToParent();
        var inputUi = face.GameObject.AddComponent<ButtonInputManager>(b => b.CurtType = AvailableObjectTypes.UIObject);
        StateView(engine, "UI button", inputUi, new Vector3(3.2f, ButtonsY - CaptionDrop, 0f), held => face.Color = held ? HeldTint : ButtonColor);
    }

    /// <summary>
    /// Adds the text under a button and the view that updates it. The caller passes the tint as a
    /// callback because the three buttons are drawn by different component types. The title also
    /// names the object, with spaces replaced: "3D button" gives "3D_button_State".
    /// </summary>
    static void StateView(Engine engine, string title, ButtonInputManager button, Vector3 at, Action<bool> showHeld)
    {
        var obj = engine.CreateObject(title.Replace(' ', '_') + "_State");
        obj.Transform.Position = at;
        var label = obj.AddComponent<WorldLabel>(l =>
        {
            l.FontSize = StateSize;
            l.Color = new Color(1f, 1f, 1f, 0.9f);
            l.OutlineColor = JellyPalette.LabelOutline;
            l.OutlineWidth = 5f;
        });
        obj.AddComponent<ToolkitButtonView>(v =>
        {
            v._button = button;
            v._label = label;
            v._title = title;
            v._showHeld = showHeld;
        });
    }

    static GameObject Jelly(Engine engine, string name, JellyTypes type, Vector3 position) =>
        ShowcaseScene.Jelly(engine, name, type, position, null, ObjectScale);

    static void Caption(Engine engine, string name, string text, Vector3 position, float size, bool bold = false) =>
        ShowcaseScene.Caption(engine, name, text, position, size, bold);
}

/// <summary>Keeps the object controller's three demonstrations going: each arrival queues the next leg.</summary>
public sealed class ToolkitControllerLoop : Component
{
    public ObjectController? _controller;
    public GameObject? _mover, _turner, _scaler;
    bool _moverOut, _scalerUp;
    float _turn;

    /// <summary>
    /// Subscribes before queuing the first legs, so no arrival can be missed. The handlers ignore
    /// their argument, so any movement ending on this controller advances the mover; sharing the
    /// controller with other objects would disturb the loop.
    /// </summary>
    protected override void Start()
    {
        if (_controller == null) return;
        _controller.SubscribeMovementEnd(_ => Move());
        _controller.SubscribeRotationEnd(_ => Turn());
        _controller.SubscribeScaleEnd(_ => Scale());
        Move();
        Turn();
        Scale();
    }

    void Move()
    {
        if (_mover == null) return;
        // Flipped before use: the flag starts false, so the first leg goes to MoveTo and the next
        // back to MoveFrom.
        _moverOut = !_moverOut;
        _controller!.AddEvent(_mover, _moverOut ? ToolkitScene.MoveTo : ToolkitScene.MoveFrom, ToolkitScene.MoveSpeed, false);
    }

    void Turn()
    {
        if (_turner == null) return;
        // Targets run 90, 180, 270, 0 and repeat; the remainder keeps the angle from growing
        // without end.
        _turn = (_turn + ToolkitScene.TurnStep) % 360f;
        _controller!.AddEvent(_turner, MathX.Euler(0f, 0f, _turn), ToolkitScene.TurnSpeed, false, AvailableUpdateModes.Normal);
    }

    void Scale()
    {
        if (_scaler == null) return;
        _scalerUp = !_scalerUp;
        // This overload takes a rotation as well as a scale, so the identity is passed along with
        // the target size.
        _controller!.AddEvent(_scaler, Quaternion.Identity, _scalerUp ? ToolkitScene.LargeScale : ToolkitScene.SmallScale,
            ToolkitScene.ScaleSpeed, false, AvailableUpdateModes.Late);
    }
}

/// <summary>The ring where the point-and-click walker is heading, shown while it walks.</summary>
public sealed class ToolkitTargetMarker : Component
{
    public PointClickManager? _manager;
    public SpriteRenderer? _sprite;

    /// <summary>
    /// The ring is moved only while tracking; otherwise it keeps its last place, unseen. Z is
    /// replaced with -0.8 to bring it nearer the camera than the walker.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_manager == null || _sprite == null) return;
        _sprite.Enabled = _manager.isTracking;
        if (_manager.isTracking) Transform.Position = _manager.curtTarget with { Z = -0.8f };
    }
}

/// <summary>Counts a button's taps and releases, and tints it while it is held.</summary>
public sealed class ToolkitButtonView : Component
{
    public ButtonInputManager? _button;
    public WorldLabel? _label;
    public string _title = "";
    public Action<bool>? _showHeld;

    public int Taps { get; private set; }
    /// <summary>
    /// Counts held events, not presses, so one long press can add many. The label does not show it.
    /// </summary>
    public int Holds { get; private set; }
    public int Releases { get; private set; }
    /// <summary>
    /// Frame of the latest held event; -1 matches no real frame, so the button starts as not held.
    /// </summary>
    long _heldFrame = -1;
    bool _shownHeld;
    (int, int) _shownCounts = (-1, -1);

    /// <summary>
    /// Without a button nothing is subscribed, yet LateUpdate still calls Show and the label reads
    /// zero counts.
    /// </summary>
    protected override void Start()
    {
        if (_button == null) return;
        _button.SubscribeTap(_ => Taps++);
        _button.SubscribeHeld(_ =>
        {
            Holds++;
            _heldFrame = Engine.Time.FrameCount;
        });
        _button.SubscribeLeft(_ => Releases++);
        Show();
    }

    protected override void LateUpdate() => Show();

    /// <summary>
    /// Compares the current state with what was last shown and touches the tint or text only on a
    /// change. The shown counts start at (-1, -1), so the first call with a label writes its text
    /// even at zero taps.
    /// </summary>
    void Show()
    {
        // Held means a held event arrived in this very frame. The tint therefore clears by itself
        // in the first frame without one, with no need for a release event.
        bool held = _heldFrame == Engine.Time.FrameCount;
        if (held != _shownHeld)
        {
            _shownHeld = held;
            _showHeld?.Invoke(held);
        }
        if (_label == null || (Taps, Releases) == _shownCounts) return;
        _shownCounts = (Taps, Releases);
        _label.Text = string.Create(CultureInfo.InvariantCulture, $"{_title}\ntaps {Taps}  releases {Releases}");
    }
}
