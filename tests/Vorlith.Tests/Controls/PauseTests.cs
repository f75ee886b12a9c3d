/*
 * Drives the pause overlay through a running cannon scenario in which keys and window focus are
 * set by hand. Ready swaps the engine's key source for a TestKeys, and from then on a test changes
 * its sample and runs frames so that the game reads it. Pause finds the live menu, and Shoot puts
 * a ball in flight for the test that freezes one. Input takes effect only when frames run, so the
 * order of key change, frames and assertion matters throughout. The focus test that replays a
 * written input script boots its own harness instead of using Ready.
 */
using System.Numerics;
using Vorlith.Platform;
using Vorlith.Tests.Cannon;

namespace Vorlith.Tests.Controls;

/// <summary>Keys and focus a scenario sets by hand, as the window's keyboard would give them.</summary>
internal sealed class TestKeys : IKeySource
{
    /// <summary>
    /// Returned for whatever frame is asked, so a key set here stays down over any number of frames
    /// until a test changes it.
    /// </summary>
    public KeySample State = KeySample.Idle;
    public KeySample Sample(long frame) => State;

    /// <summary>
    /// Assigns a new sample built from the current one, so calls add up: a later Hold starts from
    /// what earlier ones left.
    /// </summary>
    public void Hold(Key key, bool down = true) => State = State.With(key, down);

    /// <summary>Down for one frame, up the next.</summary>
    public void Tap(GameHarness h, Key key)
    {
        // The press needs a frame of its own, because a key set and cleared between two frames
        // would never be sampled. The second frame shows the game the key up, so the next Tap
        // counts as a new press. A Tap therefore costs two frames, which matters wherever frames
        // are counted.
        Hold(key);
        h.RunFrames(1);
        Hold(key, false);
        h.RunFrames(1);
    }
}

/// <summary>The pause overlay: what stops, what goes on, and that Esc never quits on its own.</summary>
public class PauseTests
{
    /// <summary>
    /// The scenario is handed over undisposed, so each caller takes it into a using variable.
    /// </summary>
    static (CannonScenario S, TestKeys Keys) Ready()
    {
        var s = CannonScenario.Ready();
        var keys = new TestKeys();
        s.Engine.Input.KeySource = keys;
        return (s, keys);
    }

    /// <summary>
    /// Looks the menu up on each call instead of keeping it, so it also finds the menu that exists
    /// after a level reload.
    /// </summary>
    static PauseMenu Pause(CannonScenario s) => s.Engine.Scenes.FindFirstObjectByType<PauseMenu>()!;

    /// <summary>Aims at the first cloud jelly and lets go; the ball is in flight after a few frames.</summary>
    static Transform Shoot(CannonScenario s)
    {
        // The ball reference is taken between press and release, while it is still the one in the
        // cannon, so the caller can follow this ball after it leaves.
        var target = s.Level.spawnedJellies[0];
        s.Press(s.AimAt(target.Transform.Position, 500f));
        var ball = s.Cannon.CannonBall!;
        s.Release(4);
        return ball;
    }

    [Fact]
    public void Pause_freezes_a_flying_shot_for_300_frames_and_resume_lets_it_land()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var ball = Shoot(s);
        keys.Tap(s.H, Key.Escape);
        Assert.True(Pause(s).IsPaused);
        Assert.Equal(true, (bool?)s.H.Dump()["paused"]);
        // Position, velocity, frame count and time are taken after the tap has finished, so its
        // two frames are not part of the 300 compared below.
        var at = ball.Position;
        var body = ball.GameObject.GetComponent<RigidBody>()!;
        var speed = body.Velocity;
        // Without this check a ball already at rest would pass the freeze assertions for nothing.
        Assert.True(speed.Length() > 1f, "the ball is flying");
        long frame = s.Engine.Time.FrameCount;
        double time = s.Engine.Time.Time;

        s.H.RunFrames(300);

        Assert.Equal(at, ball.Position);
        Assert.Equal(speed, body.Velocity);
        Assert.Equal(time, s.Engine.Time.Time);
        // Frames go on being counted while game time stands still. This proves that the 300 frames
        // really ran and that the freeze comes from the pause.
        Assert.Equal(frame + 300, s.Engine.Time.FrameCount);
        Assert.Equal(0, s.Count("OnShootingCompleted"));

