using System.Collections;
using Vorlith.Board;
using Vorlith.Platform;
using Vorlith.UI;

namespace Vorlith.Core;

/// <summary>One level template, in play order.</summary>
public sealed class LevelData
{
    public LevelData(Prefab levelPrefab, bool isHardLevel = false)
    {
        this.levelPrefab = levelPrefab;
        this.isHardLevel = isHardLevel;
    }

    /// <summary>Builds the level's root, which carries a Level component.</summary>
    public readonly Prefab levelPrefab;
    /// <summary>The template's hard-level mark, readable without building the level (the level menu shows it).</summary>
    public readonly bool isHardLevel;
}

/// <summary>
/// Chooses which level is played, builds it, and ends it once as won or lost.
/// The level index counts wins (level 1 is 0); the normalized index is the template played.
/// </summary>
public sealed class LevelManager : Component
{
    public const string KEY_LEVEL_INDEX = "LevelIndex";
    /// <summary>Normal play; any other value is a developer override.</summary>
    public const int TEST_LEVEL_NONE = -1;
    /// <summary>Plays the first template without reading the save.</summary>
    public const int TEST_LEVEL_FIRST_TEMPLATE = -99;
    /// <summary>Shows the chosen template as level 1.</summary>
    public const int TEST_LEVEL_SHOW_AS_FIRST = -111;
    /// <summary>Once every template has been won, replays are drawn from this index on.</summary>
    public const int FIRST_LOOPED_TEMPLATE = 6;
    /// <summary>Added to the level index to seed the replay draw.</summary>
    public const int LOOP_SEED_OFFSET = 1121997;
    public const float LEVEL_END_DELAY = 0.5f;
    /// <summary>Level 1,000,000: far beyond any player, and level arithmetic never overflows below it.</summary>
    public const int MAX_LEVEL_INDEX = 999_999;

    public int _testLevel = TEST_LEVEL_NONE;
    public int levelIndex;
    public int normalizedLevelIndex;
    int _maxLevels;
    public LevelData[] levelsInScene = Array.Empty<LevelData>();
    public LevelProgressBar? _levelProgressBar;
    public bool levelEnded;
    public Level? activeLevel;

    public int MaxLevels => _maxLevels;
    public LevelProgressBar? LevelProgressBar => _levelProgressBar;

    protected override void Start() => GameEvents.Instance?.OnGameStarted.AddListener(GameStarted);

    protected override void OnDestroy()
    {
        if (GameEvents.Instance is { IsDestroyed: false } hub) hub.OnGameStarted.RemoveListener(GameStarted);
    }

    public void InitLevel()
    {
        _maxLevels = levelsInScene.Length;
        if (_testLevel == TEST_LEVEL_FIRST_TEMPLATE) return;
        int saved = SaveManager.LoadInt(KEY_LEVEL_INDEX, 0);
        if (saved < 0 || saved > MAX_LEVEL_INDEX)
        {
            // The game never writes such a number: the save was damaged or edited by hand.
            Logger.LogWarning(KEY_LEVEL_INDEX, $"The saved level index {saved} is out of range (0 to {MAX_LEVEL_INDEX}); starting from the first level.");
            saved = 0;
            SaveManager.SaveInt(KEY_LEVEL_INDEX, saved);
        }
        levelIndex = _testLevel == TEST_LEVEL_NONE ? saved : _testLevel - 1;
        normalizedLevelIndex = ChooseTemplate(levelIndex, _maxLevels);
    }

    /// <summary>The template for a level index: itself while templates last, then a seeded replay.</summary>
    public static int ChooseTemplate(int levelIndex, int maxLevels)
    {
        if (levelIndex < maxLevels) return levelIndex;
        // Six or fewer templates leave nothing to loop over: replay the last one.
        if (maxLevels <= FIRST_LOOPED_TEMPLATE) return Math.Max(0, maxLevels - 1);
        return Utils.GetRandomNumberWithSeed(levelIndex + LOOP_SEED_OFFSET, FIRST_LOOPED_TEMPLATE, maxLevels);
    }

    public void LoadLevelData()
    {
        if (normalizedLevelIndex < 0 || normalizedLevelIndex >= levelsInScene.Length) return;
        var data = levelsInScene[normalizedLevelIndex];
        if (data == null) return;
        if (_testLevel == TEST_LEVEL_SHOW_AS_FIRST) levelIndex = 0;
        _levelProgressBar?.InitProgressBar(levelIndex + 1);
        var root = data.levelPrefab.Instantiate();
        activeLevel = root.GetComponent<Level>();
        activeLevel?.InitializeLevel();
    }

    public void GameStarted() => AnalyticsHandler.LevelStarted(levelIndex + 1);

    public void LevelComplete()
    {
        if (levelEnded) return;
        levelEnded = true;
        AnalyticsHandler.LevelCompleted(levelIndex + 1);
        GlobalReferences.Instance?.tutorials?.LevelWon();
        // Saved now, so leaving on the win page keeps the win; Continue advances the index itself.
        SaveManager.SaveInt(KEY_LEVEL_INDEX, levelIndex + 1);
        StartCoroutine(LevelCompleteEndSeq());
    }

    IEnumerator LevelCompleteEndSeq()
    {
        // A tutorial panel that came up with the winning shot is read to the end before the win screen.
        while (GlobalReferences.Instance?.tutorials is { HoldsScreen: true }) yield return null;
        yield return CoroutineWaitDelay.ZeroPointFiveSeconds;
        GameState.Instance?.UpdateCurrentState(EGameState.Win);
        if (LevelSelectionDataHolder.Instance is { } holder)
        {
            holder.showMenu = true;
            holder.isLevelCleared = true;
        }
        GlobalReferences.Instance?.uIManager?.OnStateComplete(UiState.GameplayUI);
        if (activeLevel != null) GlobalReferences.Instance?.currencyManager?.UpdateCurrency(activeLevel.moneyOnWin, true, false);
    }

    public void LevelFailed()
    {
        if (levelEnded) return;
        levelEnded = true;
        AnalyticsHandler.LevelFailed(levelIndex + 1);
        GameState.Instance?.UpdateCurrentState(EGameState.Fail);
        GlobalReferences.Instance?.uIManager?.OnStateComplete(UiState.GameplayUI);
    }

    public void UpdateLevelIndex()
    {
        levelIndex = Math.Min(levelIndex + 1, MAX_LEVEL_INDEX);
        SaveManager.SaveInt(KEY_LEVEL_INDEX, levelIndex);
    }
}

/// <summary>Level start, win and fail, reported to the analytics service.</summary>
public static class AnalyticsHandler
{
    public const string STATUS_START = "start";
    public const string STATUS_COMPLETE = "complete";
    public const string STATUS_FAIL = "fail";

    /// <summary>"Level_" and the number with at least three digits: Level_001, Level_042, Level_1000.</summary>
    public static string EventName(int levelIndex) => "Level_" + levelIndex.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    public static void LevelStarted(int levelIndex) => Send(STATUS_START, levelIndex);
    public static void LevelCompleted(int levelIndex) => Send(STATUS_COMPLETE, levelIndex);
    public static void LevelFailed(int levelIndex) => Send(STATUS_FAIL, levelIndex);

    static void Send(string status, int levelIndex) => GameContext.Engine.Analytics.Progression(status, EventName(levelIndex));
}

/// <summary>Survives reloads and tells the next scene whether the level menu is due.</summary>
public sealed class LevelSelectionDataHolder : PersistentSingleton<LevelSelectionDataHolder>
{
    public bool showMenu = true;
    public bool isLevelCleared;
}
