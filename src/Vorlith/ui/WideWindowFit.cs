using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Keeps a canvas matched to the window's height once the window is wider than a portrait one, so a
/// landscape window shows the interface at the size of the play field (whose camera keeps its height)
/// and nothing laid out top to bottom runs into its neighbour. Portrait windows keep the canvas's own match.
/// </summary>
public sealed class WideWindowFit : Component
{
    /// <summary>Width over height up to which the canvas keeps its own match.</summary>
    public float _portraitAspect = 0.75f;
    /// <summary>Width over height from which the canvas matches the height alone.</summary>
    public float _wideAspect = 1f;

    Canvas? _canvas;
    float _portraitMatch;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas != null) _portraitMatch = _canvas.MatchWidthOrHeight;
        Fit();
    }

    protected override void Update() => Fit();

    void Fit()
    {
        if (_canvas == null || _canvas.IsDestroyed) return;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w <= 0f || h <= 0f) return;
        float aspect = w / h;
        float t = MathX.Clamp01((aspect - _portraitAspect) / (_wideAspect - _portraitAspect));
        _canvas.MatchWidthOrHeight = _portraitMatch + (1f - _portraitMatch) * t;
    }
}
