namespace Vorlith.Platform;

/// <summary>
/// Base of everything drawn in world space: jellies, lines, sprites, particles and world labels.
/// A renderer is drawn when it is enabled, visible and its object active, by every camera whose
/// culling mask holds the object's layer.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Hidden renderers keep their state and their place in the scene; they are only not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Among translucent things (sprites, particles, labels), higher orders draw on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>What the draw step checks: enabled, visible, alive and active in the hierarchy.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    /// <summary>The draw backend's cache for this renderer (encoded text, a loaded texture); never read by the engine or the game.</summary>
    public object? BackendState { get; set; }

    internal override bool WantsUpdate => false;
}
