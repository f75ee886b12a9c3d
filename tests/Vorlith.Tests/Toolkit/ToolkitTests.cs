/*
 * Exercises the toolkit's input and motion components on a small engine that the tests step by
 * hand at 60 frames a second. A shared rig supplies the camera, an in-memory log and one scripted
 * finger, and turns world points into window pixels so that presses can be aimed at objects. The
 * groups built on it cover queued object actions, the tap-driven walker, the camera tracker and
 * button input, each with a helper that creates its objects and hands them back with the rig. The
 * closing test boots the whole toolkit scene on its own engine instead. Events are processed while
 * frames run, so a test changes the pointer or a target first, runs frames, and then asserts.
 */
using System.Numerics;
using Corvani;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Toolkit;

/// <summary>A bare engine with a camera looking along +z at the z = 0 plane, a gesture detector and a finger.</summary>
internal sealed class ToolkitRig : IDisposable
{
    /// <summary>
    /// The log must stay a MemoryLogSink, because the Log property below casts it back to read its
    /// lines.
    /// </summary>
    public Engine Engine { get; } = new(1) { Log = new MemoryLogSink() };
    public TestPointer Pointer { get; } = new();
    public Camera Camera { get; }

    public ToolkitRig(bool gestures = true)
    {
        // Shared state: the context points at the rig built last, so a test should work with one
        // rig at a time and dispose it when done. It is set before any object is created.
        GameContext.Engine = Engine;
        Engine.Input.Source = Pointer;
        var cam = Engine.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        // Standing 20 units before the z = 0 plane, the camera sees that plane at depth 20, the
        // depth the interface helper uses to get its world point.
        cam.Transform.Position = new Vector3(0f, 0f, -20f);
        Camera = cam.AddComponent<Camera>(c => c.FieldOfView = 45f);
        // Tests that drive components without touches leave the gesture detector out.
        if (gestures) Engine.CreateObject("MobileInputManager").AddComponent<MobileInputManager>();
    }

    public MemoryLogSink Log => (MemoryLogSink)Engine.Log;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(1f / 60f);
    }

    /// <summary>Window pixels (top-left origin) where the camera shows a world point.</summary>
    public Vector2 Window(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        // Screen height counts up from the bottom and window height down from the top. On a screen
        // 960 high, for example, a screen Y of 100 becomes a window Y of 860.
        return new Vector2(p.X, Engine.Screen.Height - p.Y);
    }

    /// <summary>
    /// The position is set before the press and both are seen in the same frame, so the press
    /// begins at the given point. MoveTo leaves the press state alone, and Up lifts the finger
    /// where it last was.
    /// </summary>
    public void Down(Vector3 world) { Pointer.Window = Window(world); Pointer.Down = true; Run(); }
    public void MoveTo(Vector3 world) { Pointer.Window = Window(world); Run(); }
    public void Up() { Pointer.Down = false; Run(); }

    public void Dispose() => Engine.Quit();
}

/// <summary>Queued move, turn and scale actions: their arrival, their lists and their reports.</summary>
public class ObjectControllerTests
{
    /// <summary>
    /// The three subscriptions write to one list with a prefix for each kind, so a test can check
    /// the order, the number and the absence of reports together.
    /// </summary>
    static (ToolkitRig Rig, ObjectController C, GameObject Target, List<string> Reports) Rig()
    {
        var rig = new ToolkitRig(gestures: false);
        var c = rig.Engine.CreateObject("Controller").AddComponent<ObjectController>();
        var target = rig.Engine.CreateObject("Target");
        var reports = new List<string>();
        c.SubscribeMovementEnd(o => reports.Add("move " + o.Name));
        c.SubscribeRotationEnd(o => reports.Add("turn " + o.Name));
        c.SubscribeScaleEnd(o => reports.Add("scale " + o.Name));
        return (rig, c, target, reports);
    }

