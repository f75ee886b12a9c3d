/*
 * Drives the real scene frame by frame through launch, win, loss, menu and reload. A test boots a
 * GameHarness, with or without a saved LevelIndex, runs until a state or screen appears, then acts
 * through LevelManager, a button or the menu. The state history in StateChanges and Trace runs on
 * across reloads, so the tests tell one load from the next by counting "Loaded" and "Started".
 * Scene objects are looked up afresh after a reload, because the old ones are destroyed with their
 * scene. LevelIndex counts from 0 while labels and root names count from 1: index 1 is "Level 2"
 * and Level_002.
 */
using System.Text.RegularExpressions;
using Vorlith.Platform;

namespace Vorlith.Tests.Screens;

/// <summary>The flow between levels on the real scene: first launch, win, loss, the menu and the reload behind the cover.</summary>
public class ScreenFlowTests
{
    /// <summary>
    /// Searches the active scene on each call, so after a reload it gives the new menu; a menu kept
    /// from before would belong to the old scene.
    /// </summary>
    static LevelSelectionUIManager Menu(GameHarness h) => h.Engine.Scenes.FindFirstObjectByType<LevelSelectionUIManager>()!;
    static SceneLoader Loader => SceneLoader.Instance!;
    /// <summary>
    /// Counts entries into the state over the whole run, not since the last reload: the boot's own
    /// "Loaded" is number one.
    /// </summary>
    static int Count(GameHarness h, string state) => h.StateChanges.Count(s => s == state);
    /// <summary>
    /// The occurrence counts from 1, so 2 skips one record and takes the next. First throws if the
    /// state was not entered that often, which fails the test.
    /// </summary>
    static long FrameOf(GameHarness h, string state, int occurrence) =>
        h.Trace.Where(t => t.Record.State == state).Skip(occurrence - 1).First().Frame;
    /// <summary>
    /// Looks at ActiveInHierarchy, so a burst that is present but switched off, itself or through a
    /// parent, does not count.
    /// </summary>
    static bool ConfettiActive(GameHarness h) =>
        h.Engine.Scenes.AllObjects().Any(o => o.GetComponent<ConfettiBurst>() != null && o.ActiveInHierarchy);
    /// <summary>
    /// Leaves out destroyed roots, which may still be listed. Comparing the result with a single
    /// name proves both that the right level was built and that no second one stands beside it.
    /// </summary>
    static List<string> LevelRoots(GameHarness h) =>
        h.Engine.Scenes.Active.Roots.Where(r => !r.IsDestroyed && r.Name.StartsWith("Level_", StringComparison.Ordinal)).Select(r => r.Name).ToList();

    /// <summary>
    /// A boot without a saved LevelIndex goes straight into level 1.
    /// </summary>
    [Fact]
    public void FirstLaunch_OpensLevelOneGameplayAtOnce_WithoutStartPageOrMenu()
    {
        using var h = GameHarness.Boot();
        bool startPageSeen = false, menuSeen = false;
        // Looks after every single frame and keeps any sighting, since a page that flashed up for
        // one frame would be missed by a check at the end.
        for (int i = 0; i < 90; i++)
        {
            h.RunFrames(1);
            startPageSeen |= h.UI._startPage!.IsShown;
            menuSeen |= Menu(h).IsMenuShown;
        }

        // The whole history is compared, so a second load or a second start within the 90 frames
        // would fail here too.
        Assert.Equal(new[] { "Loading", "Loaded", "Started" }, h.StateChanges.ToArray());
        // The overlay is entered on the frame after Loaded, and entering it is what starts play.
        Assert.Equal(FrameOf(h, "Loaded", 1) + 1, FrameOf(h, "Started", 1));
        Assert.False(startPageSeen);
        Assert.False(menuSeen);
        Assert.Same(h.UI._gamePlayUi, h.UI.currentState);
        Assert.Equal("Level 1", h.UI._gamePlayUi!._levelText!.Text);
        Assert.NotNull(h.LevelManager.activeLevel);
        Assert.Equal(new[] { ("start", "Level_001") }, h.Analytics.Events.ToArray());
        // The coin panel waits a second after Loaded before it fades in, so this holds only
        // because the run above is longer than that wait and the fade together.
        Assert.Equal(1f, h.UI.coinCanvasGroup!.Alpha);
    }

