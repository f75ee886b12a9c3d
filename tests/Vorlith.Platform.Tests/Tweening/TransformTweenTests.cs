/*
 * Pins down the values that tweens on transforms, cameras and plain getter/setter pairs give at
 * chosen moments and at their end. A typical test creates its tweens, sets ease, loops or relative
 * mode, and only then advances time and compares the result with numbers worked out by hand. The
 * opening test drives a real Engine through RunFrame; the others step a TweenRig of their own.
 * Halfway values are checked under a linear ease, where they follow from simple proportion.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole difference, not each axis on its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_reach_world_and_local_targets_over_real_frames()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2f);
        var world = engine.CreateObject("world", parent).Transform;
        var local = engine.CreateObject("local", parent).Transform;
        // The parent sits at x 10 with scale 2, so a child's world x is 10 + 2 * local x. World
        // target 14 therefore means local 2, while the sibling's local target must ignore the
        // parent.
        world.DOMove(new Vector3(14, 0, 0), 1f);
        local.DOLocalMove(new Vector3(1, 1, 0), 1f);
        for (int i = 0; i < 60; i++) engine.RunFrame(Engine.FixedFrameTime);
        Near(new Vector3(14, 0, 0), world.Position);
        Near(new Vector3(2, 0, 0), world.LocalPosition);
        Near(new Vector3(1, 1, 0), local.LocalPosition);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        t.Position = new Vector3(0, 0, 5);
        // Both tweens write the same position with different durations. After 0.5 s x is half of 4
        // and y a quarter of 8, so both read 2. A tween that wrote back a whole remembered vector
        // would wipe out the other's progress.
        t.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        t.DOMoveY(8f, 2f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        Near(new Vector3(2, 2, 5), t.Position);
        rig.Steps(3, 0.5f);
        Near(new Vector3(4, 8, 5), t.Position);

        var child = rig.Object("child", t);
        child.DOLocalMoveX(1f, 1f);
        child.DOLocalMoveY(2f, 1f);
        child.DOLocalMoveZ(3f, 1f);
        rig.Step(1f);
        Near(new Vector3(1, 2, 3), child.LocalPosition);
        // The parent stands at z 5, so world z 0 needs a conversion; writing 0 as the local value
        // would leave the child at world 5.
        child.DOMoveZ(0f, 1f);
        rig.Step(1f);
        Assert.Equal(0f, child.Position.Z, 4);
    }

    /// <summary>
    /// Fast reduces the difference to the shorter way, so 350 to 10 turns +20 and 0 to 720 does not
    /// turn at all. FastBeyond360 takes the plain difference, 10 - 350 = -340. With relative set,
    /// the end is itself the turn, which is why Fast keeps 270 instead of going -90.
    /// </summary>
    public static TheoryData<float, float, RotateMode, bool, float> RotationCases() => new()
    {
        // start z, end z, mode, relative, total turn (degrees, + is counter-clockwise)
        { 350f, 10f, RotateMode.Fast, false, 20f },
        { 10f, 350f, RotateMode.Fast, false, -20f },
        { 0f, 720f, RotateMode.Fast, false, 0f },
        { 0f, 720f, RotateMode.FastBeyond360, false, 720f },
        { 350f, 10f, RotateMode.FastBeyond360, false, -340f },
        { 0f, 270f, RotateMode.Fast, true, 270f },
        { 30f, -450f, RotateMode.FastBeyond360, true, -450f },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void Rotations_take_the_way_their_mode_says(float start, float end, RotateMode mode, bool relative, float turn)
    {
        var rig = new TweenRig();
        var t = rig.Object();
        t.EulerAngles = new Vector3(0, 0, start);
        t.DORotate(new Vector3(0, 0, end), 1f, mode).SetEase(Ease.Linear).SetRelative(relative);
        float total = 0f, previous = t.EulerAngles.Z;
        // Eight samples keep the largest case at 720 / 8 = 90 degrees a step. DeltaAngle can only
        // tell the direction of steps under 180, so fewer samples could hide a turn the wrong way.
        for (int i = 0; i < 8; i++)
        {
            rig.Step(1f / 8f);
            float z = t.EulerAngles.Z;
            float step = MathX.DeltaAngle(previous, z);
            Assert.Equal(turn / 8f, step, 0.01f); // steady, one way
            total += step;
            previous = z;
        }
        Assert.Equal(turn, total, 0.01f);
    }

    [Fact]
    public void Local_and_quaternion_rotations()
    {
        var rig = new TweenRig();
        var parent = rig.Object("parent");
        parent.EulerAngles = new Vector3(0, 0, 90);
        var child = rig.Object("child", parent);
        child.DOLocalRotate(new Vector3(0, 0, 45), 1f);
        var q = rig.Object("q");
        q.EulerAngles = new Vector3(0, 0, 350);
        q.DORotateQuaternion(MathX.Euler(0, 0, 10), 1f).SetEase(Ease.Linear);
        rig.Step(0.25f);
        Assert.Equal(355f, q.EulerAngles.Z, 0.01f); // quaternions go the shortest way too
        rig.Step(0.75f);
        // The world angle is the parent's 90 plus the local 45.
        Assert.Equal(135f, child.EulerAngles.Z, 0.01f);
        Assert.Equal(45f, child.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(10f, q.EulerAngles.Z, 0.01f);

        var spin = rig.Object("spin");
        // Each incremental loop starts where the last one ended; a Restart loop would show 45
        // degrees at the same moment.
        spin.DOLocalRotateQuaternion(MathX.Euler(0, 0, 90), 1f).SetLoops(4, LoopType.Incremental).SetEase(Ease.Linear);
        rig.Steps(5, 0.5f); // 2.5 loops: 225 degrees
        Assert.Equal(225f, spin.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void Scale_by_vector_and_by_number()
    {
        var rig = new TweenRig();
        var a = rig.Object("a");
        var b = rig.Object("b");
        a.DOScale(new Vector3(2, 3, 4), 1f).SetEase(Ease.Linear);
        b.DOScale(3f, 1f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        // The objects start at scale one, so halfway is 1 + (target - 1) / 2 on each axis. The
        // plain number 3 counts for all three axes and gives 2.
        Near(new Vector3(1.5f, 2f, 2.5f), a.LocalScale);
        Near(new Vector3(2f), b.LocalScale);
        rig.Step(0.5f);
        Assert.Equal(new Vector3(2, 3, 4), a.LocalScale);
        Assert.Equal(new Vector3(3f), b.LocalScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_scale_swings_and_lands_exactly_on_the_start_scale(float elasticity)
    {
        var rig = new TweenRig();
        var t = rig.Object();
        var start = new Vector3(1f, 2f, 1f);
        t.LocalScale = start;
        t.DOPunchScale(new Vector3(0.5f), 0.5f, 10, elasticity);
        float most = 0f, least = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Step(Engine.FixedFrameTime);
            float d = t.LocalScale.X - start.X;
            most = Math.Max(most, d);
            least = Math.Min(least, d);
            Assert.Equal(d, t.LocalScale.Z - start.Z, 5); // along the punch only
        }
        Assert.Equal(start, t.LocalScale);
        Assert.True(most > 0.25f, $"swing {most}");
        // With elasticity 0 the scale never drops below its start; with 1 it must swing back by
        // more than 0.1.
        if (elasticity == 0f) Assert.Equal(0f, least, 5);
        else Assert.True(least < -0.1f, $"swing back {least}");
    }

    [Fact]
    public void Punch_position_lands_exactly_on_the_start_position()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        t.LocalPosition = new Vector3(0.3f, -1.7f, 0f);
        t.DOPunchPosition(new Vector3(0, 1, 0), 0.4f, vibrato: 6);
        bool moved = false;
        // The peak is watched on the way because the end equals the start, and a punch that did
        // nothing would otherwise pass. The limit -1.5 is 0.2 above the start.
        for (int i = 0; i < 24; i++) { rig.Step(Engine.FixedFrameTime); moved |= t.LocalPosition.Y > -1.5f; }
        Assert.True(moved);
        // Neither 0.3 nor -1.7 has an exact binary form, so adding and removing an offset could
        // miss slightly; this demands the start value itself.
        Assert.Equal(new Vector3(0.3f, -1.7f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Path_runs_through_the_points_at_constant_speed()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        // lengths 1 then 3: a quarter of the time reaches the corner
        t.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f).SetEase(Ease.Linear);
        // The array leaves out the first point, which is the object's own position. An eighth of
        // the total length 4 is 0.5 along the first leg.
        rig.Step(0.125f);
        Near(new Vector3(0.5f, 0, 0), t.Position);
        rig.Step(0.125f);
        Near(new Vector3(1, 0, 0), t.Position);
        rig.Step(0.375f);
        Near(new Vector3(1, 1.5f, 0), t.Position);
        rig.Step(0.375f);
        Assert.Equal(new Vector3(1, 3, 0), t.Position);
    }

    [Fact]
    public void Local_and_relative_paths()
    {
        var rig = new TweenRig();
        var parent = rig.Object("parent");
        parent.Position = new Vector3(5, 5, 0);
        var child = rig.Object("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.DOLocalPath(new[] { new Vector3(1, 2, 0) }, 1f);
        var rel = rig.Object("rel");
        rel.Position = new Vector3(2, 2, 0);
        // Relative points are all offsets from the start and do not chain: (2, 2) + (1, 1) ends at
        // (3, 3), where chained steps would end at (4, 3).
        rel.DOPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, 1f).SetRelative();
        rig.Step(1f);
        Assert.Equal(new Vector3(1, 2, 0), child.LocalPosition);
        Near(new Vector3(3, 3, 0), rel.Position);
    }

    [Fact]
    public void Shake_stays_within_its_strength_and_ends_where_it_began()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        var start = new Vector3(1, 2, 3);
        t.LocalPosition = start;
        t.DOShakePosition(0.5f, new Vector3(0.4f, 0.2f, 0f), vibrato: 20);
        float reach = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Step(Engine.FixedFrameTime);
            var d = t.LocalPosition - start;
            // The extra 0.0001 allows for rounding when the start is subtracted again. Z has
            // strength 0 and may not move at all.
            Assert.InRange(Math.Abs(d.X), 0f, 0.4001f);
            Assert.InRange(Math.Abs(d.Y), 0f, 0.2001f);
            Assert.Equal(0f, d.Z);
            reach = Math.Max(reach, Math.Abs(d.X));
        }
        Assert.True(reach > 0.1f);
        Assert.Equal(start, t.LocalPosition);
    }

    [Fact]
    public void Shakes_repeat_exactly_for_the_same_calls()
    {
        // Each run builds a new rig, so equal results mean the shake depends on neither the clock
        // nor anything left from an earlier run. Ten steps of 0.02 s end at 0.2 s, inside the 0.3
        // s shake.
        static float[] Run()
        {
            var rig = new TweenRig();
            var t = rig.Object();
            t.DOShakePosition(0.3f);
            var xs = new float[10];
            for (int i = 0; i < xs.Length; i++) { rig.Step(0.02f); xs[i] = t.LocalPosition.X; }
            return xs;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Field_of_view_and_getter_setter_tweens_of_each_kind()
    {
        var rig = new TweenRig();
        var cam = rig.Engine.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.DOFieldOfView(30f, 1f).SetEase(Ease.Linear);

        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        var color = Color.Black;
        var faded = new Color(1, 0, 0, 1);
        var q = Quaternion.Identity;
        var tw = rig.Tweens;
        tw.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        tw.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        tw.DOColor(() => color, c => color = c, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        tw.DOFade(() => faded, c => faded = c, 0f, 1f).SetEase(Ease.Linear);
        tw.To(() => q, v => q = v, MathX.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);
        rig.Step(0.5f);
        Assert.Equal(45f, cam.FieldOfView, 4);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector3(1, 2, 3), v3);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        Assert.Equal(45f, MathX.ToEuler(q).Z, 0.01f);
        Assert.Equal(0.5f, faded.A, 4);
        // a fade moves alpha only: a colour change made meanwhile is kept
        faded = faded with { G = 1f };
        rig.Step(0.5f);
        Assert.Equal(new Color(1, 1, 0, 0), faded);
        Assert.Equal(30f, cam.FieldOfView);
    }

    [Fact]
    public void Extension_tweens_target_their_transform_and_camera()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        var cam = t.GameObject.AddComponent<Camera>();
        Assert.Same(t, t.DOMove(Vector3.One, 1f).Target);
        Assert.Same(t, t.DOPath(new[] { Vector3.One }, 1f).Target);
        Assert.Same(t, t.DOPunchScale(Vector3.One, 1f).Target);
        Assert.Same(cam, cam.DOFieldOfView(10f, 1f).Target);
        // The count of four includes the field-of-view tween, although its target is the camera:
        // killing through the transform also reaches tweens of the object's other components. No
        // step has run yet, so tweens can be found from creation on.
        Assert.Equal(4, t.DOKill());
    }
}
