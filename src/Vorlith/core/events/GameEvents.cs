using Vorlith.Jellies;

namespace Vorlith.Core;

/// <summary>The event hub: the subsystems talk through these without knowing each other.</summary>
public sealed class GameEvents : Singleton<GameEvents>
{
    /// <summary>Entering Loading.</summary>
    public readonly HubEvent OnInitializationStarted = new(nameof(OnInitializationStarted), true);
    /// <summary>Entering Loaded: the screens initialise, the level is built, the transition ends.</summary>
    public readonly HubEvent OnInitializationCompleted = new(nameof(OnInitializationCompleted), true);
    /// <summary>Entering Started: analytics start, the cannon, tray and moves initialise.</summary>
    public readonly HubEvent OnGameStarted = new(nameof(OnGameStarted), true);
    /// <summary>Never raised.</summary>
    public readonly HubEvent OnGamePaused = new(nameof(OnGamePaused), true);
    /// <summary>Entering Win.</summary>
    public readonly HubEvent OnLevelCompleted = new(nameof(OnLevelCompleted), true);
    /// <summary>Entering Fail.</summary>
    public readonly HubEvent OnLevelFailed = new(nameof(OnLevelFailed), true);
    /// <summary>The scene loader, each time a scene has loaded.</summary>
    public readonly HubEvent OnSceneChanged = new(nameof(OnSceneChanged), true);
    /// <summary>A shot (false) or a discard (true) left the cannon; also each paid-out extra move.</summary>
    public readonly HubEvent<bool> OnShoot = new(nameof(OnShoot), true);
    /// <summary>Never raised.</summary>
    public readonly HubEvent OnDiscard = new(nameof(OnDiscard), true);
    /// <summary>A shot has been resolved (finish check, kill zone, the cannon's fail delay).</summary>
    public readonly HubEvent OnShootingCompleted = new(nameof(OnShootingCompleted), true);
    /// <summary>The merge manager, when a merge has settled.</summary>
    public readonly HubEvent OnMergeComplete = new(nameof(OnMergeComplete), false);
    /// <summary>Never raised in code; shows the out-of-moves banner when wired.</summary>
    public readonly HubEvent OnOutOfMoveEvent = new(nameof(OnOutOfMoveEvent), true);
    /// <summary>After extra moves were bought: the cannon and tray initialise again.</summary>
    public readonly HubEvent PrepareShootEvent = new(nameof(PrepareShootEvent), false);
    /// <summary>A chain was found: (chain, isMagnet).</summary>
    public readonly HubEvent<List<JellyController>, bool> OnJellyListInitialized = new(nameof(OnJellyListInitialized), false);
    /// <summary>A collected stack, a destroyed stone or a broken chain: (jellyType, count).</summary>
    public readonly HubEvent<int, int> OnMatched = new(nameof(OnMatched), false);
    /// <summary>The level, 0.5 s after new jellies were spawned.</summary>
    public readonly HubEvent OnNewJellySpawned = new(nameof(OnNewJellySpawned), false);

    /// <summary>The sixteen events in declaration order.</summary>
    public IReadOnlyList<HubEventBase> All => new HubEventBase[]
    {
        OnInitializationStarted, OnInitializationCompleted, OnGameStarted, OnGamePaused, OnLevelCompleted,
        OnLevelFailed, OnSceneChanged, OnShoot, OnDiscard, OnShootingCompleted, OnMergeComplete,
        OnOutOfMoveEvent, PrepareShootEvent, OnJellyListInitialized, OnMatched, OnNewJellySpawned,
    };
}
