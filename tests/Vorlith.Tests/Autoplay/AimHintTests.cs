using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Tests.Autoplay;

/// <summary>The hint on the real scene: it shows the built-in player's aim, by itself after idling or on the button, and never shoots.</summary>
public class AimHintTests
{
    /// <summary>Boots the level, presses Play, and runs until the cannon is ready and the cloud at rest (as the player waits).</summary>
    static GameHarness ReadyLevel(int level, int seed)
    {
        var h = GameHarness.Boot(seed: seed, level: level);
        try
        {
            h.RunUntil(() => h.FindButton(UiScene.PlayButtonName) is { Interactable: true } || h.State == EGameState.Started, 300);
            h.RunFrames(30);
            if (h.State != EGameState.Started) h.Press(UiScene.PlayButtonName);
            var cannon = () => GlobalReferences.Instance!.cannonHandler!;
            h.RunUntil(() => h.State == EGameState.Started && cannon().cannonActive && cannon().CannonBall != null, 600);
            h.RunUntil(() => h.LevelManager.activeLevel!.spawnedJellies.All(j => j.BallRB!.IsKinematic && !j.IsSettling), 600);
        }
        catch
        {
            h.Dispose();
            throw;
        }
        return h;
    }

    static AimHint Hint(GameHarness h) => h.Engine.Scenes.FindFirstObjectByType<AimHint>()!;

    [Theory]
    [InlineData(3, 11)]
    [InlineData(12, 4)]
    public void The_hint_shows_the_aim_the_player_then_takes(int level, int seed)
    {
        using var h = ReadyLevel(level, seed);
        var hint = Hint(h);
        Assert.False(hint.IsShowing);

        h.Press(HintTuning.BUTTON_NAME);
        h.RunFrames(1);
        Assert.True(hint.IsShowing);
        var line = hint._hintLine!;
        Assert.True(line.GameObject.ActiveSelf);
        var shown = line.Positions.ToArray();
        Vector2 shownAim = hint.ShownPlan.Aim;
        Assert.True(shown.Length >= 2);
        h.RunFrames(30);
        Assert.DoesNotContain("OnShoot", h.Events);

        var player = new AutoPlayer(h.Engine);
        h.Engine.Input.Source = player;
        h.RunUntil(() => player.Stats.Shots + player.Stats.Discards > 0, 300);

        Assert.Equal(1, player.Stats.Shots);
        Assert.Equal(shownAim, player.LastPlan.Aim);
        Assert.Equal(shown, player.LastPlan.Path.Select(p => p with { Z = 0f }).ToArray());
        // The finger took the hint away.
        Assert.False(hint.IsShowing);
    }

    [Fact]
    public void The_hint_comes_by_itself_after_the_idle_seconds_and_goes_with_a_touch()
    {
        using var h = ReadyLevel(3, 11);
        var hint = Hint(h);
        // A tap below the aiming area starts the idle count afresh and aims nothing.
        var pointer = new Cannon.TestPointer { Down = true, Window = new Vector2(60f, 940f) };
        h.Engine.Input.Source = pointer;
        h.RunFrames(1);
        pointer.Down = false;
        h.RunFrames(1);
        Assert.False(hint.IsShowing);

        h.RunFrames((int)((HintTuning.IDLE_SECONDS - 1f) * 60f));
        Assert.False(hint.IsShowing);
        h.RunFrames(2 * 60);
        Assert.True(hint.IsShowing);

        pointer.Window = new Vector2(270f, 600f);
        pointer.Down = true;
        h.RunFrames(1);
        Assert.False(hint.IsShowing);
        Assert.DoesNotContain("OnShoot", h.Events);
    }

    [Fact]
    public void With_nothing_to_show_the_hint_looks_again_after_another_idle_spell_not_every_frame()
    {
        using var h = ReadyLevel(3, 11);
        var hint = Hint(h);
        // No line to draw: no plan can be shown, as when the player would discard.
        hint._hintLine = null;
        int idleFrames = (int)(HintTuning.IDLE_SECONDS * 60f);
        h.RunFrames(idleFrames + 60);
        Assert.False(hint.IsShowing);
        Assert.Equal(1, hint.PlansMade);
        h.RunFrames(idleFrames + 30);
        Assert.Equal(2, hint.PlansMade);

        hint.Request();
        h.RunFrames(1);
        Assert.Equal(3, hint.PlansMade);
    }
}
