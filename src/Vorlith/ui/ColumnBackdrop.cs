using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.UI;

/// <summary>
/// Fills the window either side of the interface's column (a landscape window) with a quiet backdrop: one
/// panel per side, sized each frame to what the column leaves, hidden while the column is the whole window.
/// </summary>
/// <remarks>The panels live on a canvas of their own that matches the window's height, so what they hold keeps
/// its size against the field; a side is as wide as the window pixels it covers.</remarks>
public sealed class ColumnBackdrop : Component
{
    /// <summary>The canvas whose column the backdrop frames.</summary>
    public Canvas? _column;
    /// <summary>Anchored to the window's left edge, stretched over its height.</summary>
    public RectTransform? _left;
    /// <summary>Anchored to the window's right edge, stretched over its height.</summary>
    public RectTransform? _right;

    Canvas? _own;

    protected override void Awake() => _own = GetComponent<Canvas>();

    protected override void Update() => Fit();

    /// <summary>Sizes the sides to the column now.</summary>
    public void Fit()
    {
        if (_column is not { IsDestroyed: false } column) return;
        var area = column.ScreenArea;
        float width = Math.Max(1, Engine.Screen.Width);
        float scale = _own is { IsDestroyed: false } own ? own.ScaleFactor : 1f;
        Side(_left, area.X / scale);
        Side(_right, (width - area.XMax) / scale);
    }

    static void Side(RectTransform? side, float width)
    {
        if (side == null || side.IsDestroyed) return;
        bool show = width > 0.5f;
        if (side.GameObject.ActiveSelf != show) side.GameObject.SetActive(show);
        if (show && side.SizeDelta.X != width) side.SizeDelta = new Vector2(width, 0f);
    }
}