    /// <summary>
    /// The longest path: win level 1, continue through the reload, find the menu showing the step
    /// from 1 to 2, and play level 2. Each stage starts from what the one before left, so the order
    /// of the steps matters.
    /// </summary>
    [Fact]
    public void Win_ShowsCoinsAndConfetti_ContinueReloadsBehindTheCover_MenuTicksOne_PlayLoadsTwo()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        // Read while the level is still running, to compare with the label on the win page later.
        int coins = h.LevelManager.activeLevel!.moneyOnWin;

        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        var win = h.UI._winPage!;
        Assert.Equal(EGameState.Win, h.State);
        Assert.Same(win, h.UI.currentState);
        Assert.False(h.UI._failedPage!.IsShown);
        Assert.Equal(coins.ToString(), win._endScreenWithTargets!.endScreenBaseData.moneyEarnedText!.Text);
        Assert.Contains("Success", ((RecordingHapticsDevice)h.Engine.Haptics).Played);
        // Every target of a won level is ticked.
        var badges = win._endScreenWithTargets._targetStrip!._badges;
        // The strip may hold more badges than the level has targets; the active ones are those in
        // use, so only they are counted.
        Assert.Equal(h.LevelManager.activeLevel.levelTargets.Length, badges.Count(b => b.GameObject.ActiveSelf));
        Assert.All(badges.Where(b => b.GameObject.ActiveSelf), b => Assert.True(b.IsMet));

        // Confetti half a second after the page shows.
        h.RunFrames(29);
        // At 60 frames a second the half second is 30 frames: at 29 the burst must still be off,
        // and two frames later it must be on.
        Assert.False(ConfettiActive(h));
        Assert.Contains(nameof(AudioType.LevelWin), h.Audio.Names);
        h.RunFrames(2);
        Assert.True(ConfettiActive(h));

