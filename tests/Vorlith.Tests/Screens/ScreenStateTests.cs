/*
 * Checks how one screen gives way to another, and what the diagnostic dump reports about the
 * screens and their buttons. Each test brings a booted game to a known screen, triggers a change,
 * then steps an exact number of frames to look at alpha and active flags just before and just
 * after a fade should end. Those counts rest on 60 frames a second, so a change to a delay or fade
 * length means changing them as well. One test runs the executable's entry point instead and reads
 * the dump file it writes.
 */
using System.Text.Json.Nodes;
using Vorlith.Desktop;
using Vorlith.Tests.Desktop;
using Vorlith.Platform;

namespace Vorlith.Tests.Screens;

/// <summary>The screen machine's rules and what the dump says about the screens, on the real scene.</summary>
[Collection(nameof(GameDiagnosticsCollection))]
public class ScreenStateTests
{
    /// <summary>
    /// The harness is handed over undisposed, so the caller must hold it in a using.
    /// </summary>
    static GameHarness StartedOnLevelOne()
    {
        var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        return h;
    }

    [Fact]
    public void Dump_NamesTheScreen_AndListsTheButtonsOnScreenInWindowPixels()
    {
        using var h = GameHarness.Boot();
        h.RunFrames(3);
        // Under the opaque cover nothing can be seen or pressed.
        Assert.Empty(h.Dump()["buttons"]!.AsArray());
        h.RunFrames(40);

        var dump = h.Dump();
        Assert.Equal("GameplayUI", (string)dump["uiState"]!);
        var buttons = dump["buttons"]!.AsArray();
        // Both sides are sorted, so this checks which buttons are listed and not their order.
        Assert.Equal(new[] { "Discard", HintTuning.BUTTON_NAME, SettingsScene.GearButtonName }.Order(), buttons.Select(b => (string)b!["name"]!).Order().ToArray());
        // At half scale the button is 115 wide and its centre lies 85 in from the right and bottom
        // edges, at 455, 875. Taking off half its size, 57.5, gives the corner 397.5, 817.5.
        var discard = buttons.Single(b => (string)b!["name"]! == "Discard");
        // 540 x 960 window, half the reference scale: a 230-unit button 170 units in from the bottom-right corner.
        Assert.Equal(new[] { 397.5, 817.5, 115.0, 115.0 }, discard["rect"]!.AsArray().Select(v => (double)v!).ToArray());
        Assert.True((bool)discard["interactable"]!);

        h.LevelManager.LevelComplete();
        // Enough for the gameplay overlay to finish fading and switch off, so its buttons drop out
        // of the list.
        h.RunFrames(80);
        dump = h.Dump();
        Assert.Equal("WinUI", (string)dump["uiState"]!);
        Assert.Equal(new[] { "Continue", "Menu" }, dump["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToArray());
    }

    /// <summary>
    /// The start page is the current screen by name even while the menu lies over it; the button
    /// list goes by what can be reached.
    /// </summary>
    [Fact]
    public void Dump_ListsOnlyTheMenusPlayButton_NotTheStartPageUnderIt()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 3));
        h.RunFrames(40);
        var dump = h.Dump();
        Assert.Equal("StartUI", (string)dump["uiState"]!);
        Assert.Equal(new[] { "Play" }, dump["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToArray());
    }

    [Fact]
    public void TheExecutablesDump_CarriesTheScreenAndTheButtons()
    {
        using var temp = new TempDir();
        var dumpPath = temp.File("dump.json");
        // Runs in this process with writers of its own. The 90 frames take a fresh save past the
        // cover and into level 1, and the data folder goes away with the temp folder.
        int code = Program.Run(new[] { "--headless", "--frames", "90", "--data-dir", temp.File("d"), "--seed", "7", "--dump", dumpPath },
            new StringWriter(), new StringWriter());
        Assert.Equal(Program.ExitOk, code);
        var dump = JsonNode.Parse(File.ReadAllText(dumpPath))!.AsObject();
        Assert.Equal("GameplayUI", (string)dump["uiState"]!);
        Assert.Equal("Discard", (string)dump["buttons"]![0]!["name"]!);
    }

    /// <summary>
    /// Completing an end screen fades it within 20 frames, but no other screen takes its place, so
    /// currentState still points at a page that is switched off.
    /// </summary>
    [Fact]
    public void ReportingAnEndScreenDone_FadesItOut_ButKeepsItTheCurrentScreen()
    {
        using var h = StartedOnLevelOne();
        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        h.RunFrames(20);

        h.UI.OnStateComplete(UiState.WinUI);
        h.RunFrames(10);
        Assert.True(h.UI._winPage!.IsShown);
        Assert.True(h.UI._winPage._baseData.canvasGroup!.Alpha < 1f);
        h.RunFrames(10);
        Assert.False(h.UI._winPage.IsShown);
        Assert.Same(h.UI._winPage, h.UI.currentState);
    }

    /// <summary>
    /// The old screen is at alpha 0 after its first fade but stays active until the second has run,
    /// so IsShown and alpha have to be checked apart.
    /// </summary>
    [Fact]
    public void ScreenChange_FadesTheOldScreenTwiceThenSwitchesItOff_WhileTheNewOneFadesIn()
    {
        using var h = StartedOnLevelOne();
        h.RunFrames(30);
        var gameplay = h.UI._gamePlayUi!;
        h.LevelManager.LevelFailed();

        h.RunFrames(1);                      // the change waits one frame
        Assert.True(gameplay.IsShown);
        Assert.False(h.UI._failedPage!.IsShown);
        h.RunFrames(1);                      // the fail page activates the frame after
        Assert.True(h.UI._failedPage.IsShown);
        // The fail page is fully in by now, while the overlay is invisible yet still active; four
        // frames later it is off.
        h.RunFrames(33);                     // 0.55 s into the old screen's two fades
        Assert.True(gameplay.IsShown);
        Assert.Equal(0f, gameplay._baseData.canvasGroup!.Alpha);
        Assert.Equal(1f, h.UI._failedPage._baseData.canvasGroup!.Alpha);
        h.RunFrames(4);
        Assert.False(gameplay.IsShown);
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("OnLevelFailed"));
    }