    [Fact]
    public void A_position_action_moves_only_and_leaves_its_list_when_it_reports_arriving()
    {
        var (rig, c, target, reports) = Rig();
        using var _ = rig;
        // Scale and rotation get unusual values first; with the defaults, an action that wrongly
        // reset them would go unnoticed.
        target.Transform.LocalScale = new Vector3(2f);
        target.Transform.Rotation = MathX.Euler(0f, 0f, 30f);
        var rotation = target.Transform.Rotation;
        // No update mode is passed here, and the entry still turns up in the fixed list: that is
        // the default.
        c.AddEvent(target, new Vector3(1f, 0f, 0f), 5f, false);
        Assert.Single(c.FixedActiveEvents);

        // 5 units/s in 0.02 s steps: 0.1 a step; the distance before the step must fall below 0.2.
        int steps = 0;
        // Frames last 1/60 s and fixed steps 0.02 s, so some frames run no step and the counter
        // counts frames. The steps go 0, 0.1, up to 0.8, where the gap is 0.2 give or take
        // rounding. The object therefore ends near 0.9 or 1.0, and the range below admits both.
        // The cap of 100 stops the loop if the action fails to arrive.
        while (c.FixedActiveEvents.Count > 0 && steps < 100) { rig.Run(); steps++; }
        Assert.Equal(new[] { "move Target" }, reports);
        Assert.Equal(rotation, target.Transform.Rotation);
        Assert.Equal(new Vector3(2f), target.Transform.LocalScale);
        // It arrived measured before the step's move and took that step anyway: within a step of the target.
        Assert.InRange(target.Transform.Position.X, 0.85f, 1.05f);
    }

    /// <summary>
    /// The values 3 and -1 lie outside the enum on either side. Their null list name matches none
    /// of the comparisons, so all three expected counts become 0.
    /// </summary>
    [Theory]
    [InlineData(AvailableUpdateModes.Normal, "ActiveEvents")]
    [InlineData(AvailableUpdateModes.Late, "LateActiveEvents")]
    [InlineData(AvailableUpdateModes.Fixed, "FixedActiveEvents")]
    [InlineData((AvailableUpdateModes)3, null)]
    [InlineData((AvailableUpdateModes)(-1), null)]
    public void The_update_mode_picks_the_list_and_any_other_value_queues_nothing(AvailableUpdateModes mode, string? list)
    {
        var (rig, c, target, _) = Rig();
        using var __ = rig;
        // Rotation and scale go in as one action with two goals, so the chosen list grows by one
        // entry, not two.
        c.AddEvent(target, Quaternion.Identity, new Vector3(3f), 1f, false, mode);
        Assert.Equal(list == "ActiveEvents" ? 1 : 0, c.ActiveEvents.Count);
        Assert.Equal(list == "LateActiveEvents" ? 1 : 0, c.LateActiveEvents.Count);
        Assert.Equal(list == "FixedActiveEvents" ? 1 : 0, c.FixedActiveEvents.Count);
    }

    [Fact]
    public void Turning_and_scaling_arrive_within_the_stopping_distance_and_report_once()
    {
        var (rig, c, target, reports) = Rig();
        using var _ = rig;
        var goal = MathX.Euler(0f, 0f, 90f);
        c.AddEvent(target, goal, new Vector3(2f), 4f, false, AvailableUpdateModes.Normal);
        rig.Run(300);
        Assert.Empty(c.ActiveEvents);
        // The two goals may be reached in either order, so both sides are sorted before comparing.
        // The entry has to outlive the first arrival, or the second goal would not be reported.
        Assert.Equal(new[] { "scale Target", "turn Target" }.OrderBy(x => x), reports.OrderBy(x => x));
        Assert.True(ObjectController.AngleBetween(target.Transform.Rotation, goal) < c.stoppingDist);
        Assert.True(Vector3.Distance(target.Transform.LocalScale, new Vector3(2f)) < c.stoppingDist);
        Assert.Equal(Vector3.Zero, target.Transform.Position);
    }

