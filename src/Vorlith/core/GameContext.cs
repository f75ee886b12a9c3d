using Vorlith.Platform;

namespace Vorlith;

/// <summary>
/// The engine the game runs on, for the game's static helpers (random draws, logging) that
/// have no component to reach it through. The bootstrap sets it when the game boots.
/// </summary>
public static class GameContext
{
    static Engine? _engine;

    /// <exception cref="InvalidOperationException">Read before the game has booted.</exception>
    public static Engine Engine
    {
        get => _engine ?? throw new InvalidOperationException("No engine yet: GameContext.Engine is set when the game boots.");
        set => _engine = value;
    }

    /// <summary>True once an engine is set; lets logging stay silent instead of failing before boot.</summary>
    public static bool HasEngine => _engine != null;
}