        // Kept so that the old scene's manager can be shown to be destroyed once the reload is
        // through.
        var firstManager = h.LevelManager;
        h.Press("Continue");
        h.RunFrames(6); // the button's press plays out first
        // The new index is already in the store before the scene has reloaded: winning index 0
        // saves 1, which is level 2.
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out var saved) && saved == 1);
        Assert.True(Loader.TransitionScreen!.IsCovering);

        // Behind the cover: the whole-percent readout, then the reloaded scene's start-up.
        var texts = new List<string>();
        // The condition also collects the readout, so the text is sampled as the wait goes on.
        // Samples are taken only while the bar is visible.
        h.RunUntil(() =>
        {
            if (Loader._loadingBar!.ActiveInHierarchy) texts.Add(Loader._progressText!.Text);
            return Count(h, "Loaded") == 2;
        });
        Assert.True(firstManager.IsDestroyed);
        Assert.True(Loader.TransitionScreen.IsCovering);
        Assert.NotEmpty(texts);
        // The pattern takes whole numbers only: "Loading 40%" passes, "Loading 40.5%" does not.
        Assert.All(texts, t => Assert.Matches(@"^Loading (\d+)%$", t));
        var percents = texts.Select(t => int.Parse(Regex.Match(t, @"\d+").Value)).ToList();
        // Sorting leaves a list unchanged only if it never falls, so this proves the readout never
        // runs backwards. Repeats are fine: 40, 40, 70 passes, 40, 70, 60 fails.
        Assert.Equal(percents.OrderBy(p => p).ToList(), percents);
        Assert.Equal("Loading 100%", texts[^1]);
        Assert.Contains(h.Events, e => e == "OnSceneChanged");

        // The menu: 1 ticked, 2 unlocking; nothing is built or started until play.
        var menu = Menu(h);
        Assert.True(menu.IsMenuShown);
        Assert.Equal("1", menu._activeLevel!.LevelText);
        Assert.True(menu._activeLevel.IsCleared);
        Assert.Equal("2", menu._nextLevel!.LevelText);
        Assert.True(menu._nextLevel.IsHighlighted);
        Assert.True(menu._nextLevel._unlockIconObj!.ActiveSelf);
        Assert.False(menu._nextLevel.IsLocked);
        // The menu comes before the level: with no active level yet, Play is what has to build it.
        Assert.Null(h.LevelManager.activeLevel);

        // The cover lifts over 0.5 s once the reloaded scene is Loaded.
        h.RunFrames(31);
        // The 31 frames are one more than the 30 that 0.5 s takes. The state is still Loaded
        // afterwards, because the menu holds back the start.
        Assert.False(Loader.TransitionScreen.IsCovering);
        Assert.Equal(EGameState.Loaded, h.State);

        h.Press("Play");
        // The level's root is there as soon as the press returns, before the game reaches Started.
        Assert.Equal(new[] { "Level_002" }, LevelRoots(h));
        h.RunUntil(() => h.State == EGameState.Started, 60);
        Assert.False(menu.IsMenuShown);
        h.RunFrames(3); // the label follows two frames after the overlay shows
        Assert.Equal("Level 2", h.UI._gamePlayUi!._levelText!.Text);
        var bar = h.LevelManager.LevelProgressBar!;
        Assert.Equal(("2", "3"), (bar._currentLevelNumber!.Text, bar._nextLevelNumber!.Text));
        // Starting level 2 saves nothing new; the index moved when level 1 was won.
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out saved) && saved == 1);
        Assert.Equal(new[] { ("start", "Level_001"), ("complete", "Level_001"), ("start", "Level_002") },
            h.Analytics.Events.ToArray());
    }

    /// <summary>
    /// A loss leaves the level index alone and skips the menu, so Continue leads from the fail page
    /// straight back into the same level.
    /// </summary>
    [Fact]
    public void Loss_ShowsTheFailPageWithoutConfetti_ContinueRestartsTheSameLevelAtOnce_WithoutTheMenu()
    {
        // Index 2 is level 3, which has two targets, so one can be met and the other missed.
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 2));
        h.RunUntil(() => Count(h, "Loaded") == 1);
        h.RunFrames(31);
        // A first launch past level 1 opens the menu on the level to play.
        var menu = Menu(h);
        Assert.True(menu.IsMenuShown);
        // The saved level is the active one, still to be played, and the one after it is locked.
        // After a win the pair reads differently: the active level is ticked and the next is
        // unlocking.
        Assert.Equal(("3", "4"), (menu._activeLevel!.LevelText, menu._nextLevel!.LevelText));
        Assert.False(menu._activeLevel.IsCleared);
        Assert.False(menu._activeLevel.IsLocked);
        Assert.True(menu._nextLevel.IsLocked);
        Assert.Equal(EGameState.Loaded, h.State);

        h.Press("Play");
        h.RunUntil(() => h.State == EGameState.Started, 60);
        h.RunFrames(3);
        Assert.Equal("Level 3", h.UI._gamePlayUi!._levelText!.Text);

        // Level 3 asks for 3 Yellow and 2 Red: the Red target is met before the level is lost.
        var targets = GlobalReferences.Instance!.levelTargetDataController!;
        // The match is reported only once both targets are in place to receive it.
        h.RunUntil(() => targets.levelTargetJellies.Length == 2, 60);
        // Raises the match event directly instead of shooting. Two Red fill the Red target
        // exactly, while Yellow stays at none of its 3.
        GameEvents.Instance!.OnMatched.Invoke((int)JellyTypes.Red, 2);
        h.LevelManager.LevelFailed();
        h.RunUntil(() => h.UI._failedPage!.IsShown, 10);
        Assert.Same(h.UI._failedPage, h.UI.currentState);
        Assert.False(h.UI._winPage!.IsShown);
        Assert.Contains("Failure", ((RecordingHapticsDevice)h.Engine.Haptics).Played);
        h.RunFrames(2);
        Assert.Contains(nameof(AudioType.LevelFail), h.Audio.Names);
        var fail = h.UI._failedPage!._endScreenWithTargets!;
        // The fail page shows what the win would have paid.
        Assert.Equal(h.LevelManager.activeLevel!.moneyOnWin.ToString(), fail.endScreenBaseData.moneyEarnedText!.Text);
        // The strip shows the targets as they stood: the met one ticked, the other crossed.
        Assert.Equal(new[] { false, true }, fail._targetStrip!._badges.Where(b => b.GameObject.ActiveSelf).Select(b => b.IsMet).ToArray());
        // Twice the half second after which a win page starts its confetti, so a late burst would
        // be caught as well.
        h.RunFrames(60);
        Assert.False(ConfettiActive(h));

        h.Press("Continue");
        bool menuSeen = false;
        h.RunUntil(() =>
        {
            // The count is tested first, so the menu is not looked up while the scenes are being
            // swapped, and the boot's own menu is not mistaken for a new one.
            menuSeen |= Count(h, "Loaded") == 2 && Menu(h).IsMenuShown;
            return Count(h, "Started") == 2;
        });
        Assert.False(menuSeen);
        // Three frames leave no room for a press on Play: the start has to come by itself. The
        // message appears when the gap is longer.
        Assert.True(FrameOf(h, "Started", 2) - FrameOf(h, "Loaded", 2) <= 3, "the same level restarts at once");
        // The index is unchanged both in the manager and, below, in the store.
        Assert.Equal(2, h.LevelManager.levelIndex);
        Assert.Equal(new[] { "Level_003" }, LevelRoots(h));
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out var saved) && saved == 2);
        Assert.Equal(new[] { ("start", "Level_003"), ("fail", "Level_003"), ("start", "Level_003") }, h.Analytics.Events.ToArray());
    }

    /// <summary>
    /// Four presses in all must give one reload and one step of the index; a second step would skip
    /// a level.
    /// </summary>
    [Fact]
    public void ContinuePressedTwice_ReloadsOnce_AndAdvancesOnce()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        h.LevelManager.LevelComplete();
        h.RunUntil(() => h.UI._winPage!.IsShown, 60);
        h.RunFrames(20);
        // Fetched before the first press, so the later calls go to this page's button and not to
        // one from a rebuilt scene.
        var button = h.UI._winPage!._interactionButton!;

        h.Press("Continue");
        h.Press("Continue");          // lands on the cover
        // Invoking onClick passes over the hit test, so the cover cannot stop these two; they have
        // to be ignored behind the button.
        button.onClick.Invoke();      // and straight at the button, past the cover
        button.onClick.Invoke();
        // Four seconds, long enough for a second reload, had one been queued, to show up in the
        // counts.
        h.RunFrames(240);

        // Two is the boot's own load plus a single reload.
        Assert.Equal(2, Count(h, "Loading"));
        Assert.Equal(2, Count(h, "Loaded"));
        Assert.True(h.Engine.Store.TryGetInt("LevelIndex", out var saved) && saved == 1);
        Assert.Equal(1, h.LevelManager.levelIndex);
    }

    /// <summary>
    /// Play arrives three times, by press, by direct call and by press again, and must build one
    /// level and send one start event.
    /// </summary>
    [Fact]
    public void PlayPressedTwice_LoadsTheLevelOnce_AndStartsOnce()
    {
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", 1));
        h.RunUntil(() => Count(h, "Loaded") == 1);
        // The cover has to lift first, or the presses would land on it.
        h.RunFrames(31);
        var menu = Menu(h);

        // The point is noted once, so the last press can go to the same place whether or not the
        // button is still there.
        var play = h.FindButton("Play")!.Value.Rect.Center;
        h.PressAt(play);
        menu.Play();
        h.PressAt(play);
        h.RunFrames(60);

        Assert.Equal(new[] { "Level_002" }, LevelRoots(h));
        Assert.Equal(1, Count(h, "Started"));
        Assert.Equal(new[] { ("start", "Level_002") }, h.Analytics.Events.ToArray());
    }

    /// <summary>
    /// With cleared false the saved level is the active one: index 8 shows 9 and 10. With cleared
    /// true the index has already moved on, so the menu shows the level just won and the one it
    /// opened: index 8 shows 8 and 9, index 1 shows 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(8, false, "9", true, false, "10", false, true)]
    [InlineData(8, true, "8", false, true, "9", true, false)]
    [InlineData(1, true, "1", false, true, "2", false, false)]
    public void TheMenu_MarksTheShownLevels(int savedIndex, bool cleared,
        string active, bool activeHard, bool activeCleared, string next, bool nextHard, bool nextLocked)
    {
        // Level 9 (index 8) is the first template marked hard.
        using var h = GameHarness.Boot(prepareSave: s => s.SetInt("LevelIndex", savedIndex));
        // One frame brings the data holder into being. The flag must then be set before Loaded,
        // because by that time the menu has used it.
        h.RunFrames(1);
        LevelSelectionDataHolder.Instance!.isLevelCleared = cleared;
        h.RunUntil(() => Count(h, "Loaded") == 1);

        var menu = Menu(h);
        Assert.True(menu.IsMenuShown);
        // The last two values are the same in all three cases: the active level is highlighted and
        // not locked.
        Assert.Equal((active, activeHard, activeCleared, true, false),
            (menu._activeLevel!.LevelText, menu._activeLevel.IsHard, menu._activeLevel.IsCleared,
             menu._activeLevel.IsHighlighted, menu._activeLevel.IsLocked));
        // The next level is highlighted only when the active one was just cleared, so cleared
        // itself is the expected value.
        Assert.Equal((next, nextHard, nextLocked, cleared),
            (menu._nextLevel!.LevelText, menu._nextLevel.IsHard, menu._nextLevel.IsLocked, menu._nextLevel.IsHighlighted));
        // Shown once: the flags are spent.
        Assert.False(LevelSelectionDataHolder.Instance.showMenu);
        Assert.False(LevelSelectionDataHolder.Instance.isLevelCleared);
    }

    /// <summary>
    /// Repeats the reload three times, since a cover or loader left over from one round may only do
    /// harm in the next.
    /// </summary>
    [Fact]
    public void EveryReload_LiftsTheCover_FromTheRebuiltHub_AndAnnouncesTheLoad()
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.State == EGameState.Started);
        for (int reload = 1; reload <= 3; reload++)
        {
            h.LevelManager.LevelFailed();
            h.RunFrames(30);
            // The page is read from h.UI in each round, because the reload builds a new one.
            h.UI._failedPage!._interactionButton!.onClick.Invoke();
            // The boot's load counts too, so the first reload is the second "Loaded".
            h.RunUntil(() => Count(h, "Loaded") == reload + 1);
            Assert.True(Loader.TransitionScreen!.IsCovering);
            h.RunFrames(31);
            Assert.False(Loader.TransitionScreen.IsCovering);
            // A lost level restarts without the menu, so play is already running by the time the
            // cover is gone.
            Assert.Equal(EGameState.Started, h.State);
        }
        // The first load and three reloads, each announced once.
        Assert.Equal(4, h.Events.Count(e => e == "OnSceneChanged"));
        // A loader that outlived its scene beside the rebuilt one would make two here.
        Assert.Single(h.Engine.Scenes.AllObjects(), o => o.GetComponent<SceneLoader>() != null);
    }
}