    [Fact]
    public void Two_actions_ready_to_arrive_at_once_leave_over_two_passes_and_report_once_each()
    {
        var (rig, c, target, reports) = Rig();
        using var _ = rig;
        var other = rig.Engine.CreateObject("Other");
        // Already within the stopping distance: both arrive in the first pass.
        c.AddEvent(target, new Vector3(0.1f, 0f, 0f), 1f, false, AvailableUpdateModes.Normal);
        // Both targets start 0.1 away from their goals, and the order in which they were added
        // decides which one is handled first.
        c.AddEvent(other, new Vector3(0.1f, 0f, 0f), 1f, false, AvailableUpdateModes.Normal);
        // The first one's arrival ends the pass: the second waits, untouched, for the next one.
        rig.Run();
        Assert.Equal(new[] { "move Target" }, reports);
        Assert.Single(c.ActiveEvents);
        Assert.Same(other, c.ActiveEvents[0].TargetObject);
        // Being still at the origin shows that the second object was not stepped in the pass that
        // the first arrival ended.
        Assert.Equal(Vector3.Zero, other.Transform.Position);
        rig.Run();
        Assert.Empty(c.ActiveEvents);
        Assert.Equal(new[] { "move Target", "move Other" }, reports);
        rig.Run(3);
        Assert.Equal(2, reports.Count);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_instead_of_throwing()
    {
        var (rig, c, target, reports) = Rig();
        using var _ = rig;
        c.AddEvent(target, new Vector3(5f, 0f, 0f), 1f, false, AvailableUpdateModes.Normal);
        // The target goes while its action is still queued. The action has to be removed without a
        // report, since a listener would be handed a destroyed object.
        Component.Destroy(target);
        rig.Run(2);
        Assert.Empty(c.ActiveEvents);
        Assert.Empty(reports);
    }
}

/// <summary>The point-and-click walker, its tap input, and the camera tracker.</summary>
public class PointClickTests
{
    /// <summary>
    /// The ground's front face lies at z = 0.75, a little behind the plane the taps are aimed at,
    /// so a line of sight through x = 3 meets it near x = 3.11. Expect tapped positions to be
    /// slightly off the numbers given. Options are applied through the AddComponent callback, and
    /// one frame is run before the walker is handed out.
    /// </summary>
    static (ToolkitRig Rig, PointClickManager M) Walker(Action<PointClickManager>? configure = null)
    {
        var rig = new ToolkitRig();
        var ground = rig.Engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, 0f, 1f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 40f, 0.5f));
        var walker = rig.Engine.CreateObject("Walker");
        var m = walker.AddComponent<PointClickManager>(p => configure?.Invoke(p));
        rig.Engine.CreateObject("Input").AddComponent<PointClickInput>();
        rig.Run();
        return (rig, m);
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    static void Tap(ToolkitRig rig, Vector3 world)
    {
        rig.Down(world);
        rig.Up();
    }

