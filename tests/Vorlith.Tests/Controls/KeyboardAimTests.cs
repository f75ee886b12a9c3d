/*
 * Drives a booted game with simulated keys and gamepad input, then checks the recorded trace, the
 * cannon and the menu selection. TestKeys replaces the engine's key source: Hold only sets the
 * state of a key, so the test runs the frames itself, while Tap is handed the harness to play the
 * press out. The aiming tests read the angle and pointer position from KeyboardAim and count
 * OnShoot events, which discards raise as well as shots. The menu tests follow the selection in
 * KeyboardNavigator, which decides what Enter presses.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Controls;

/// <summary>Aiming, shooting and discarding by keys, through the same gesture and button paths as the mouse.</summary>
public class KeyboardAimTests
{
    static (CannonScenario S, TestKeys Keys) Ready(CannonLevel? level = null)
    {
        var s = CannonScenario.Ready(level);
        var keys = new TestKeys();
        s.Engine.Input.KeySource = keys;
        return (s, keys);
    }

    static KeyboardAim Aim(CannonScenario s) => s.Engine.Scenes.FindFirstObjectByType<KeyboardAim>()!;

    /// <summary>
    /// Each line holds frame, event, state and arguments, so two runs match only if the same events
    /// fall on the same frames. Missing arguments count as an empty list.
    /// </summary>
    static string[] Lines(GameHarness h) =>
        h.Trace.Select(t => $"{t.Frame} {t.Record.Event} {t.Record.State} {string.Join(",", t.Record.Args ?? Array.Empty<object?>())}").ToArray();

    [Fact]
    public void A_shot_aimed_by_keys_gives_the_same_trace_as_the_mouse_dragged_to_the_same_angle()
    {
        const int turnFrames = 20;
        string[] byKeys;
        string dumpByKeys;
        Vector2 tap, end;
        var (s, keys) = Ready();
        // The key run is disposed before the mouse run boots; what the comparison needs is kept as
        // strings and two points.
        using (s)
        {
            var aim = Aim(s);
            // The pointer position for angle 0 is where the mouse run will press.
            tap = aim.WindowPointAt(0f);
            keys.Hold(Key.Right);
            s.H.RunFrames(turnFrames);
            keys.Hold(Key.Right, false);
            Assert.True(aim.IsAiming && s.Cannon.IsAiming);
            Assert.True(s.Line.PositionCount >= 2, "the aim line shows while aiming by keys");
            // 20 frames at 60 a second are a third of a second, so a turn speed of 75 degrees a
            // second gives 25 degrees.
            Assert.Equal(ControlsScene.TurnSpeed * turnFrames / 60f, aim.Angle, 3);
            // Read before Space ends the aim; the mouse run drags to this point.
            end = aim.PointerWindowPosition;
            keys.Tap(s.H, Key.Space);
            Assert.Equal(1, s.Count("OnShoot"));
            s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
            s.H.RunFrames(60);
            byKeys = Lines(s.H);
            dumpByKeys = s.H.Dump().ToJsonString();
        }

        using var m = CannonScenario.Ready();
        m.Press(tap);
        // One frame fewer than the key was held, as the press before it takes up the other. The
        // trace lines include frame numbers, so the two gestures must last equally long.
        m.Move(end, turnFrames - 1);
        m.Release(2);
        m.H.RunUntil(() => m.Count("OnShootingCompleted") == 1, 1200);
        m.H.RunFrames(60);
        Assert.Equal(byKeys, Lines(m.H));
        // Where every jelly came to rest, too: the same shot, not only the same events.
        Assert.Equal(dumpByKeys, m.H.Dump().ToJsonString());
    }

    [Fact]
    public void Shift_turns_finely_and_the_aim_stops_short_of_the_cancel_line()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var aim = Aim(s);
        keys.Hold(Key.LeftShift);
        keys.Hold(Key.A);
        s.H.RunFrames(30);
        Assert.Equal(-ControlsScene.FineTurnSpeed * 30 / 60f, aim.Angle, 3);
        keys.Hold(Key.LeftShift, false);
        // Left is still held, now at full speed, for four seconds: long enough to run into the
        // limit, so the checks below see the aim stopped there.
        s.H.RunFrames(240);
        Assert.True(aim.Angle >= -ControlsScene.MaxAimAngle - 1e-3f);
        // CancelLineY counts up from the bottom of the screen while window Y counts down from the
        // top, so it is flipped before comparing.
        float cancel = s.Engine.Screen.Height - s.Cannon.CancelLineY();
        Assert.True(aim.PointerWindowPosition.Y < cancel, "the pointer stays above the cancel line");
        Assert.True(s.Cannon.IsAiming && s.Cannon.CanShoot);
        Assert.Equal(0, s.Count("OnShoot"));
    }

    [Fact]
    public void The_gamepad_aims_with_its_stick_finely_when_tilted_a_little_and_shoots_with_A()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var aim = Aim(s);
        keys.Hold(Key.PadRight);
        // PadFine is a key of its own held beside PadRight, so letting go of it alone changes the
        // speed in mid-turn: 30 fine frames and 6 full ones add up below.
        keys.Hold(Key.PadFine);
        s.H.RunFrames(30);
        Assert.Equal(ControlsScene.FineTurnSpeed * 30 / 60f, aim.Angle, 3);
        keys.Hold(Key.PadFine, false);
        s.H.RunFrames(6);
        Assert.Equal((ControlsScene.FineTurnSpeed * 30 + ControlsScene.TurnSpeed * 6) / 60f, aim.Angle, 3);
        keys.Hold(Key.PadRight, false);
        keys.Tap(s.H, Key.PadA);
        Assert.Equal(1, s.Count("OnShoot"));
    }

    [Fact]
    public void Space_without_turning_shoots_where_the_cannon_points()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var up = s.Cannon.Transform.Up;
        keys.Tap(s.H, Key.Space);
        s.H.RunFrames(1);
        Assert.Equal(1, s.Count("OnShoot"));
        // A dot product above 0.9999 leaves room for a turn of less than one degree.
        Assert.True(Vector3.Dot(up, s.Cannon.Transform.Up) > 0.9999f);
    }

    [Fact]
    public void X_and_Backspace_press_the_discard_button_as_a_click_would()
    {
        var (s, keys) = Ready();
        using var _ = s;
        keys.Tap(s.H, Key.X);
        s.H.RunFrames(10);
        // A first argument of true marks an OnShoot as a discard, which tells it from an ordinary
        // shot.
        Assert.Single(s.H.Trace, t => t.Record.Event == "OnShoot" && (bool)t.Record.Args![0]! == true);
        // Discarding is blocked for a while after a discard, for the key as for the button.
        keys.Tap(s.H, Key.Backspace);
        s.H.RunFrames(10);
        // The total is still 1, so the second key press neither discarded nor shot.
        Assert.Equal(1, s.Count("OnShoot"));
        // Waits for both the permission to discard and a ball in the cannon, so the next press has
        // to work.
        s.H.RunUntil(() => s.Cannon.CanDiscard && s.Cannon.CannonBall != null, 300);
        keys.Tap(s.H, Key.Backspace);
        s.H.RunFrames(10);
        Assert.Equal(2, s.H.Trace.Count(t => t.Record.Event == "OnShoot" && (bool)t.Record.Args![0]! == true));
    }

    [Fact]
    public void H_presses_the_hint_button()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var hint = s.Engine.Scenes.FindFirstObjectByType<Vorlith.Autoplay.AimHint>()!;
        // Off at the start, so the hint seen later is one that came on after the key press.
        Assert.False(hint.IsShowing);
        keys.Tap(s.H, Key.H);
        // Within a second: long before the idle hint would come on its own.
        s.H.RunUntil(() => hint.IsShowing, 60);
    }

    [Fact]
    public void Keys_do_nothing_to_the_cannon_while_the_mouse_aims_or_the_game_is_paused()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var target = s.Level.spawnedJellies[0];
        s.Press(s.AimAt(target.Transform.Position, 500f));
        // Taken once the mouse press has turned the cannon, so any later difference would come
        // from the key.
        var rotation = s.Cannon.Transform.Rotation;
        keys.Hold(Key.Right);
        s.H.RunFrames(10);
        keys.Hold(Key.Right, false);
        Assert.Equal(rotation, s.Cannon.Transform.Rotation);
        s.Release();
        Assert.Equal(1, s.Count("OnShoot"));

        // Waits until the cannon can be used again, so that the pause is what stops Space and X
        // below; either would add an OnShoot.
        s.H.RunUntil(() => s.Cannon.cannonActive, 1500);
        keys.Tap(s.H, Key.Escape);
        keys.Tap(s.H, Key.Space);
        keys.Tap(s.H, Key.X);
        Assert.Equal(1, s.Count("OnShoot"));
    }
}

/// <summary>Menus by keys: Tab and the arrows walk the buttons a click could reach, Enter presses.</summary>
public class KeyboardMenuTests
{
    [Fact]
    public void Tab_walks_the_pause_choices_and_Enter_presses_the_highlighted_one()
    {
        var s = CannonScenario.Ready();
        using var _ = s;
        var keys = new TestKeys();
        s.Engine.Input.KeySource = keys;
        var nav = s.Engine.Scenes.FindFirstObjectByType<KeyboardNavigator>()!;
        Assert.Null(nav.Selected);
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(15);
        keys.Tap(s.H, Key.Tab);
        Assert.Equal("Resume", nav.Selected?.Name);
        keys.Tap(s.H, Key.Down);
        Assert.Equal("Restart", nav.Selected?.Name);
        // Up from Restart gives Resume, and up again wraps round to the last choice, Quit.
        keys.Tap(s.H, Key.Up);
        keys.Tap(s.H, Key.Up);
        Assert.Equal("Quit", nav.Selected?.Name);
        keys.Tap(s.H, Key.Enter);
        Assert.True(s.Engine.Scenes.FindFirstObjectByType<PauseMenu>()!.IsAskingToQuit);
        Assert.False(s.Engine.QuitRequested);
        // The gameplay buttons under the dim are not in the walk.
        for (int i = 0; i < 4; i++)
        {
            keys.Tap(s.H, Key.Tab);
            // Resume or Restart turning up would fail here as well, so the walk has to stay with
            // the quit question.
            Assert.StartsWith("Quit", nav.Selected?.Name);
        }
    }

    [Fact]
    public void The_level_menu_plays_by_Enter()
    {
        using var h = GameHarness.Boot(level: 2);
        var keys = new TestKeys();
        h.Engine.Input.KeySource = keys;
        // Once the loading cover has gone, as for a click.
        h.RunUntil(() => KeyboardButtons.Find(h.Engine, UiScene.PlayButtonName) != null, 900);
        var nav = h.Engine.Scenes.FindFirstObjectByType<KeyboardNavigator>()!;
        // Nothing is highlighted yet, so the first Enter only selects the play button; the second
        // one presses it.
        keys.Tap(h, Key.Enter);
        Assert.Equal(UiScene.PlayButtonName, nav.Selected?.Name);
        keys.Tap(h, Key.Enter);
        h.RunUntil(() => h.State == EGameState.Started, 600);
        Assert.Equal("GameplayUI", (string?)h.Dump()["uiState"]);
    }
}
