namespace Vorlith.Cannon;

/// <summary>
/// Something above the cannon that keeps it off while it is up (the settings popup); GlobalReferences
/// hands it out, so the cannon asks without knowing the interface.
/// </summary>
public interface ICannonHold
{
    bool HoldsCannon { get; }
}