    [Fact]
    public void Along_x_a_tap_up_and_to_the_right_moves_only_sideways_and_arrives_within_0_2()
    {
        var (rig, m) = Walker();
        using var _ = rig;
        int reached = 0;
        m.SubscribeReached(() => reached++);
        Tap(rig, new Vector3(3f, 4f, 0f));
        Assert.True(m.isTracking);
        rig.Run(200);
        Assert.Equal(1, reached);
        Assert.False(m.isTracking);
        var p = m.Transform.Position;
        // The tap was 4 units up, yet Y stays exactly 0: with the default axis the walker drops
        // the height of the target instead of approaching it.
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.Z);
        Assert.InRange(p.X, 3f - 0.2f - 0.031f, 3f);
    }

    [Fact]
    public void With_override_off_taps_while_walking_are_ignored_until_it_arrives()
    {
        var (rig, m) = Walker(p => p.overrideTargetWhileMoving = false);
        using var _ = rig;
        Tap(rig, new Vector3(2f, 0f, 0f));
        // The second tap is on the other side of the walker, so any change of target would show
        // clearly. Once the walk is over the very same tap is accepted, which proves that it was a
        // valid one.
        float first = m.curtTarget.X;
        Tap(rig, new Vector3(-3f, 0f, 0f));
        Assert.Equal(first, m.curtTarget.X);
        rig.Run(120);
        Assert.False(m.isTracking);
        Tap(rig, new Vector3(-3f, 0f, 0f));
        Assert.True(m.curtTarget.X < -2.5f);
    }

    [Fact]
    public void A_target_beyond_the_position_bounds_stops_at_the_bound_and_still_arrives()
    {
        // The tapped point is about 4 units out and the bound is 1, so the walker stays some 3
        // units short. A plain distance check would not end the walk; arrival has to be recognised
        // at the bound as well.
        var (rig, m) = Walker(p =>
        {
            p.ClampLocation = true;
            p.MinPosClamp = new Vector3(-1f, -1f, 0f);
            p.MaxPosClamp = new Vector3(1f, 1f, 0f);
            p.moveSpeed = 3f;
        });
        using var _ = rig;
        int reached = 0;
        m.SubscribeReached(() => reached++);
        Tap(rig, new Vector3(4f, 0f, 0f));
        rig.Run(120);
        Assert.Equal(1, reached);
        // An exact comparison works here because the clamp writes the bound itself as the
        // position.
        Assert.Equal(1f, m.Transform.Position.X);
    }

    [Fact]
    public void The_tap_input_says_when_there_is_no_walker_and_logs_pinches()
    {
        using var rig = new ToolkitRig();
        var ground = rig.Engine.CreateObject("Ground");
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 40f, 0.5f));
        // The scene has ground to hit and an input component but no PointClickManager, so the tap
        // gets as far as looking for a walker and has to report the lack in the log.
        var input = rig.Engine.CreateObject("Input").AddComponent<PointClickInput>();
        rig.Run();
        Tap(rig, Vector3.Zero);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(PointClickInput.NO_MANAGER_MESSAGE));
        // The rig's pointer has one finger and can't pinch, so the handler is called directly.
        input.OnPinchMove(new PinchData(12.5f, 1));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("Pinching: 12.5"));
    }

    [Fact]
    public void A_turning_walker_faces_the_way_it_goes_on_the_kept_axis()
    {
        var (rig, m) = Walker(p =>
        {
            p.curtTrackAxis = AvailableTrackAaxis.XZ;
            p.RotatePlayerWhileMoving = true;
            p.RotationAxis = RotationOptions.Y;
            p.RotSpeed = 20f;
        });
        using var _ = rig;
        m.SetTarget(new Vector3(5f, 0f, 0f));
        rig.Run(20);
        var e = MathX.ToEuler(m.Transform.Rotation);
        // Facing +x instead of +z is a quarter turn about Y, so about 90 degrees. The margin of 10
        // allows for a turn that is still easing in after 20 frames.
        Assert.InRange(e.Y, 80f, 100f);
        // No tilt may come back as 0 or as almost 360 degrees after the conversion from a
        // quaternion, so both are accepted.
        Assert.True(MathF.Abs(e.X) < 1e-3f || MathF.Abs(e.X - 360f) < 1e-3f);
    }

    static (ToolkitRig Rig, CameraManager C, GameObject Target) Tracker(AvailableBehaviours behaviour)
    {
        var rig = new ToolkitRig(gestures: false);
        var target = rig.Engine.CreateObject("Target");
        var c = rig.Engine.CreateObject("Tracker").AddComponent<CameraManager>(m =>
        {
            m.TrackObject = true;
            m.CurrentTargetObj = target;
            m.CameraBehaviour = behaviour;
            m.curtTrackAxis = AvailableTrackAxis.X;
            m.moveSpeed = 3f;
        });
        // The tracker is 5 units from the target in depth but follows along X alone. That depth
        // must not count as distance, or the waiting case in the test below would start following
        // at once.
        c.Transform.Position = new Vector3(0f, 0f, -5f);
        return (rig, c, target);
    }

    [Fact]
    public void The_tracker_waits_inside_the_begin_distance_then_follows_to_the_stop_distance()
    {
        var (rig, c, target) = Tracker(AvailableBehaviours.Track);
        using var _ = rig;
        int finished = 0;
        c.SubscribeTrackFinish(() => finished++);
        // 0.9 is inside the begin distance, and the 3 set later is outside it. Two thresholds keep
        // the tracker from starting and stopping over small movements.
        target.Transform.Position = new Vector3(0.9f, 0f, 0f);
        rig.Run(30);
        Assert.False(c.isTracking);
        Assert.Equal(0f, c.Transform.Position.X);

        target.Transform.Position = new Vector3(3f, 5f, 0f);
        rig.Run();
        Assert.True(c.isTracking);
        // Inside the begin distance again on the way, but following goes on until the stop distance.
        rig.Run(120);
        Assert.Equal(1, finished);
        // At 3 units a second the tracker covers 0.05 in a frame, so a margin of 0.06 allows for a
        // little more than one step past the stopping point.
        Assert.InRange(c.Transform.Position.X, 3f - c.trackStopDistance - 0.06f, 3f + 0.06f);
        // The target also rose by 5, which the X-only axis must ignore.
        Assert.Equal(0f, c.Transform.Position.Y);
    }

    [Fact]
    public void With_the_rotate_behaviour_the_tracker_turns_but_never_moves()
    {
        var (rig, c, target) = Tracker(AvailableBehaviours.Rotate);
        using var _ = rig;
        c.RotationAxis = RotationOptions.XYZ;
        c.RotSpeed = 10f;
        int faced = 0;
        c.SubscribeRotationFinished(() => faced++);
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        var start = c.Transform.Position;
        rig.Run(120);
        Assert.Equal(start, c.Transform.Position);
        // Reaching the facing direction may be reported more than once, so the test asks for at
        // least one report.
        Assert.True(faced >= 1);
        // A dot product of 0.99 between unit vectors is an angle of about 8 degrees; the goal
        // itself is a 45 degree turn from the starting direction.
        Assert.True(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(target.Transform.Position - start)) > 0.99f);
    }
}

