/*
 * Runs the gameplay overlay's target strip inside a ready cannon scenario and reads its badges
 * back through the global references. Each test builds a scenario first, because the strip is
 * looked up through shared state that the scenario fills, and disposes it at the end. Counts are
 * changed by raising the match event or by handing the strip a new target list, and the tests then
 * look at texts, marks, scales and positions. The fly-to tests turn a badge's world point back
 * into screen pixels, while the tooltip tests move a scripted pointer over the badges.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.TargetDisplay;

/// <summary>The gameplay overlay's target strip: its badges, counts, pulses and ticks, and where collected jellies fly.</summary>
public class TargetStripTests
{
    /// <summary>
    /// Each target is an amount followed by a type name. The colours stay the same for all the
    /// tests here, so a level differs from another just by its targets.
    /// </summary>
    static CannonScenario Ready(params (int, string)[] targets) =>
        CannonScenario.Ready(new CannonLevel { Targets = targets, Colours = ["Red", "Blue", "Yellow"] });

    /// <summary>
    /// Looked up afresh at each use, so it follows the scenario now running. Without a ready
    /// scenario the null-forgiving operators hide nothing: the lookup throws.
    /// </summary>
    static UiLevelTarget Strip => GlobalReferences.Instance!.uiLevelTarget!;

    [Fact]
    public void Two_targets_show_two_of_the_four_badges_with_their_colours_and_amounts()
    {
        using var s = Ready((3, "Red"), (2, "Blue"));
        var views = Strip.uiLevelTargetViews;
        Assert.Equal(4, views.Length);
        // Unused badges stay in the array and are switched off, so code that walks the views must
        // check the active flag and not the length.
        Assert.Equal(new[] { true, true, false, false }, views.Select(v => v.GameObject.ActiveSelf).ToArray());
        Assert.Equal("3", views[0]._targetTextField!.Text);
        Assert.Equal("2", views[1]._targetTextField!.Text);
        Assert.Equal(Strip._targetColors[(int)JellyTypes.Red], views[0]._targetImages!.Color);
        Assert.Equal(Strip._targetColors[(int)JellyTypes.Blue], views[1]._targetImages!.Color);
        // The strip holds the controller's running array itself.
        Assert.Same(GlobalReferences.Instance!.levelTargetDataController!.levelTargetJellies, Strip.levelTargetJellies);
    }

    [Fact]
    public void A_collected_stack_counts_down_with_a_pulse_and_the_last_one_shows_the_tick()
    {
        using var s = Ready((2, "Red"), (2, "Blue"));
        var badge = Strip.uiLevelTargetViews[0];

        GameEvents.Instance!.OnMatched.Invoke((int)JellyTypes.Red, 1);
        Assert.Equal("1", badge._targetTextField!.Text);
        // The three samples fall after 3, 15 and 35 frames: in the shrink, in the growth and at
        // rest. The last one compares exactly, so the pulse has to finish by landing on a scale of
        // one, not near it.
        s.H.RunFrames(3);
        Assert.True(badge.Transform.LocalScale.X < 1f, "the pulse shrinks first");
        s.H.RunFrames(12);
        Assert.True(badge.Transform.LocalScale.X > 1f, "then grows");
        s.H.RunFrames(20);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);

        // The second match takes Red from 1 to 0, which swaps the number for the tick. Blue still
        // stands at 2 and must keep its number, showing that a match touches just its own badge.
        GameEvents.Instance.OnMatched.Invoke((int)JellyTypes.Red, 1);
        Assert.False(badge._targetTextField.GameObject.ActiveSelf);
        Assert.True(badge._taskCompleteViewImage!.GameObject.ActiveSelf);
        Assert.Same(badge._rightImages, badge.ShownMark);
        Assert.True(Strip.uiLevelTargetViews[1]._targetTextField!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_static_strip_marks_met_targets_with_a_tick_and_open_ones_with_a_cross()
    {
        using var s = Ready((3, "Red"));
        var strip = Strip;
        // Switched off before the update so that the strip judges the list as a finished result:
        // amount 0 gives the tick, amount 2 the cross. The scenario started with one target, so
        // the second badge also has to be switched on by this call.
        strip._autoStart = false;
        strip.UpdateTargets([new Jelly(0, JellyTypes.Red), new Jelly(2, JellyTypes.Blue)]);
        var views = strip.uiLevelTargetViews;
        Assert.Same(views[0]._rightImages, views[0].ShownMark);
        Assert.Same(views[1]._wrongImages, views[1].ShownMark);
        Assert.Equal(views[1]._wrongImages!.Glyph, views[1]._taskCompleteGlyph!.Text);
        Assert.False(views[2].GameObject.ActiveSelf);
    }

    public static TheoryData<string, JellyTypes, int> FlyTo => new()
    {
        // targets as "Type:amount,...", the collected type, the badge it flies to (-1: none)
        { "Red:2,Blue:1", JellyTypes.Red, 0 },
        { "Red:2,Blue:1", JellyTypes.Blue, 1 },
        { "Red:2,Blue:1", JellyTypes.Yellow, -1 },
        { "Red:0,Random:1", JellyTypes.Red, 1 },   // its own target is met: the Random one takes it
        { "Red:0,Blue:1", JellyTypes.Red, -1 },    // met and no Random target: nowhere
        { "Random:0,Red:2", JellyTypes.Red, 0 },   // a Random target listed first wins, even at 0
    };

    [Theory]
    [MemberData(nameof(FlyTo))]
    public void A_collected_jelly_flies_to_the_first_badge_that_takes_it(string targets, JellyTypes collected, int badge)
    {
        // The Red target here just brings a strip to life; SetTargetData replaces it with the
        // row's own list before anything is measured.
        using var s = Ready((3, "Red"));
        // "Red:0,Random:1" becomes Jelly(0, Red) and Jelly(1, Random), in that order. Order
        // matters, since the first badge that accepts the jelly wins. A misspelt type name makes
        // Enum.Parse throw.
        var list = targets.Split(',').Select(t => t.Split(':')).Select(p => new Jelly(int.Parse(p[1]), Enum.Parse<JellyTypes>(p[0]))).ToArray();
        Strip.SetTargetData(list);

        var p = Strip.GetTargetUiPos(collected, UiLevelTarget.FLY_TO_DEPTH);

        // A zero vector is the strip's answer for "no badge", so there is no screen position to
        // compare in that case.
        if (badge < 0)
        {
            Assert.Equal(Vector3.Zero, p);
            return;
        }
        var camera = Camera.Main(s.Engine)!;
        Assert.Equal(camera.Transform.Position.Z + UiLevelTarget.FLY_TO_DEPTH, p.Z, 3);
        // The point is given in world space at a fixed depth before the camera, so projecting it
        // back must land on the centre of the badge, here compared to one decimal of a pixel.
        var onScreen = camera.WorldToScreenPoint(p);
        var rect = Strip.uiLevelTargetViews[badge].GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(rect.X + rect.Width * 0.5f, onScreen.X, 1);
        Assert.Equal(rect.Y + rect.Height * 0.5f, onScreen.Y, 1);
    }

    [Fact]
    public void Once_every_target_is_met_nothing_has_a_badge_to_fly_to()
    {
        using var s = Ready((1, "Red"), (1, "Random"));
        // Both amounts are still 1 when the flag is set by hand, so the zero vectors come from the
        // flag and not from the counts. Even the Random target, which would take Blue, is passed
        // over.
        GlobalReferences.Instance!.levelTargetDataController!.levelTargetCompleted = true;
        Assert.Equal(Vector3.Zero, Strip.GetTargetUiPos(JellyTypes.Red, UiLevelTarget.FLY_TO_DEPTH));
        Assert.Equal(Vector3.Zero, Strip.GetTargetUiPos(JellyTypes.Blue, UiLevelTarget.FLY_TO_DEPTH));
    }

    [Fact]
    public void The_board_sends_collected_jellies_to_the_strips_badges()
    {
        using var s = Ready((3, "Red"));
        Assert.Equal(Strip.GetTargetUiPos(JellyTypes.Red, UiLevelTarget.FLY_TO_DEPTH), JellyDistributer.GetTargetPos(JellyTypes.Red));
        // Two zero vectors would also satisfy the equality above, so this rules out a match in
        // which neither side found a badge.
        Assert.NotEqual(Vector3.Zero, JellyDistributer.GetTargetPos(JellyTypes.Red));
    }

    static void PointAt(CannonScenario s, Vector2 window)
    {
        // The move is stamped with the coming frame, because the current count belongs to a frame
        // already run. The two frames then cover the move itself and one more for whatever reacts
        // to it.
        long next = s.H.Engine.Time.FrameCount + 1;
        s.H.Engine.Input.Source = new ScriptedPointerSource(new[] { new ScriptedPointerSource.Event(next, "move", window) });
        s.H.RunFrames(2);
    }

    /// <summary>
    /// The badge's rectangle is in screen coordinates but the pointer source takes window ones,
    /// hence the conversion.
    /// </summary>
    static Vector2 BadgeCentre(CannonScenario s, int badge) =>
        s.H.Engine.Input.ScreenToWindow(Strip.uiLevelTargetViews[badge]._targetImages!.RectTransform.ScreenRect.Center);

    [Fact]
    public void A_badge_under_the_pointer_says_what_it_counts_and_the_text_follows_the_amount()
    {
        using var s = Ready((3, "Red"), (1, "Blue"));
        var tip = Strip.GetComponent<TargetBadgeTooltip>()!;
        Assert.Null(tip.ShownText);
        Assert.False(tip._card!.ActiveSelf);

        PointAt(s, BadgeCentre(s, 0));
        Assert.Equal("Red: 3 stacks of ten to collect", tip.ShownText);
        Assert.True(tip._card.ActiveInHierarchy);
        Assert.Equal(tip.ShownText, tip._text!.Text);

        // The pointer rests on the badge while the amount drops from 3 to 2, so the text has to be
        // refreshed without any new pointer movement.
        GameEvents.Instance!.OnMatched.Invoke((int)JellyTypes.Red, 1);
        s.H.RunFrames(1);
        Assert.Equal("Red: 2 stacks of ten to collect", tip.ShownText);

        PointAt(s, BadgeCentre(s, 1));
        Assert.Equal("Blue: 1 stack of ten to collect", tip.ShownText);

        // Off the badges (the hidden third badge's place too), the card goes.
        PointAt(s, BadgeCentre(s, 1) + new Vector2(Vorlith.Scenes.CannonScene.BadgeStep, 0f));
        Assert.Null(tip.ShownText);
        Assert.False(tip._card.ActiveSelf);
    }

    /// <summary>
    /// The rows cover the wording's branches: singular at 1 and plural above it, a separate phrase
    /// at 0, and other nouns for locks and stones. Purple is shown to the player as Pink, so the
    /// enum name can't be used as the text.
    /// </summary>
    [Theory]
    [InlineData(JellyTypes.Purple, 1, "Pink: 1 stack of ten to collect")]
    [InlineData(JellyTypes.Random, 4, "Any colour: 4 stacks of ten to collect")]
    [InlineData(JellyTypes.ChainBall, 2, "Locks: 2 to break")]
    [InlineData(JellyTypes.StoneBall, 0, "Stones: all broken")]
    [InlineData(JellyTypes.Blue, 0, "Blue: done")]
    public void Every_kind_of_target_is_worded_for_the_player(JellyTypes type, int amount, string expected) =>
        Assert.Equal(expected, Vorlith.Scenes.CannonScene.DescribeTarget(type, amount));
}
