/*
 * Tests the screen effects one by one: coins flying to a target, picture animation, the
 * figure-eight mover with its trail, billboards, a follower and a render texture maker. Each test
 * builds its objects in a simulated engine at 60 frames a second, sets fields in the AddComponent
 * lambda, runs a counted number of frames and compares the result with a position or frame worked
 * out by hand. Flights with random parts are held to ranges instead. Setting TimeScale to 0
 * separates work done on real time from work done on game time.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

public class ScreenEffectsTests : UiFxRig
{
    /// <summary>
    /// Frames on which a flight reported its end. One entry means exactly one callback.
    /// </summary>
    readonly List<long> _callbacks = new();
    void Called() => _callbacks.Add(FrameCount);

    /// <summary>
    /// The scale of 2 is set before the component is added, so that is the scale it finds and has
    /// to restore after a flight.
    /// </summary>
    Move2DObjectToUI Coin2D(Vector3 localStart)
    {
        var canvas = RootCanvas();
        var rect = RectTransform.Create(Engine, "Coin", canvas.Transform);
        rect.GameObject.AddComponent<Image>();
        rect.Transform.LocalPosition = localStart;
        rect.Transform.LocalScale = new Vector3(2f);
        return rect.GameObject.AddComponent<Move2DObjectToUI>();
    }

    [Fact]
    public void A2DFlightWithoutBurst_GoesStraightToTheTarget_CallsBackOnce_AndPutsTheScaleBack()
    {
        var coin = Coin2D(new Vector3(-200f, -300f, 0f));
        var start = coin.Transform.LocalPosition;
        var target = new Vector3(300f, 500f, 0f);
        float scaleAtCallback = float.NaN;
        coin.SetTarget(target, false, "level", false, 0.5f, 1.5f, () => { Called(); scaleAtCallback = coin.Transform.LocalScale.X; });
        // The start scale of 0.5 applies at once, before the first frame.
        Assert.Equal(new Vector3(0.5f), coin.Transform.LocalScale);
        // A unit vector, so the length of its cross product with the offset is the distance from
        // the line in canvas units.
        var line = Vector3.Normalize(target - start);
        // The longest flight is 36 frames, so 40 are enough. The loop stops at the callback, and
        // the 60 frames after it would reveal a second one.
        for (int i = 0; i < 40 && _callbacks.Count == 0; i++)
        {
            Frames(1);
            var off = coin.Transform.LocalPosition - start;
            Assert.True(Vector3.Cross(line, off).Length() < 1e-2f, $"off the straight line at {coin.Transform.LocalPosition}");
        }
        Frames(60);
        var frame = Assert.Single(_callbacks);
        Assert.InRange(frame, 18, 36);                    // 0.3 to 0.6 s
        Near(target, coin.Transform.LocalPosition, 1e-3f);
        // The end scale of 1.5 still holds inside the callback; the coin's own scale of 2 comes
        // back only afterwards.
        Assert.Equal(1.5f, scaleAtCallback, 3);
        Assert.Equal(new Vector3(2f), coin.Transform.LocalScale);
        Assert.Equal(new Vector3(2f), coin.OriginalScale);
    }

    [Fact]
    public void A2DFlightWithBurstAndSpin_EndsOnTheTarget_WithinTheDrawnTimes()
    {
        var coin = Coin2D(Vector3.Zero);
        var target = new Vector3(-400f, 800f, 0f);
        coin.SetTarget(target, true, "level", true, 1f, 1f, Called);
        bool spun = false;
        // 80 frames cover the longest case, 36 of burst and 36 of flight.
        for (int i = 0; i < 80; i++)
        {
            Frames(1);
            var p = coin.Transform.LocalPosition;
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.X, -400f - 1e-3f, 250f);      // OutBack overshoots the burst point a little
            var e = coin.Transform.LocalEulerAngles;
            // One turned frame is enough, as the angle may pass through zero or be put back. X and
            // Y must stay at zero, for a flat picture turned about them would look squashed.
            spun |= e.Z != 0f;
            Assert.Equal(0f, e.X);
            Assert.Equal(0f, e.Y);
        }
        var frame = Assert.Single(_callbacks);
        Assert.InRange(frame, 36, 72);                    // burst 0.3-0.6 s, then 0.3-0.6 s
        Assert.True(spun);
        Near(target, coin.Transform.LocalPosition, 1e-3f);
    }

    [Fact]
    public void A3DFlightToAWorldPoint_TravelsAtItsSpeed_AndStopsHalfAUnitShort()
    {
        MainCamera(new Vector3(0f, 0f, -20f));
        var obj = Obj("Coin");
        var mover = obj.AddComponent<Move3DObjectToUI>();
        obj.Transform.LocalScale = new Vector3(0.8f);
        // The last argument says how the target is to be read: false for a world position, true
        // for a screen point, as in the test with the moving camera.
        mover.SetTarget(new Vector3(10f, 0f, 0f), false, "level", false, 1f, 2f, Called, false);
        // 50 units/s is 0.833 a frame: 9.17 after frame 11, the whole way on frame 12
        Frames(11);
        // After frame 11 the coin has 0.83 units left, more than the half unit that counts as
        // arrived, so no callback may have come yet.
        Assert.Empty(_callbacks);
        Near(new Vector3(50f * 11f / 60f, 0f, 0f), obj.Transform.Position, 1e-3f);
        Frames(10);
        Assert.Equal(new long[] { 12 }, _callbacks);
        Assert.False(mover.IsMovingTowardsTarget);
        Assert.Equal(new Vector3(0.8f), obj.Transform.LocalScale);
        // A tween left on the transform would go on changing an object that has already arrived.
        Assert.False(Engine.Tweens.IsTweening(obj.Transform));
    }

    [Fact]
    public void The3DBurst_RunsOnRealTime_AndTheFlightOnGameTime()
    {
        MainCamera(new Vector3(0f, 0f, -20f));
        var obj = Obj("Coin");
        obj.Transform.Position = new Vector3(1f, 2f, 0f);
        var mover = obj.AddComponent<Move3DObjectToUI>();
        mover.SetTarget(new Vector3(0f, -30f, 0f), true, "level", true, 0.5f, 1f, Called, false);
        Assert.Equal(new Vector3(0.5f), obj.Transform.LocalScale);
        // With game time stopped, movement from here on can come only from something that runs on
        // real time.
        Engine.Time.TimeScale = 0f;
        Seconds(0.75f);
        Assert.True(mover.IsMovingTowardsTarget);
        var afterBurst = obj.Transform.Position;
        // The burst ends at a fixed depth of -3 but at a random place around the start, up to 5.5
        // units away on X and Y.
        Assert.Equal(-3f, afterBurst.Z, 4);
        Assert.InRange(afterBurst.X, 1f - 5.5f, 1f + 5.5f);
        Assert.InRange(afterBurst.Y, 2f - 5.5f, 2f + 5.5f);
        Seconds(0.5f);
        Assert.Equal(afterBurst, obj.Transform.Position);   // stopped game, no flight
        Engine.Time.TimeScale = 1f;
        // The farthest burst point, (6.5, 7.5, -3), is about 38 units from the target. At 50 units
        // a second that takes 0.76 s, so one second is enough.
        Seconds(1f);
        Assert.Single(_callbacks);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A3DFlightToAScreenPoint_FollowsThePointWhenTheCameraMoves()
    {
        var camera = MainCamera(new Vector3(0f, 0f, -20f));
        var obj = Obj("Coin");
        var mover = obj.AddComponent<Move3DObjectToUI>(m => m._speed = 40f);
        // The depth of the target is the negative of this value: 50 units in front of the camera,
        // wherever the camera stands.
        Assert.Equal(-50f, mover.CameraZPosition);
        var screenTarget = new Vector3(480f, 900f, 0f);
        mover.SetTarget(screenTarget, false, "level", false, 1f, 1f, Called, true);
        Frames(5);
        Near(camera.ScreenToWorldPoint(new Vector3(480f, 900f, 50f)), mover.TargetPosition);

        // Moved in mid-flight. A world target worked out once in SetTarget would now lie under a
        // different point of the screen.
        camera.Transform.Position = new Vector3(6f, -4f, -20f);
        Frames(120);
        Assert.Single(_callbacks);
        // Worked out again from the camera's new place; the value from before the move no longer
        // applies.
        var goal = camera.ScreenToWorldPoint(new Vector3(480f, 900f, 50f));
        Near(goal, mover.TargetPosition);
        // Arrival counts from half a unit away, so the coin may stop a little off the goal, and a
        // few pixels off on the screen.
        Assert.True(Vector3.Distance(goal, obj.Transform.Position) < 0.5f);
        var onScreen = camera.WorldToScreenPoint(obj.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(480f, 900f), new Vector2(onScreen.X, onScreen.Y)) < 15f, $"landed at {onScreen}");
    }

    [Fact]
    public void ThePictureAnimator_StartsAtARandomPicture_ThenCyclesFromTheFirstAfterEachPause()
    {
        var image = Obj("Sparkle").AddComponent<Image>();
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite("s" + i)).ToArray();
        var renderer = Obj("World sparkle").AddComponent<SpriteRenderer>();
        var animator = image.GameObject.AddComponent<SpriteAnimator>(a =>
        {
            a._targetImage = image;
            a._targetRenderer = renderer;
            a._sprites = sprites;
            a._speed = 10f;     // 6 frames a picture
            a._delay = 0.5f;    // 30 frames
        });
        // The start is random, so the timetable below is built from whatever picture was drawn.
        int first = animator.CurrentIndex;

        // Each picture shows for 6 frames; after the last the pause adds 30 frames; later cycles start at 0.
        var changes = new List<(int Frame, int Index)>();
        // With a start at 2 the list is (0, 2), (6, 3), then after the pause (42, 0), (48, 1),
        // (54, 2), (60, 3), then (96, 0) and so on. No entry is made for the pause, so the last
        // picture counts as shown until it ends.
        int at = 0;
        for (int i = first; i < 4; i++, at += 6) changes.Add((at, i));
        while (at <= 150)
        {
            at += 30;
            for (int i = 0; i < 4; i++, at += 6) changes.Add((at, i));
        }
        // Frame 0 is checked before anything has run, as the first picture must be up from the
        // start.
        for (int f = 0; f <= 150; f++)
        {
            if (f > 0) Frames(1);
            // The list is in frame order, so the last entry not later than f is the picture on
            // show.
            int expected = changes.Last(c => c.Frame <= f).Index;
            Assert.True(expected == animator.CurrentIndex, $"frame {f}: expected picture {expected}, shown {animator.CurrentIndex}");
            Assert.Same(sprites[expected], image.Sprite);
            Assert.Same(sprites[expected], renderer.Sprite);
        }

        // Switching the object off must leave the current picture in place, not clear it or move
        // on.
        image.GameObject.SetActive(false);
        var held = image.Sprite;
        Frames(30);
        Assert.Same(held, image.Sprite);
    }

    [Fact]
    public void PictureAnimators_DrawTheirStartingPictures()
    {
        var sprites = Enumerable.Range(0, 4).Select(i => new Sprite("s" + i)).ToArray();
        var starts = Enumerable.Range(0, 8)
            .Select(i => Obj("Sparkle" + i).AddComponent<SpriteAnimator>(a => a._sprites = sprites).CurrentIndex)
            .ToList();
        Assert.All(starts, s => Assert.InRange(s, 0, 3));
        // If the draws are even and independent, eight equal starts out of four pictures come up
        // once in 4^7 = 16384 runs.
        Assert.True(starts.Distinct().Count() > 1, string.Join(",", starts));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void APictureAnimatorWithoutPictures_OnlyWaits(float delay)
    {
        var image = Obj("Empty").AddComponent<Image>();
        var animator = image.GameObject.AddComponent<SpriteAnimator>(a => { a._targetImage = image; a._delay = delay; });
        // The zero delay is the hard case: a loop with no pictures and no wait that did not give
        // up the frame would never let this call return.
        Frames(120);
        Assert.Equal(-1, animator.CurrentIndex);
        Assert.Null(image.Sprite);
        // The routine is still alive after 120 frames; having nothing to show does not end it.
        Assert.Equal(1, Engine.Routines.RunningCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(19)]
    [InlineData(60)]
    [InlineData(151)]
    public void TheFigureEight_FollowsItsCurveAboutTheStart(int frames)
    {
        var obj = Obj("Wisp");
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        obj.AddComponent<InfinityPattern>();
        Frames(frames);
        // Y swings twice as fast as X, which makes the eight. At 19 frames 5t is about a quarter
        // turn, so Y is near its low point of 1; at 151 frames 2.5t is about a full turn, and the
        // object is back near its start.
        float t = (float)Engine.Time.TimeSinceLevelLoad;
        Near(new Vector3(1f + 3f * MathF.Sin(2.5f * t), 2f - MathF.Sin(5f * t), 3f), obj.Transform.LocalPosition, 1e-4f);
    }

    [Fact]
    public void TheFigureEight_EmptiesItsTrailOnEnable_ForATenthOfARealSecond()
    {
        var obj = Obj("Wisp");
        var trail = obj.AddComponent<MotionTrail>(t => t.time = 0.5f);
        obj.AddComponent<InfinityPattern>(p => p._trail = trail);
        Seconds(1f);
        // Half a second is 30 frames, which gives 31 points when both ends count.
        Assert.InRange(trail.PointCount, 20, 31);           // at most the last half second of frames
        Assert.Equal(trail.PointCount, obj.GetComponent<LineRenderer>()!.PositionCount);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0, trail.PointCount);
        // While the time is negative the trail holds no points, so no streak is drawn from the old
        // place to the new one.
        Assert.Equal(-1f, trail.time);
        Engine.Time.TimeScale = 0f;                          // the wait runs on real time
        // A tenth of a second is six frames: five must leave the time at -1, the sixth brings 0.5
        // back.
        Frames(5);
        Assert.Equal(-1f, trail.time);
        Assert.Equal(0, trail.PointCount);
        Frames(1);
        Assert.Equal(0.5f, trail.time);
        Engine.Time.TimeScale = 1f;
        Seconds(0.25f);
        Assert.InRange(trail.PointCount, 10, 16);

        obj.SetActive(false);                                // off again before the time came back
        obj.SetActive(true);
        obj.SetActive(false);
        // This enable finds the time still at -1. If it took that as the value to restore, the
        // trail would stay empty for good; 0.5 has to survive.
        obj.SetActive(true);
        Seconds(0.2f);
        Assert.Equal(0.5f, trail.time);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 3f, 0f)]
    [InlineData(-4f, -6f, 10f)]
    public void ABillboard_TurnsAwayFromTheCamera_AndStaysUpright(float x, float y, float z)
    {
        MainCamera(new Vector3(0f, 1f, -20f));
        var obj = Obj("Label");
        obj.Transform.Position = new Vector3(x, y, z);
        obj.AddComponent<FaceTowardsCamera>();
        Frames(1);
        var t = obj.Transform;
        // Forward points from the camera to the object, so the label looks the same way as the
        // viewer and its text is not mirrored.
        Near(Vector3.Normalize(t.Position - new Vector3(0f, 1f, -20f)), t.Forward, 1e-4f);
        Assert.Equal(0f, t.Right.Y, 4);                    // no roll
        // Needed next to the roll check, because a label standing on its head also has a level
        // right axis.
        Assert.True(t.Up.Y > 0f);
    }

    [Fact]
    public void ABillboardWithARoot_MirrorsTheRootsAngles_WithXAndZSwapped()
    {
        MainCamera(new Vector3(0f, 0f, -20f));
        var root = Obj("Root");
        root.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        var obj = Obj("Label");
        obj.AddComponent<FaceTowardsCamera>(f => { f._rootTransform = root.Transform; f._loopType = UpdateLoopType.Update; });
        Frames(1);
        // The root's (10, 20, 30) becomes (-30, -20, -10): negated, with X and Z changing places.
        // The camera has no part in it.
        var expected = MathX.Euler(-30f, -20f, -10f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.99999f);
    }

    // Both under a parent at (100, 0, 0): the follower at local (0, 5, -10), the target at the origin, so the
    // offset is (0, 5, -10). The target then moves to local (3, 4, 5), world (103, 4, 5). Expected positions
    // are world ones, or local ones in local mode.
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, false, UpdateLoopType.LateUpdate, 103f, 9f, -5f)]
    [InlineData(1f, 0f, 1f, 0f, false, UpdateLoopType.LateUpdate, 103f, 0f, -5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, false, UpdateLoopType.Update, 51.5f, 4.5f, -2.5f)]
    [InlineData(1f, 1f, 1f, 6f, false, UpdateLoopType.LateUpdate, 100.3f, 5.4f, -9.5f)]   // a tenth of the way in one frame
    [InlineData(1f, 1f, 1f, 0f, true, UpdateLoopType.LateUpdate, 3f, 9f, -5f)]
    [InlineData(1f, 0f, 1f, 0f, true, UpdateLoopType.Update, 3f, 0f, -5f)]
    public void TheFollower_KeepsItsOffset_ScaledAxisByAxis(float rx, float ry, float rz, float lerpSpeed, bool local,
        UpdateLoopType loop, float ex, float ey, float ez)
    {
        var space = Obj("Space");
        space.Transform.Position = new Vector3(100f, 0f, 0f);
        var target = Obj("Target", space.Transform);
        var follower = Obj("Follower", space.Transform);
        follower.Transform.LocalPosition = new Vector3(0f, 5f, -10f);
        var follow = follower.AddComponent<CameraFollow>(c =>
        {
            c.followTarget = target.Transform;
            c.localMode = local;
            c._useLerp = lerpSpeed > 0f;
            c._lerpSpeed = lerpSpeed;
            c._loopType = loop;
        });
        // The ratios are set after the component is added but before the first frame. Equal ones
        // go through SetFollowRatios, so both ways of setting them are covered.
        if (rx == ry && ry == rz) follow.SetFollowRatios(rx);
        else { follow._xFollowRatio = rx; follow._yFollowRatio = ry; follow._zFollowRatio = rz; }
        Engine.Time.TimeScale = 0f;     // frame 1 runs Start only: no time passes, no physics step
        // The offset is taken in this frame. Moving the target any earlier would put the move into
        // the offset, and the follower would seem to stand still.
        Frames(1);
        Assert.Equal(new Vector3(0f, 5f, -10f), follow.Offset);
        Engine.Time.TimeScale = 1f;
        target.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        Frames(1);
        // The ratio multiplies target plus offset: (103, 9, -5) at 0.5 gives (51.5, 4.5, -2.5),
        // and a ratio of 0 puts that axis at 0 instead of leaving it alone. With a lerp speed of
        // 6, one frame covers 6 / 60 = 0.1 of the way from (100, 5, -10).
        Near(new Vector3(ex, ey, ez), local ? follower.Transform.LocalPosition : follower.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(UpdateLoopType.Update, true)]
    [InlineData(UpdateLoopType.LateUpdate, true)]
    [InlineData(UpdateLoopType.FixedUpdate, false)]
    public void TheFollower_WorksAtItsChosenTime(UpdateLoopType loop, bool movesWithoutAPhysicsStep)
    {
        var target = Obj("Target");
        var follower = Obj("Follower");
        follower.AddComponent<CameraFollow>(c => { c.followTarget = target.Transform; c._loopType = loop; });
        // Both objects start at the origin, so the offset is zero and the follower's height should
        // simply equal the target's.
        Engine.Time.TimeScale = 0f;     // no physics steps at all
        Frames(1);
        target.Transform.Position = new Vector3(0f, 2f, 0f);
        Frames(1);
        Assert.Equal(movesWithoutAPhysicsStep ? 2f : 0f, follower.Transform.Position.Y);
        Engine.Time.TimeScale = 1f;
        // Two frames of running time, enough for the physics loop to have stepped, so the
        // FixedUpdate case catches up as well.
        Frames(2);
        Assert.Equal(2f, follower.Transform.Position.Y);
    }

    [Theory]
    [InlineData(true, 64, 64, true, 540, 960, LogLevel.Info)]
    [InlineData(false, 256, 128, true, 256, 128, LogLevel.Info)]
    [InlineData(false, 256, 128, false, 256, 128, LogLevel.Warning)]
    [InlineData(false, 0, 128, true, 0, 0, LogLevel.Error)]
    [InlineData(false, 256, 9000, true, 0, 0, LogLevel.Error)]
    public void TheRenderTexture_IsMadeForTheCamera_AndShownOnEveryRawImage(bool matchScreen, int w, int h, bool withCamera,
        int expectedW, int expectedH, LogLevel worst)
    {
        var camera = Obj("Preview camera").AddComponent<Camera>();
        var canvas = RootCanvas();
        var a = RectTransform.Create(Engine, "A", canvas.Transform).GameObject.AddComponent<RawImage>();
        var b = RectTransform.Create(Engine, "B", canvas.Transform).GameObject.AddComponent<RawImage>();
        var creator = Obj("Preview").AddComponent<RenderTextureCreator>(r =>
        {
            r._sourceRenderTexture = new RenderTexture("Preview", 32, 32);
            // Without a camera the texture is still made and shown, with a warning; a bad size is
            // an error and nothing is made.
            r._sourceCamera = withCamera ? camera : null;
            r._resolution = new Resolution(w, h);
            r._matchScreenRes = matchScreen;
            // The empty slot in the middle must be skipped without stopping b from getting its
            // picture, and it is gone from the array afterwards.
            r._targetRawImages = new RawImage?[] { a, null, b };
        });
        var lines = Log.Lines.Where(l => l.Message.Contains("<b>[RenderTextureCreator]</b>")).ToList();
        Assert.Equal(Log.Lines.Count, lines.Count);
        // Max finds the most serious line because the levels rise with severity.
        Assert.Equal(worst, lines.Max(l => l.Level));
        if (expectedW == 0)
        {
            Assert.Null(creator.CreatedTexture);
            Assert.Null(camera.TargetTexture);
            Assert.Null(a.Texture);
            return;
        }
        var texture = creator.CreatedTexture!;
        // Matching the screen overrides the 64 by 64 that was asked for and gives the rig's 540 by
        // 960.
        Assert.Equal((expectedW, expectedH), (texture.Width, texture.Height));
        // In the case without a camera the object exists but was not handed over, so it must be
        // left untouched.
        Assert.Same(withCamera ? texture : null, camera.TargetTexture);
        Assert.Same(texture, a.Texture);
        Assert.Same(texture, b.Texture);
        Assert.Equal(2, creator._targetRawImages.Length);
        Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Message.Contains("Created render texture"));
    }
}