    /// <summary>
    /// Entering the overlay is what starts play, so with no screen entered the game rests in
    /// Loaded.
    /// </summary>
    [Fact]
    public void WithAutoStartOff_NoScreenShows_AndPlayNeverStarts()
    {
        using var h = GameHarness.Boot();
        // One frame for the interface to be there; the flag has to be off before the load finishes
        // and the first screen is chosen.
        h.RunFrames(1);
        h.UI._autoStart = false;
        h.RunFrames(60);
        Assert.Null(h.UI.currentState);
        Assert.False(h.UI._gamePlayUi!.IsShown);
        Assert.Equal(EGameState.Loaded, h.State);
    }

    /// <summary>
    /// ReviveStatus follows the request at once in both directions, while the view itself lags
    /// behind by its fade.
    /// </summary>
    [Fact]
    public void OutOfMovesEvent_ShowsTheView_AndHidingItSwitchesItOffAfterTheFade()
    {
        using var h = StartedOnLevelOne();
        var overlay = h.UI._gamePlayUi!;
        var view = overlay._outOfMovesView!;
        Assert.False(view.GameObject.ActiveSelf);
        Assert.False(h.UI.ReviveStatus());

        GameEvents.Instance!.OnOutOfMoveEvent.Invoke();
        Assert.True(h.UI.ReviveStatus());
        h.RunFrames(20);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal(1f, view.Alpha);

        overlay.ShowOutOfMoves(false);
        Assert.False(h.UI.ReviveStatus());
        // The view is still active after 16 frames and off by 19, so the fade lasts about 0.3 s.
        h.RunFrames(16);
        Assert.True(view.GameObject.ActiveSelf);
        h.RunFrames(3);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void GameplayEntry_PutsTheCircleBehindTheCloud_AndTheBackdropStopsTakingInput()
    {
        using var h = StartedOnLevelOne();
        h.RunFrames(30);
        var overlay = h.UI._gamePlayUi!;
        var level = h.LevelManager.activeLevel!;
        Assert.Equal(level.cloudPivotTrans!.Position, overlay._circleBackground!.Position);
        // The scale is the cloud's diameter, the same on all three axes: a radius of 3 gives 6.
        Assert.Equal(new System.Numerics.Vector3(level.cloudRadius * 2f), overlay._circleBackground.LocalScale);
        Assert.Equal(1f, overlay._backgroundImage!.Alpha);
        // Fully visible, yet it neither blocks raycasts nor can be interacted with, so it does not
        // catch presses over the level.
        Assert.False(overlay._backgroundImage.BlocksRaycasts);
        Assert.False(overlay._backgroundImage.Interactable);
    }

    [Fact]
    public void TheCoinPanel_FadesInAfterASecond_AndOutHalfASecondAfterTheLevelEnds()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.StateChanges.Contains("Loaded"));
        var coins = h.UI.coinCanvasGroup!;
        // One frame short of the one-second wait, so the panel is still invisible; 20 frames later
        // its fade is over.
        h.RunFrames(59);
        Assert.Equal(0f, coins.Alpha, 4);
        h.RunFrames(20);
        Assert.Equal(1f, coins.Alpha, 4);

        h.LevelManager.LevelFailed();
        // Half a second after the loss it is still fully visible, and 20 frames on it is gone.
        h.RunFrames(30);
        Assert.Equal(1f, coins.Alpha, 4);
        h.RunFrames(20);
        Assert.Equal(0f, coins.Alpha, 4);
    }
}
