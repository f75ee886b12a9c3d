using Vorlith.Board;
using Vorlith.Core;
using Vorlith.Economy;
using Vorlith.Jellies;
using Vorlith.Onboarding;
using Vorlith.Platform;
using Vorlith.Scenes;

namespace Vorlith.Boot;

/// <summary>What the command line hands the game.</summary>
public sealed record GameOptions
{
    /// <summary>Level to play (1-based) whatever the save holds; null for normal play.</summary>
    public int? Level { get; init; }
    /// <summary>Scene to start; null for the game scene.</summary>
    public string? SceneName { get; init; }
    /// <summary>Folder holding levels/ and the data assets; null for the copy next to the game.</summary>
    public string? ContentDirectory { get; init; }
    /// <summary>Symbols on every jelly colour for this run, whatever the settings say.</summary>
    public bool ColorBlind { get; init; }
    /// <summary>Gentler shakes, flashes and confetti for this run, whatever the settings say.</summary>
    public bool ReducedMotion { get; init; }
}

/// <summary>Entry point of the game on an engine.</summary>
public static class GameBootstrap
{
    public const string GameSceneName = "Game";

    /// <summary>Scene names the command line accepts.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = new[] { GameSceneName, ShowcaseScene.Name, ToolkitScene.Name, IconScene.Name };

    /// <summary>Loads and checks content (throws ContentException), registers the scenes and loads the first.</summary>
    public static void Boot(Engine engine, GameOptions options) => Start(engine, LoadContent(options.ContentDirectory), options);

    /// <summary>Reads and checks the levels and the jelly data assets; throws ContentException on bad data.</summary>
    /// <param name="contentDirectory">Folder holding levels/ and the data assets; null for the copy next to the game.</param>
    /// <param name="sounds">False when the run plays no sounds (headless): they are then not made at all.</param>
    public static GameContent LoadContent(string? contentDirectory, bool sounds = true)
    {
        // The sounds are made in code, on a worker thread meanwhile: they are plain data, and the first
        // scene fills them in when they are ready.
        if (sounds) AudioScene.Prepare();
        var contentDir = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
        var levels = LevelTemplateLoader.LoadAll(Path.Combine(contentDir, "levels"));
        var jellyAssets = JellyAssets.Load(Path.Combine(contentDir, JellyAssets.FOLDER));
        var economy = EconomyAssets.Load(contentDir, levels.Count);
        var onboarding = OnboardingAssets.Load(contentDir);
        return new GameContent(levels, jellyAssets, economy, onboarding);
    }

    /// <summary>Registers the scenes on checked content and loads the first.</summary>
    public static void Start(Engine engine, GameContent content, GameOptions options)
    {
        GameContext.Engine = engine;
        int testLevel = options.Level ?? LevelManager.TEST_LEVEL_NONE;
        // The override chooses the first level only; reloads follow the save as in normal play.
        engine.Scenes.Register(new SceneDefinition(GameSceneName, e =>
        {
            int chosen = testLevel;
            testLevel = LevelManager.TEST_LEVEL_NONE;
            Accessibility.Ensure(e, options.ColorBlind, options.ReducedMotion);
            GameScene.Build(e, content.Levels, content.JellyAssets, chosen, content.Economy, content.Onboarding);
        }));
        engine.Scenes.Register(new SceneDefinition(ShowcaseScene.Name, ShowcaseScene.Build));
        engine.Scenes.Register(new SceneDefinition(ToolkitScene.Name, ToolkitScene.Build));
        engine.Scenes.Register(new SceneDefinition(IconScene.Name, IconScene.Build));
        engine.Scenes.LoadScene(options.SceneName == null ? 0 : engine.Scenes.IndexOf(options.SceneName));
    }
}

/// <summary>The checked designer data a game is built from; without economy data the scene takes the code's defaults, without tutorials it has none.</summary>
public sealed record GameContent(IReadOnlyList<LevelTemplate> Levels, JellyAssets JellyAssets, EconomyAssets? Economy = null,
    OnboardingAssets? Onboarding = null);
