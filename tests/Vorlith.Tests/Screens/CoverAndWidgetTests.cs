/*
 * Drives the cover, the loading readout and the progress bar by hand, on engines that hold little
 * more than the objects each one needs. Cover and Bar build those objects, set the component's
 * fields in the AddComponent callback and return what the tests read; Run advances time and Level
 * reads how far a cover has come. The builders also point the shared GameContext at their new
 * engine, so an engine must be built before its component is used. Tween checks stop at exact
 * frame counts, which ties them to the fixed frame time.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Screens;

/// <summary>The cover, the loading readout and the level progress bar as components on a bare engine.</summary>
public class CoverAndWidgetTests
{
    /// <summary>
    /// The expected values rest on sixty frames to the second: a 0.5 s tween takes 30 frames.
    /// </summary>
    const float Dt = Engine.FixedFrameTime;

    static (Engine Engine, TransitionScreen Cover, Image Image) Cover(TransitionType type)
    {
        var engine = new Engine();
        GameContext.Engine = engine;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = RectTransform.Create(engine, "Panel", canvas.Transform);
        var image = panel.GameObject.AddComponent<Image>(i => i.Color = Color.Black.WithAlpha(0f));
        panel.GameObject.SetActive(false);
        // The component sits on an object of its own, not under the panel, so hiding the panel
        // leaves the cover active.
        var cover = engine.CreateObject("Cover").AddComponent<TransitionScreen>(t =>
        {
            t._type = type;
            t._transitionPanel = panel.GameObject;
            t._transitionImage = image;
        });
        return (engine, cover, image);
    }

    static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(Dt);
    }

    /// <summary>
    /// Gives both types one scale, 0 for uncovered and 1 for fully covered: the fade is read from
    /// the image's alpha, the zoom from its x scale.
    /// </summary>
    static float Level(TransitionType type, Image image) => type == TransitionType.Fade ? image.Color.A : image.Transform.LocalScale.X;

    [Theory]
    [InlineData(TransitionType.Fade)]
    [InlineData(TransitionType.Zoom)]
    public void Cover_RisesLinearly_ThenCallsBackOnce_Uncover_FallsAndHidesThePanel(TransitionType type)
    {
        var (engine, cover, image) = Cover(type);
        int covered = 0, uncovered = 0;
        cover.StartTransition(0.5f, () => covered++);
        Assert.True(cover.IsCovering);
        Run(engine, 15);
        Assert.Equal(0.5f, Level(type, image), 3);
        // After 29 of the 30 frames the callback must still be waiting; the next single frame
        // completes the tween and fires it.
        Run(engine, 14);
        Assert.Equal(0, covered);
        Run(engine, 1);
        Assert.Equal(1, covered);
        Assert.Equal(1f, Level(type, image), 4);

        // The delay holds the zoom only; the fade starts at once.
        cover.StopTransition(0.5f, 0.25f, () => uncovered++);
        // These 15 frames last 0.25 s: the fade is halfway down at 0.5, while the zoom has only
        // used up its delay and still stands at 1.
        Run(engine, 15);
        Assert.Equal(type == TransitionType.Fade ? 0.5f : 1f, Level(type, image), 3);
        // This makes 45 frames, 0.75 s, which is the 0.25 s delay plus the 0.5 s tween, so the
        // zoom has just finished too.
        Run(engine, 30);
        Assert.Equal(1, uncovered);
        Assert.False(cover.IsCovering);
        Assert.Equal(0f, Level(type, image), 4);
        // Another half second shows that neither callback fires twice.
        Run(engine, 30);
        Assert.Equal((1, 1), (covered, uncovered));
    }

    [Fact]
    public void CoverStartedAgain_DropsTheFirstCallback()
    {
        var (engine, cover, _) = Cover(TransitionType.Fade);
        int first = 0, second = 0;
        cover.StartTransition(0.5f, () => first++);
        Run(engine, 10);
        // The restart comes 10 frames into a 30-frame cover, and the 60 frames after it would be
        // enough for both callbacks if the first were still alive.
        cover.StartTransition(0.5f, () => second++);
        Run(engine, 60);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void AnUnknownCoverType_ShowsThePanel_AndNeverCallsBack()
    {
        // The value 7 stands for neither fade nor zoom. IsCovering must still hold after
        // StopTransition, and neither call may report completion.
        var (engine, cover, _) = Cover((TransitionType)7);
        int calls = 0;
        cover.StartTransition(0.2f, () => calls++);
        cover.StopTransition(0.2f, 0f, () => calls++);
        Run(engine, 60);
        Assert.True(cover.IsCovering);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The fraction is cut, not rounded: 0.899 gives 89. As a float 0.29 lies slightly below 0.29,
    /// so widening it to double before multiplying and truncating would show 28. Input outside 0 to
    /// 1 is clamped, as -0.5 and 3 show.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading 0%")]
    [InlineData(0.45f, "Loading 45%")]
    [InlineData(0.29f, "Loading 29%")]
    [InlineData(0.899f, "Loading 89%")]
    [InlineData(0.999f, "Loading 99%")]
    [InlineData(1f, "Loading 100%")]
    [InlineData(-0.5f, "Loading 0%")]
    [InlineData(3f, "Loading 100%")]
    public void LoadingText_IsAWholeTruncatedPercentage(float progress, string text) =>
        Assert.Equal(text, SceneLoader.ProgressText(progress));

    [Fact]
    public void WithoutTheBar_TheSpinnerTurnsOnceInThreeSeconds_AndStopsWhenHidden()
    {
        var engine = new Engine();
        GameContext.Engine = engine;
        var group = engine.CreateObject("Loading");
        var circle = engine.CreateObject("Circle", group.Transform);
        var arc = engine.CreateObject("Arc", circle.Transform);
        // Both start hidden, so the ActiveInHierarchy check passes only if the loader switches on
        // the circle and the group above it.
        group.SetActive(false);
        circle.SetActive(false);
        var loader = engine.CreateObject("Loader").AddComponent<SceneLoader>(s =>
        {
            s._showProgress = false;
            s._loadingGroup = group;
            s._loadingCircle = circle;
            s._progressCircle = arc.Transform;
        });

        try
        {
            loader.EnableProgressVisuals();
            Assert.True(circle.ActiveInHierarchy);
            // 90 frames are 1.5 s, half of the three-second turn; a full turn counts as -359.5
            // degrees, so -179.75 is expected.
            Run(engine, 90);
            Assert.InRange(Angle(arc.Transform), -359.5f / 2f - 0.05f, -359.5f / 2f + 0.05f); // halfway: linear

            loader.DisableProgressVisuals();
            float stopped = Angle(arc.Transform);
            // Half a second more would move a running spinner by about 60 degrees, so an unchanged
            // angle proves the tween was stopped.
            Run(engine, 30);
            Assert.False(group.ActiveSelf);
            Assert.Equal(stopped, Angle(arc.Transform), 3);
        }
        finally
        {
            engine.Quit(); // the loader is a single instance: leave none behind for the next test
        }
    }

    /// <summary>The turn about z in degrees, signed, from the local rotation.</summary>
    static float Angle(Transform t)
    {
        // A turn about z alone keeps the sine and cosine of half its angle in Z and W, so doubling
        // the arctangent restores the angle. The result means nothing for turns about other axes.
        var q = t.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    static (Engine, LevelProgressBar, Slider) Bar(bool withNext, string prefix)
    {
        var engine = new Engine();
        GameContext.Engine = engine;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var slider = RectTransform.Create(engine, "Slider", canvas.Transform).GameObject.AddComponent<Slider>();
        var current = engine.CreateObject("Current", canvas.Transform).AddComponent<TextLabel>();
        // Without a next label the field stays null, and the bar has to work with the current
        // level's label alone.
        var next = withNext ? engine.CreateObject("Next", canvas.Transform).AddComponent<TextLabel>() : null;
        var bar = engine.CreateObject("Bar", canvas.Transform).AddComponent<LevelProgressBar>(b =>
        {
            b._progressSlider = slider;
            b._currentLevelNumber = current;
            b._nextLevelNumber = next;
            b._levelNumberPrefix = prefix;
        });
        return (engine, bar, slider);
    }

    [Theory]
    [InlineData(5, "", true, "5", "6")]
    [InlineData(1, "Lv ", true, "Lv 1", "Lv 2")]
    [InlineData(9, "", false, "9", null)]
    public void ProgressBar_NamesThisLevelAndTheNext_AndEmpties(int level, string prefix, bool withNext, string current, string? next)
    {
        var (_, bar, slider) = Bar(withNext, prefix);
        // A value other than zero beforehand makes the emptying visible.
        slider.Value = 0.7f;
        bar.InitProgressBar(level);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(current, bar._currentLevelNumber!.Text);
        Assert.Equal(next, bar._nextLevelNumber?.Text);
    }

    [Fact]
    public void ProgressBar_MovesOnlyOnceAllowed_AndFullStopsFurtherUpdates()
    {
        var (engine, bar, slider) = Bar(true, "");
        // No range has been set yet, so this update must be ignored; SetProgressBarValues below is
        // what lets updates through.
        bar.UpdateProgressBar(0.5f);
        Run(engine, 10);
        Assert.Equal(0f, slider.Value);

        bar.SetProgressBarValues(0f, 10f);
        bar.UpdateProgressBar(4f);
        Run(engine, 3);
        Assert.Equal(2f, slider.Value, 3); // halfway through the 0.1 s linear tween
        Run(engine, 10);
        Assert.Equal(4f, slider.Value, 3);

        // FULL takes the slider to the top of its range, here 10, and closes the bar to updates,
        // so the later 3 changes nothing.
        bar.UpdateProgressBar(LevelProgressBar.FULL);
        Run(engine, 10);
        Assert.Equal(10f, slider.Value, 3);
        Assert.False(bar.CanUpdateProgressBar);
        bar.UpdateProgressBar(3f);
        Run(engine, 10);
        Assert.Equal(10f, slider.Value, 3);
    }

    /// <summary>
    /// Amounts carry no group separator and no padding zeros, yet keep a real fraction: 1200 stays
    /// 1200 and 12.5 stays 12.5.
    /// </summary>
    [Theory]
    [InlineData(50.0, "50")]
    [InlineData(0.0, "0")]
    [InlineData(12.5, "12.5")]
    [InlineData(1200.0, "1200")]
    public void EndScreenAmount_IsAPlainNumber(double coins, string text) =>
        Assert.Equal(text, LevelEndScreenBase.FormatAmount(coins));
}
