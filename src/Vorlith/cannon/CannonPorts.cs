namespace Vorlith.Cannon;

// What the cannon and the move budget ask of the power-ups and the coins without knowing them: they
// implement these, and GlobalReferences hands them out.

/// <summary>The power-ups follow the cannon: usable exactly while it could shoot.</summary>
public interface IPowerUpGate
{
    bool IsDestroyed { get; }
    /// <summary>The purchase popup is open: the cannon stays off.</summary>
    bool HoldsCannonOff { get; }
    void SetPowerUpsUsable(bool usable);
}

/// <summary>The coins the player owns, for what the move budget offers.</summary>
public interface ICoinBalance
{
    long Balance { get; }
}
