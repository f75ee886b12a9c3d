/*
 * Starts tweens on labels, cameras, animators and the time scale, steps a private engine through a
 * stretch of game time and checks the values on the way and at the end. The helpers under test are
 * static and take no engine, so GameContext.Engine must be set before they are called. A second
 * class checks the pointer-over-UI query with a scripted press.
 */
using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests;

public class TweenExtensionsTests
{
    readonly Engine _engine = new(3);

    public TweenExtensionsTests() => GameContext.Engine = _engine;

    void Run(float seconds)
    {
        // Rounding keeps a product that lands just below a whole number from losing a frame: 0.1
        // seconds is 6 frames.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) _engine.RunFrame(Engine.FixedFrameTime);
    }

    [Fact]
    public void NumberChange_CountsUp_AndEndsOnTheFinalText()
    {
        var label = _engine.CreateObject("Label").AddComponent<TextLabel>();
        int updates = 0, completes = 0;
        label.NumberChangeAnimation(0, 10, true, 0.2f, Ease.Linear, "x", "!", () => completes++, () => updates++);
        Run(0.1f);
        // Halfway through a linear 0.2 second count from 0 to 10 the value is 5, set between the
        // prefix and the suffix.
        Assert.Equal("x5!", label.Text);
        Run(0.2f);
        Assert.Equal("x10!", label.Text);
        Assert.Equal(1, completes);
        // The 0.2 seconds span 12 frames, so a floor of 10 leaves room for how the first and last
        // frames are counted.
        Assert.True(updates >= 10);
    }

    [Fact]
    public void NumberChange_FromThreeToThree_WritesThreeAndCompletesOnce()
    {
        var label = _engine.CreateObject("Label").AddComponent<TextLabel>();
        int completes = 0;
        label.NumberChangeAnimation(3, 3, true, 0.2f, Ease.Linear, onCompleteCallback: () => completes++);
        Run(0.5f);
        Assert.Equal("3", label.Text);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Whole numbers round halves away from zero, so 2.5 gives 3 and -2.5 gives -3, and a small
    /// negative keeps its sign as -0. Otherwise two decimals are written, with 0.125 rounding up to
    /// 0.13.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true, "3")]
    [InlineData(-2.5f, true, "-3")]
    [InlineData(0.4f, true, "0")]
    [InlineData(-0.4f, true, "-0")]
    [InlineData(1023.4f, true, "1023")]
    [InlineData(1023.5f, true, "1024")]
    [InlineData(5000.5f, true, "5001")]
    [InlineData(1234.5f, false, "1234.50")]
    [InlineData(0.125f, false, "0.13")]
    public void Numbers_AreWholeOrTwoDecimals_WithoutSeparators(float value, bool integer, string text) =>
        Assert.Equal(text, LabelExtensions.FormatNumber(value, integer));

    [Fact]
    public void TimeScale_RunsOnRealTime_AndTheNewCallStopsTheOld()
    {
        _engine.Time.TimeScale = 1f;
        Utils.ChangeTimeScale(0f, 0.5f, 0f);
        Run(0.5f);
        Assert.Equal(0f, _engine.Time.TimeScale);
        Assert.Equal(0f, _engine.Time.FixedDeltaTime);

        Utils.ChangeTimeScale(1f, 1f, 0f);   // would reach 1 after a second
        // This starts from a time scale of 0, where a tween driven by scaled time would never
        // move. After a quarter second the next call replaces it. The 1.5 seconds that follow run
        // past the end of the replaced tween, so it would have pulled the scale to 1 had it kept
        // running.
        Run(0.25f);
        Utils.ChangeTimeScale(0.5f, 0.25f, 0f);
        Run(1.5f);
        Assert.Equal(0.5f, _engine.Time.TimeScale, 3);
        // The fixed step follows the time scale: 0 at scale 0 and 0.01 at scale 0.5.
        Assert.Equal(0.01f, _engine.Time.FixedDeltaTime, 4);
    }

    [Fact]
    public void Shake_EndsExactlyAtTheStartingRotation()
    {
        var cam = _engine.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalEulerAngles = new Vector3(10f, 20f, 5f);
        var rest = cam.Transform.LocalRotation;
        cam.Shake(new Vector3(0f, 0f, 1f), 3f);
        // No frame has run yet, so the shake must already turn the camera inside the call.
        Assert.NotEqual(rest, cam.Transform.LocalRotation);
        Run(0.3f);
        // The comparison has no tolerance: the end must put back the very same rotation, not one
        // that is merely close after rounding.
        Assert.Equal(rest, cam.Transform.LocalRotation);
    }

    [Fact]
    public void ChangeFov_AndSpeed_ReachTheirTargets()
    {
        var go = _engine.CreateObject("Cam");
        var cam = go.AddComponent<Camera>();
        var animator = go.AddComponent<Animator>();
        cam.ChangeFOV(70f, 0.5f);
        animator.ChangeSpeed(2f, 0.5f);
        Run(0.6f);
        Assert.Equal(70f, cam.FieldOfView, 3);
        Assert.Equal(2f, animator.Speed, 3);
    }
}

public class PointerOnUiTests
{
    [Theory]
    [InlineData(5, null, true)]        // "UI" is layer 5
    [InlineData(0, null, false)]
    [InlineData(0, "Default", true)]
    [InlineData(5, "NoSuchLayer", false)]
    public void AnswersFromTheElementsUnderThePointer(int panelLayer, string? askedLayer, bool expected)
    {
        var engine = new Engine(1);
        GameContext.Engine = engine;
        var canvas = RectTransform.Create(engine, "Canvas").GameObject.AddComponent<Canvas>();
        var rt = RectTransform.Create(engine, "Panel", canvas.Transform);
        // Anchors at opposite corners with no extra size stretch the panel over the whole canvas,
        // so the press at 270, 480 lands on it.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.GameObject.AddComponent<Image>();
        rt.GameObject.Layer = panelLayer;
        engine.Input.Source = ScriptedPointerSource.Parse("1 down 270 480\n");
        // The scripted press belongs to frame 1, so one frame must run before the query can see
        // the pointer.
        engine.RunFrame(Engine.FixedFrameTime);
        // A null layer name stands for the overload without arguments, which counts just elements
        // on the UI layer. An unknown name matches nothing, even with a panel under the pointer.
        Assert.Equal(expected, askedLayer == null ? Utils.IsPointerOnUI() : Utils.IsPointerOnUI(askedLayer));
    }
}
