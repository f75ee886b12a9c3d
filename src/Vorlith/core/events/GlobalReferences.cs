using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Economy;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Core;

/// <summary>
/// Registry of the scene-wide managers, set by the scene. Only cloudOriginPoint is written by code
/// (the level, when it initialises). Managers of subsystems not in the game yet are absent.
/// </summary>
public sealed class GlobalReferences : Singleton<GlobalReferences>
{
    public FloatingTextManager? floatingTextManager;
    public LevelManager? levelManager;
    public SettingsHandler? settingsHandler;
    /// <summary>The active level's cloud pivot.</summary>
    public Transform? cloudOriginPoint;
    /// <summary>The spawn data asset: templates, sizes and colours per jelly type.</summary>
    public JellySpawnDataHolder? jellySpawnData;
    /// <summary>The cloud's radius and its turn after each landing.</summary>
    public CloudHandler? cloudHandler;
    public UIManager? uIManager;
    /// <summary>The start page, so other screens can press start in code.</summary>
    public UiStartPage? startUIManager;
    public CannonHandler? cannonHandler;
    public JellyMergeManager? jellyMergeManager;
    public JellyBallTray? jellyBallTray;
    /// <summary>The gameplay overlay's live target strip.</summary>
    public UiLevelTarget? uiLevelTarget;
    public LevelTargetDataController? levelTargetDataController;
    public MoveController? moveController;
    /// <summary>The coin balance, read by the revive offer's affordability check; the same component as currencyManager.</summary>
    public CurrencyManager? coinManager;
    /// <summary>The coin balance, for paying out and spending.</summary>
    public CurrencyManager? currencyManager;
    /// <summary>The power-up prices, texts and pictures, and the revive prices, per level.</summary>
    public PowerUpDataHolder? powerupData;
    public PowerupUsageManager? powerupUsageManager;
    /// <summary>The onboarding manager, as the folders below it see it.</summary>
    public ITutorialGate? tutorials;

    // The same objects as the board and the cannon see them, so they need not know the interface.
    public ICannonSwitch? Cannon => cannonHandler;
    /// <summary>The settings popup, as the cannon sees it: while it holds, the cannon stays off.</summary>
    public ICannonHold? SettingsHold => settingsHandler;
    public IMoveCounterPoint? MoveCounter => moveController;
    public ITargetFlyPoint? TargetFlyPoint => uiLevelTarget;
    public IRewardCoins? RewardCoins => currencyManager;
    public IPowerUpGate? PowerUpGate => powerupUsageManager;
    public ICoinBalance? CoinBalance => coinManager;
    public IFloatingMessages? FloatingMessages => floatingTextManager;
}
