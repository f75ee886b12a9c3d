/*
 * Drives DynamicGraphicsQuality with frames of chosen length, so a slow or fast machine is
 * simulated without waiting in real time. Rig builds an engine with a camera and the quality
 * component, runs a few frames to settle it and then counts its callbacks. The tests feed it
 * frames through Run or RunFrame and read back the quality level. With the default settings a
 * decision falls about every 20 simulated seconds, and the run lengths are chosen around that.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Feedback;

/// <summary>The quality adapting to a simulated frame rate: the engine's frames are given any length.</summary>
public class GraphicsQualityTests
{
    sealed class Rig
    {
        public readonly Engine Engine = new(1);
        public readonly DynamicGraphicsQuality Quality;
        public readonly CameraRenderOptions Options;
        /// <summary>
        /// Counts calls of the quality callback, not changes of level: a slow interval at the
        /// lowest level adds one although the level stays.
        /// </summary>
        public int Decisions;

        public Rig(int refreshRate = 60, int startLevel = 3, Action<DynamicGraphicsQuality>? configure = null)
        {
            // This is shared static state, and the newest rig takes it over, so finish with one
            // rig before building the next.
            GameContext.Engine = Engine;
            // The display rate and the starting level are set before the component exists, since
            // it takes its target and the level to restore from them.
            Engine.Settings.RefreshRate = refreshRate;
            Engine.Settings.QualityLevel = startLevel;
            Options = Engine.CreateObject("Camera").AddComponent<CameraRenderOptions>();
            Quality = Engine.CreateObject("Quality").AddComponent<DynamicGraphicsQuality>(q =>
            {
                q._cameraDepth = Options;
                configure?.Invoke(q);
            });
            Quality._qualityChangeCallback.AddListener(() => Decisions++);
            Engine.RunFrame(1f / 60f);
            Engine.RunFrame(1f / 60f);
            Engine.RunFrame(1f / 60f);
            Engine.RunFrame(1f / 60f);
            Engine.RunFrame(1f / 60f);
            // Whatever was reported during the five settling frames is left out of the tests'
            // counts.
            Decisions = 0;
        }

        public int Level => Engine.Settings.QualityLevel;

        /// <summary>Runs for the seconds given at the frame rate given.</summary>
        public void Run(float fps, float seconds)
        {
            // Rounded to whole frames, for example 30 fps for 19.5 s gives 585 frames of 1/30 s.
            int frames = (int)MathF.Round(fps * seconds);
            for (int i = 0; i < frames; i++) Engine.RunFrame(1f / fps);
        }
    }

    /// <summary>
    /// Rates up to 90 are kept, 120 and 144 are halved to 60 and 72, and a display that reports 0
    /// gets 60.
    /// </summary>
    [Theory]
    [InlineData(60, 60)]
    [InlineData(50, 50)]
    [InlineData(120, 60)]
    [InlineData(90, 90)]
    [InlineData(144, 72)]
    [InlineData(0, 60)]
    public void The_target_follows_the_display_and_vertical_sync_goes_off(int refresh, int target)
    {
        var rig = new Rig(refresh);
        Assert.Equal(target, rig.Quality.ActualTargetFrameRate);
        Assert.Equal(target, rig.Engine.Settings.TargetFrameRate);
        Assert.Equal(0, rig.Engine.Settings.VSyncCount);
        Assert.True(rig.Quality.IsRunning);
    }

    [Fact]
    public void A_slow_machine_steps_down_one_level_an_interval_to_the_floor_and_back_up_when_it_is_fast_again()
    {
        var rig = new Rig();
        // Ends just short of the first 20 s interval, so nothing may change yet; the extra second
        // then crosses it and lowers the level by one.
        rig.Run(30f, 19.5f);
        Assert.Equal(3, rig.Level);
        rig.Run(30f, 1f);
        Assert.Equal(2, rig.Level);
        Assert.True(rig.Options.RenderOutlines);
        Assert.Equal(0.8f, rig.Engine.Settings.ParticleDensity);
        rig.Run(30f, 20f);
        Assert.Equal(1, rig.Level);
        Assert.False(rig.Options.RenderOutlines);
        Assert.Equal(0.6f, rig.Engine.Settings.ParticleDensity);
        // At the floor a slow interval changes nothing but is still a decision.
        rig.Run(30f, 20f);
        Assert.Equal(1, rig.Level);
        Assert.Equal(3, rig.Decisions);

        rig.Run(60f, 20f);
        Assert.Equal(2, rig.Level);
        Assert.True(rig.Options.RenderOutlines);
        rig.Run(60f, 20f);
        rig.Run(60f, 20f);
        Assert.Equal(3, rig.Level);
    }

    [Theory]
    [InlineData(50, 2)]
    [InlineData(49, 1)]
    [InlineData(51, 3)]
    public void At_the_margin_fifty_holds_forty_nine_lowers_fifty_one_raises(int fps, int expected)
    {
        // Starting at level 2 leaves room for a step either way, so holding is told apart from
        // being stopped at an end.
        var rig = new Rig(startLevel: 2);
        // Frames a hair longer than 1/fps, so each 2 s window closes on exactly 2 fps frames.
        float dt = 1f / fps * 1.0001f;
        // Just over 20 s of frames, enough to close one interval and far too few for a second.
        for (int i = 0; i < fps * 20 + 5; i++) rig.Engine.RunFrame(dt);
        Assert.Equal(expected, rig.Level);
        // Exactly on the margin no step is even tried.
        Assert.Equal(fps == 50 ? 0 : 1, rig.Decisions);
    }

    [Fact]
    public void Without_a_full_measuring_window_in_an_interval_nothing_is_decided_and_a_paused_one_measures_nothing()
    {
        // A 30 s window cannot fill within a 20 s interval, so even 20 fps leads to no decision.
        var rig = new Rig(configure: q => q._frameRateCountDuration = 30f);
        rig.Run(20f, 25f);
        Assert.Equal((3, 0), (rig.Level, rig.Decisions));

        var paused = new Rig();
        paused.Quality.PauseAdaptive();
        // 45 s would hold two full intervals, enough to reach level 1 if the pause were ignored.
        paused.Run(20f, 45f);
        Assert.Equal((3, 0), (paused.Level, paused.Decisions));
    }

    [Fact]
    public void Destroying_it_puts_back_the_starting_level()
    {
        var rig = new Rig();
        // Two slow intervals take the level from 3 to 1, so the return to 3 can only come from
        // destroying the component.
        rig.Run(30f, 41f);
        Assert.Equal(1, rig.Level);
        Component.Destroy(rig.Quality.GameObject);
        rig.Engine.RunFrame(1f / 60f);
        Assert.Equal(3, rig.Level);
    }
}
