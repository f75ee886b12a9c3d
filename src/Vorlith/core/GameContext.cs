using Vorlith.Platform;

namespace Vorlith;

/// <summary>The engine the game runs on, for the game's static helpers (logger, random draws).</summary>
public static class GameContext
{
    public static Engine Engine { get; set; } = new Engine();
}