/// <summary>Button input on 3D, 2D and interface objects.</summary>
public class ButtonInputTests
{
    /// <summary>
    /// Counts both ways a button reports, the code subscriptions and the OnClick events, so that a
    /// test can see whether they agree. They do for world buttons, but not for an interface button
    /// that is held.
    /// </summary>
    sealed class Counts
    {
        public int Tap, Held, Left, Begin, Stay, LeftScene;
        public void Watch(ButtonInputManager b)
        {
            b.SubscribeTap(_ => Tap++);
            b.SubscribeHeld(_ => Held++);
            b.SubscribeLeft(_ => Left++);
            b.OnClickBegin.AddListener(() => Begin++);
            b.OnClickStay.AddListener(() => Stay++);
            b.OnClickLeft.AddListener(() => LeftScene++);
        }
    }

    static (ToolkitRig Rig, ButtonInputManager B, Counts N) World(AvailableObjectTypes type)
    {
        var rig = new ToolkitRig();
        var obj = rig.Engine.CreateObject("Button");
        // The collider has to fit the button's type, because flat and solid colliders are found by
        // different ray casts.
        if (type == AvailableObjectTypes.Object2d) obj.AddComponent<CircleCollider2D>(c => c.Radius = 1f);
        else obj.AddComponent<SphereCollider>(c => c.Radius = 1f);
        var b = obj.AddComponent<ButtonInputManager>(m => m.CurtType = type);
        var n = new Counts();
        n.Watch(b);
        rig.Run();
        return (rig, b, n);
    }

    [Theory]
    [InlineData(AvailableObjectTypes.Object3d)]
    [InlineData(AvailableObjectTypes.Object2d)]
    public void A_press_held_on_the_button_taps_holds_and_lifts(AvailableObjectTypes type)
    {
        var (rig, b, n) = World(type);
        using var _ = rig;
        rig.Down(Vector3.Zero);
        Assert.True(b.isTapped);
        // Down runs the frame that gives the tap, these three frames give one hold each, and Up
        // gives the release: hence (1, 3, 1) below.
        rig.Run(3);
        rig.Up();
        Assert.Equal((1, 3, 1), (n.Tap, n.Held, n.Left));
        Assert.Equal((1, 3, 1), (n.Begin, n.Stay, n.LeftScene));
        Assert.False(b.isTapped);
    }

