using Vorlith.Jellies;
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>A running tutorial as the jellies, the cannon and the level flow see it; the onboarding manager implements it.</summary>
public interface ITutorialGate
{
    /// <summary>A tutorial panel has the screen: the cannon stays off, and a win waits.</summary>
    bool HoldsScreen { get; }
    /// <summary>The centre the running tutorial's jellies are pulled to, or null.</summary>
    Transform? TutorialCloudCentre { get; }
    /// <summary>A shot tutorial ball has touched the tutorial cloud.</summary>
    void TutorialBallShot(JellyController ball);
    /// <summary>A level was won: the next level start may show its tutorial again.</summary>
    void LevelWon();
}