        keys.Tap(s.H, Key.Escape);
        Assert.False(Pause(s).IsPaused);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.H.RunFrames(2);
        Assert.NotEqual(at, ball.Position);
        s.H.RunUntil(() => s.Count("OnShootingCompleted") == 1, 1200);
        Assert.Equal(EGameState.Started, s.H.State);
        // The state machine never left Started: a second game start would re-run the level's start.
        Assert.Equal(1, s.H.StateChanges.Count(c => c == "Started"));
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_waits_for_the_player()
    {
        var (s, keys) = Ready();
        using var _ = s;
        keys.State = keys.State with { Focused = false };
        s.H.RunFrames(1);
        Assert.True(Pause(s).IsPaused);
        keys.State = keys.State with { Focused = true };
        // Thirty frames with the focus back show that only a key press resumes, not the focus
        // itself.
        s.H.RunFrames(30);
        Assert.True(Pause(s).IsPaused);
        keys.Tap(s.H, Key.P);
        Assert.False(Pause(s).IsPaused);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_plays_on_until_it_gets_it_and_loses_it()
    {
        // A virtual screen without a window manager never gives the window the focus.
        using var h = GameHarness.Boot(input: "1 focus lost\n400 focus gained\n500 focus lost\n");
        // Each script line is a frame number and an event. After 399 frames only the loss at frame
        // 1 has played, and it must not pause because no focus came before it. A further 100
        // frames reach 499, past the gain at 400, and one more plays the loss at 500, which does
        // pause.
        h.RunFrames(399);
        var pause = h.Engine.Scenes.FindFirstObjectByType<PauseMenu>()!;
        Assert.False(pause.IsPaused);
        h.RunFrames(100);
        Assert.False(pause.IsPaused);
        h.RunFrames(1);
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void Esc_opens_the_overlay_and_quitting_asks_first()
    {
        var (s, keys) = Ready();
        using var _ = s;
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(20);
        Assert.True(Pause(s).IsPaused);
        Assert.False(s.Engine.QuitRequested);
        foreach (var name in new[] { "Resume", "Restart", "LevelMenu", "PauseSettings", "Quit" })
            Assert.True(s.H.FindButton(name) is { Interactable: true }, name);

        s.H.Press("Quit");
        Assert.False(s.Engine.QuitRequested);
        Assert.True(Pause(s).IsAskingToQuit);
        // The question takes the place of the choices, so Resume can't be found while it is open.
        Assert.Null(s.H.FindButton("Resume"));
        // Esc on the question goes back to the choices, not out of the game.
        keys.Tap(s.H, Key.Escape);
        Assert.True(Pause(s).IsPaused);
        Assert.False(Pause(s).IsAskingToQuit);

        s.H.Press("Quit");
        s.H.Press("QuitConfirm");
        Assert.True(s.Engine.QuitRequested);
    }

    [Fact]
    public void While_paused_a_drag_in_the_play_field_neither_aims_nor_shoots()
    {
        var (s, keys) = Ready();
        using var _ = s;
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(20);
        var target = s.Level.spawnedJellies[0];
        // Beside the card, inside the aiming area: only the dim is there.
        var point = s.AimAt(target.Transform.Position, 500f) with { X = 12f };
        // Press and release both happen while paused. The checks after resuming then show that the
        // drag was dropped, not stored up and fired later.
        s.Press(point, 3);
        Assert.False(s.Cannon.IsAiming);
        s.Release(3);
        Assert.Equal(0, s.Count("OnShoot"));
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(3);
        Assert.Equal(0, s.Count("OnShoot"));
        Assert.True(s.Cannon.cannonActive);
    }

    [Fact]
    public void An_aim_held_when_the_game_pauses_is_cancelled_not_shot()
    {
        var (s, keys) = Ready();
        using var _ = s;
        var target = s.Level.spawnedJellies[0];
        s.Press(s.AimAt(target.Transform.Position, 500f));
        Assert.True(s.Cannon.CanShoot);
        keys.Tap(s.H, Key.Escape);
        // The aiming line is already empty while the press is still held, so it is the pause that
        // cancels the aim and not the release that follows.
        Assert.Equal(0, s.Line.PositionCount);
        s.Release(3);
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(30);
        Assert.Equal(0, s.Count("OnShoot"));
        // The next aim works as ever.
        s.Press(s.AimAt(target.Transform.Position, 500f));
        s.Release();
        Assert.Equal(1, s.Count("OnShoot"));
    }

    [Fact]
    public void Restart_from_the_overlay_reloads_the_same_level_running()
    {
        var (s, keys) = Ready();
        using var _ = s;
        int index = s.H.LevelManager.levelIndex;
        var oldLevel = s.Level;
        keys.Tap(s.H, Key.Escape);
        s.H.RunFrames(20);
        s.H.Press("Restart");
        // Time runs at normal speed right after the press, before the reload is waited for.
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        // The old level has to be gone first. Its cannon could otherwise satisfy the next wait
        // before the new level exists.
        s.H.RunUntil(() => oldLevel.IsDestroyed, 600);
        // The null checks cover the frames of the reload in which no references or cannon are set.
        s.H.RunUntil(() => GlobalReferences.Instance?.cannonHandler is { cannonActive: true }, 900);
        Assert.Equal(index, s.H.LevelManager.levelIndex);
        Assert.False(Pause(s).IsPaused);
    }
}