    [Theory]
    [InlineData(AvailableObjectTypes.Object3d)]
    [InlineData(AvailableObjectTypes.Object2d)]
    public void Slid_off_the_button_the_press_is_lost_at_the_next_hold_and_lifting_raises_nothing(AvailableObjectTypes type)
    {
        var (rig, b, n) = World(type);
        using var _ = rig;
        rig.Down(Vector3.Zero);
        // The button has a radius of 1 and the finger goes 4 units away. The frame of the move
        // counts as a move and checks nothing, so the press survives it. The next frame, with the
        // finger still, is a hold; it finds the button no longer under the finger and drops the
        // press without counting a hold.
        rig.MoveTo(new Vector3(4f, 0f, 0f));
        Assert.True(b.isTapped, "a move is not a hold");
        rig.Run();
        Assert.False(b.isTapped);
        rig.Up();
        Assert.Equal((1, 0, 0), (n.Tap, n.Held, n.Left));
    }

    [Fact]
    public void A_press_beside_the_button_does_nothing()
    {
        var (rig, b, n) = World(AvailableObjectTypes.Object2d);
        using var _ = rig;
        // The press starts outside the radius of 1. Sliding onto the button afterwards doesn't
        // adopt it, so neither holds nor the release are counted.
        rig.Down(new Vector3(3f, 0f, 0f));
        rig.MoveTo(Vector3.Zero);
        rig.Run(2);
        rig.Up();
        Assert.Equal((0, 0, 0), (n.Tap, n.Held, n.Left));
    }

    [Fact]
    public void The_2D_ray_finds_the_nearest_flat_collider_on_the_mask()
    {
        using var rig = new ToolkitRig(gestures: false);
        var near = rig.Engine.CreateObject("Near");
        near.Transform.Position = new Vector3(0f, 0f, -1f);
        near.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2f, 1f));
        var far = rig.Engine.CreateObject("Far");
        // Near keeps the default layer, which mask 1 selects, while Far is reached through mask 1
        // << 5. The third ray must therefore go past the closer collider.
        far.Layer = 5;
        far.AddComponent<CircleCollider2D>();
        var ray = new Ray(new Vector3(0f, 0f, -20f), Vector3.UnitZ);
        var physics = Physics2D.For(rig.Engine);
        Assert.True(physics.GetRayIntersection(ray, out var hit));
        Assert.Same(near, hit.Collider.GameObject);
        // From z = -20 to the collider's plane at z = -1 is 19 units.
        Assert.Equal(19f, hit.Distance, 4);
        Assert.True(physics.GetRayIntersection(ray, out hit, layerMask: 1 << 5));
        Assert.Same(far, hit.Collider.GameObject);
        // Turned a quarter about z, the wide box is tall: a point 0.9 to the side misses.
        near.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
        Assert.False(physics.GetRayIntersection(new Ray(new Vector3(0.9f, 0f, -20f), Vector3.UnitZ), out _, layerMask: 1));
        Assert.True(physics.GetRayIntersection(new Ray(new Vector3(0f, 0.9f, -20f), Vector3.UnitZ), out _, layerMask: 1));
        near.SetActive(false);
        // Mask 1 leaves Far out, so this miss depends on Near alone and shows that inactive
        // objects aren't hit.
        Assert.False(physics.GetRayIntersection(ray, out _, layerMask: 1));
    }

    static (ToolkitRig Rig, ButtonInputManager B, Counts N, Vector3 At) Interface()
    {
        var rig = new ToolkitRig();
        var canvas = rig.Engine.CreateObject("UI").AddComponent<Canvas>();
        var face = rig.Engine.CreateObject("Face", canvas.Transform).AddComponent<Image>();
        // Equal anchors at the middle make SizeDelta the real size, so the face is a centred
        // square of 300 by 300.
        face.RectTransform.AnchorMin = face.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        face.RectTransform.SizeDelta = new Vector2(300f, 300f);
        var b = face.GameObject.AddComponent<ButtonInputManager>(m => m.CurtType = AvailableObjectTypes.UIObject);
        var n = new Counts();
        n.Watch(b);
        rig.Run();
        // The returned point is at depth 20, on the z = 0 plane, and is projected back to the same
        // pixels when a test presses there.
        return (rig, b, n, rig.Camera.ScreenToWorldPoint(new Vector3(270f, 480f, 20f)));
    }

    [Fact]
    public void An_interface_button_held_down_raises_held_once_at_the_press_and_then_every_frame_until_up()
    {
        var (rig, b, n, at) = Interface();
        using var _ = rig;
        rig.Down(at);
        Assert.True(b.isHeld);
        // The press itself raises held and stay, and no tap yet. The four frames that follow raise
        // held alone, making 5 against 1, and the tap comes with the release.
        Assert.Equal((0, 1, 1), (n.Tap, n.Held, n.Stay));
        rig.Run(4);
        Assert.Equal(5, n.Held);
        Assert.Equal(1, n.Stay);
        rig.Up();
        Assert.False(b.isHeld);
        Assert.Equal((1, 1, 1), (n.Tap, n.Left, n.LeftScene));
        int held = n.Held;
        // Held has to stop with the release; a flag left set would go on counting in these frames.
        rig.Run(3);
        Assert.Equal(held, n.Held);
    }

    [Fact]
    public void An_interface_button_hears_nothing_from_the_gesture_layer()
    {
        var (rig, b, n, _) = Interface();
        using var __ = rig;
        // The calls are made by hand at a point on the face. An interface button gets its presses
        // from the interface side, and answering here too would count each press twice.
        b.OnTapped(new TouchData(0, new Vector3(270f, 480f, 0f)));
        b.OnTapStay(new TouchData(0, new Vector3(270f, 480f, 0f)));
        b.OnTapEnd(new TouchData(0, new Vector3(270f, 480f, 0f)));
        Assert.Equal((0, 0, 0), (n.Tap, n.Held, n.Left));
    }

    [Fact]
    public void Disabling_clears_a_press()
    {
        var (rig, b, _) = World(AvailableObjectTypes.Object3d);
        using var __ = rig;
        rig.Down(Vector3.Zero);
        // No frame is run before the check, so the press has to be cleared by the disabling itself
        // and not by a later update.
        b.Enabled = false;
        Assert.False(b.isTapped);
    }
}

