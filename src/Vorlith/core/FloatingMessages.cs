using System.Numerics;

namespace Vorlith.Core;

/// <summary>A short rising message at a screen point, for gameplay code that must not know the interface.</summary>
public interface IFloatingMessages
{
    bool IsDestroyed { get; }
    void ShowMessage(Vector3 screenPoint, string message);
}
