/*
 * Boots the game through GameHarness, steps it a few frames and checks what start-up leaves
 * behind, how GameState turns a state change into events, and which constants other code relies
 * on. Each test boots its own harness and disposes it at the end. The tests then read the game
 * through the harness and through the static Instance properties, which are usable only after
 * Boot.
 */
using Vorlith.Platform;

namespace Vorlith.Tests;

public class StartUpTests
{
    [Fact]
    public void FreshStart_PassesLoadingLoadedStarted_StoresHapticSwitch_AndBuildsLevelOne()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(10);

        // Level 1 opens straight into play: entering the gameplay overlay starts it.
        Assert.Equal(new[] { "Loading", "Loaded", "Started" }, h.StateChanges.ToArray());
        Assert.Equal(EGameState.Started, h.State);
        // Both halves matter: the key must have been stored during start-up, and its value must be
        // true.
        Assert.True(h.Engine.Store.TryGetBool("HapticEnabled", out var haptic) && haptic);
        Assert.Equal(0, h.LevelManager.levelIndex);
        Assert.Equal(0, h.LevelManager.normalizedLevelIndex);
        Assert.NotNull(h.LevelManager.activeLevel);
        Assert.Same(h.LevelManager.activeLevel!.cloudPivotTrans, GlobalReferences.Instance!.cloudOriginPoint);

        var saved = File.ReadAllText(Path.Combine(h.DataDir, "save.json"));
        Assert.Contains("\"HapticEnabled\": {\"bool\": true}", saved.Replace("\r", ""));
    }

    [Fact]
    public void StartUp_WaitsTwoFramesBeforeLoading()
    {
        using var h = GameHarness.Boot();
        // Nothing may be raised in frame 1. Frame 2 then raises Loading and Loaded together, which
        // the trace confirms with frame number 2 for both.
        h.RunFrames(1);
        Assert.Empty(h.StateChanges);
        h.RunFrames(1);
        Assert.Equal(new[] { "Loading", "Loaded" }, h.StateChanges.ToArray());
        Assert.Equal(new[] { 2L, 2L }, h.Trace.Where(t => t.Record.State != null).Select(t => t.Frame).ToArray());
    }

    [Theory]
    [InlineData(1080, 2400, 55f)]
    [InlineData(1080, 1920, 45f)]
    [InlineData(540, 960, 45f)]
    public void TallScreens_WidenTheView(int width, int height, float expectedFov)
    {
        using var h = GameHarness.Boot(prepareSave: null);
        // The size has to be set before the first frame, so that start-up sees it. The proportions
        // decide the view, not the pixel count: 1920/1080 and 960/540 are both about 1.78 and give
        // 45, while 2400/1080 is about 2.22 and gives 55.
        h.Engine.Screen.Width = width;
        h.Engine.Screen.Height = height;
        h.RunFrames(3);
        Assert.Equal(expectedFov, GameManager.Instance!.DefaultFOV, 3);
        Assert.Equal(expectedFov, GameManager.Instance.MainCamera!.FieldOfView, 3);
        Assert.Equal(60, h.Engine.Settings.TargetFrameRate);
        Assert.Equal(ApplicationSettings.NeverSleep, h.Engine.Settings.SleepTimeout);
    }
}

public class GameStateTests
{
    [Fact]
    public void SettingTheSameStateAgain_RaisesItsEventAgain()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        int started = 0;
        // The listener is added after start-up and no frame runs afterwards, so the count comes
        // from the two calls below alone. Setting a state that is already current must still raise
        // its event.
        GameEvents.Instance!.OnGameStarted.AddListener(() => started++);
        GameState.Instance!.UpdateCurrentState(EGameState.Started);
        GameState.Instance.UpdateCurrentState(EGameState.Started);
        Assert.Equal(2, started);
    }

    [Fact]
    public void Paused_RaisesNothing_AndLogsTaggedLine()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        // The count is taken after start-up, so any event raised by the pause would show as a
        // difference.
        int before = h.Events.Count();
        GameState.Instance!.UpdateCurrentState(EGameState.Paused);
        Assert.Equal(before, h.Events.Count());
        Assert.Contains(h.Log.Lines, l => l.Message ==
            "<color=cyan><b>[GameState]</b></color> <color=white>No state update listeners defined for current state Paused</color>");
    }

    [Fact]
    public void SecondSingleton_DestroysItsOwnObject_FirstStays()
    {
        using var h = GameHarness.Boot();
        var first = GameState.Instance;
        var dup = h.Engine.CreateObject("GameState (2)");
        dup.AddComponent<GameState>();
        // The duplicate is checked a frame later, so its removal may happen at any point up to the
        // end of that frame. The whole object goes, not just the component.
        h.RunFrames(1);
        Assert.Same(first, GameState.Instance);
        Assert.True(dup.IsDestroyed);
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void HubHasSixteenEventsInOrder()
    {
        using var h = GameHarness.Boot();
        var names = GameEvents.Instance!.All.Select(e => e.Name).ToArray();
        // The arrays are compared position by position, so adding, renaming or reordering an event
        // fails here.
        Assert.Equal(new[]
        {
            "OnInitializationStarted", "OnInitializationCompleted", "OnGameStarted", "OnGamePaused", "OnLevelCompleted",
            "OnLevelFailed", "OnSceneChanged", "OnShoot", "OnDiscard", "OnShootingCompleted", "OnMergeComplete",
            "OnOutOfMoveEvent", "PrepareShootEvent", "OnJellyListInitialized", "OnMatched", "OnNewJellySpawned",
        }, names);
    }

    [Fact]
    public void SharedWaits_TheOddlyNamedOneLastsSixTenths()
    {
        // The name reads as 0.06, but the wait lasts 0.6 seconds; callers get the longer time.
        Assert.Equal(0.6f, CoroutineWaitDelay.ZeroPointZeroSixSeconds.Seconds);
        Assert.Equal(0.95f, CoroutineWaitDelay.ZeroPointNiveFiveSeconds.Seconds);
        // GetFields without flags returns public fields, so adding or removing a public wait
        // changes this count.
        Assert.Equal(28, typeof(CoroutineWaitDelay).GetFields().Length);
    }
}