/// <summary>The toolkit scene boots and its pieces work in it.</summary>
public class ToolkitSceneTests
{
    [Fact]
    public void The_toolkit_scene_runs_its_loops_and_answers_presses()
    {
        var engine = new Engine(3) { Log = new MemoryLogSink() };
        var pointer = new TestPointer();
        // This test doesn't use the rig, since the boot call builds the scene with its own camera
        // and gesture objects. The pointer is in place before booting.
        engine.Input.Source = pointer;
        GameBootstrap.Boot(engine, new GameOptions { SceneName = ToolkitScene.Name });
        try
        {
            void Run(int n) { for (int i = 0; i < n; i++) engine.RunFrame(1f / 60f); }
            Run(2);
            var mover = engine.Scenes.FindFirstObjectByType<ToolkitControllerLoop>()!._mover!;
            var start = mover.Transform.Position;
            Run(120);
            Assert.NotEqual(start, mover.Transform.Position);

            var views = engine.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<ToolkitButtonView>()).ToArray();
            Assert.Equal(3, views.Length);
            var cam = Camera.Main(engine)!;
            foreach (var name in new[] { "Button3D", "Button2D" })
            {
                var button = engine.Scenes.Active.Roots.First(r => r.Name == name);
                var p = cam.WorldToScreenPoint(button.Transform.Position);
                // The same flip from screen to window height as in the rig.
                pointer.Window = new Vector2(p.X, engine.Screen.Height - p.Y);
                pointer.Down = true;
                Run(3);
                pointer.Down = false;
                Run(1);
            }
            // The expected counts follow the order of the scene's root objects, with the two
            // pressed buttons first and the unpressed one last. Reordering the roots would break
            // these lines without any fault in the buttons.
            Assert.Equal(new[] { 1, 1, 0 }, views.Select(v => v.Taps));
            Assert.Equal(new[] { 1, 1, 0 }, views.Select(v => v.Releases));
            // The 3D button sits on the ignore-raycast layer: pressing it did not send the walker off.
            var walker = engine.Scenes.FindFirstObjectByType<PointClickManager>()!;
            Assert.False(walker.isTracking);
        }
        finally
        {
            // Reached even when an assertion fails, so the engine doesn't outlive the test.
            engine.Quit();
        }
    }
}
