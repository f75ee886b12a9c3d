namespace Vorlith.Cannon;

// What the cannon and the move budget ask of the folders above them without knowing them: those
// implement these, and GlobalReferences hands them out.

/// <summary>
/// Something above the cannon that keeps it off while it is up (the settings popup); GlobalReferences
/// hands it out, so the cannon asks without knowing the interface.
/// </summary>
public interface ICannonHold
{
    bool HoldsCannon { get; }
}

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
