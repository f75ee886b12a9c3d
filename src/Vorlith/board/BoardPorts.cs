using System.Numerics;

namespace Vorlith.Board;

// What the board asks of the cannon, the interface and the coins without knowing them: they implement these,
// and GlobalReferences hands them out.

/// <summary>Switches the cannon off while the board resolves a shot and back on after.</summary>
public interface ICannonSwitch
{
    void SetCannonActive(bool state);
}

/// <summary>Where reward units start: the move counter, in the world.</summary>
public interface IMoveCounterPoint
{
    bool IsDestroyed { get; }
    Vector3 GetMoveUiScreenToWorldPos();
}

/// <summary>Where a collected jelly of a type flies: its badge on the target strip, in the world.</summary>
public interface ITargetFlyPoint
{
    bool IsDestroyed { get; }
    Vector3 GetFlyPoint(JellyTypes type);
}

/// <summary>Coins that fly from a point on the screen to the coin counter.</summary>
public interface IRewardCoins
{
    bool IsDestroyed { get; }
    void SpawnCurrency2D(Vector3 spawnPosition, long value, string sourceForAnalytics, bool randomRotation, float startScale, float endScale);
    /// <summary>Keeps this many screen coins ready for play.</summary>
    void StockCoins2D(int coins);
}
