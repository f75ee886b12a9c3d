/*
 * Runs the screen effects together with a steady stream of floating texts and requires that, once
 * warmed up, they allocate no managed memory at all. The first 600 frames fill pools and lists;
 * the next 600 are measured with the runtime's counter for the current thread. The checks at the
 * end prove that the effects were still busy during the measurement, since idle ones would pass
 * for nothing.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.UiFx;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(nameof(AllocationChecks))]
public class SteadyStateTests : UiFxRig
{
    [Fact]
    public void RunningEffectsAndRecycledFloatingTexts_AllocateNothingPerFrame()
    {
        var camera = MainCamera(new Vector3(0f, 0f, -20f));
        var canvas = RootCanvas();
        var manager = Obj("FloatingTexts", canvas.Transform).AddComponent<FloatingTextManager>(m =>
        {
            m._objectParent = canvas.Transform;
            m._defaultTextTemplate = FloatingTextScene.DefaultTemplate(Engine);
            m._poolSize = 4;
        });
        // So slow that the coin covers about 0.2 units in the 20 seconds of the test and is in
        // flight throughout.
        var coin = Obj("Coin").AddComponent<Move3DObjectToUI>(m => m._speed = 0.01f);
        coin.SetTarget(new Vector3(100f, 100f, 0f), false, "level", true, 1f, 1f, null, true);
        var wisp = Obj("Wisp");
        var trail = wisp.AddComponent<MotionTrail>();
        wisp.AddComponent<InfinityPattern>(p => p._trail = trail);
        Obj("Label").AddComponent<FaceTowardsCamera>();
        var target = Obj("Target");
        target.AddComponent<InfinityPattern>();
        Obj("Follower").AddComponent<CameraFollow>(c => { c.followTarget = target.Transform; c._useLerp = true; });
        var image = RectTransform.Create(Engine, "Sparkle", canvas.Transform).GameObject.AddComponent<Image>();
        image.GameObject.AddComponent<SpriteAnimator>(a =>
        {
            a._targetImage = image;
            a._sprites = new[] { new Sprite("a"), new Sprite("b"), new Sprite("c") };
            // Two frames a picture and a pause of six make a cycle of 12 frames, so the measured
            // half sees many restarts.
            a._speed = 30f;
            a._delay = 0.1f;
        });
        var loop = Obj("Pulse").AddComponent<TweenAnimationManager>(m =>
        {
            m._playOnAwake = true;
            m.tweenSequenceList.Add(new TweenDataHolder
            {
                type = TweenAnimationTypes.Scale, tweenTime = 0.3f, targetVectorValue = new Vector3(1.2f),
                loopCount = -1, loopType = LoopType.Yoyo,
            });
        });

        // The message and both delegates are created once, before measuring, so the test's own
        // loop adds nothing to the count.
        const string message = "+5";
        int completed = 0;
        Action done = () => completed++;
        Action spawnEvery20Frames = () =>
        {
            if (FrameCount % 20 == 0) manager.SpawnFloatingText(new Vector3(270f, 480f, 0f), message, onComplete: done);
        };
        void Run(int frames)
        {
            // The spawn comes before the frame, so the first text starts at frame 0.
            for (int i = 0; i < frames; i++) { spawnEvery20Frames(); Engine.RunFrame(Frame); }
        }

        Run(600);                       // pools, lists and routine slots warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        // Read before the checks, whose own allocations must not count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(coin.IsMovingTowardsTarget);
        Assert.True(trail.PointCount > 10);
        Assert.True(loop.ActiveTween is { IsActive: true });
        // The text from frame 1140 ends on frame 1200, the last one run: 1140 / 20 + 1 = 58. Those
        // from 1160 and 1180 are still out.
        Assert.Equal(58, completed);    // spawned after frames 0, 20, ... 1140; each ends 60 frames later
        var template = FloatingTextScene.DefaultTemplate(Engine);
        // A text lives 60 frames and a new one comes each 20, so three are out at a time and four
        // copies are enough.
        Assert.Equal(4, Engine.Pool.CountInactive(template) + Engine.Pool.CountActive(template));   // the pool never grew
    }
}
