using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// Text pinned to a world position and drawn over the 3D scene: always upright, always the same
/// size on screen whatever the distance. The text is the <see cref="TextLabel"/>'s on the same
/// object when there is one, else <see cref="Text"/>.
/// </summary>
public sealed class WorldLabel : Renderer
{
    /// <summary>The portrait resolution sizes are given at; the window scales them.</summary>
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;

    public string Text { get; set; } = "";
    /// <summary>Cap-to-descender size in pixels at the reference resolution.</summary>
    public float FontSize { get; set; } = 72f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0.10f, 0.06f, 0.20f, 1f);
    /// <summary>Outline thickness in pixels at the reference resolution; 0 for none.</summary>
    public float OutlineWidth { get; set; } = 6f;
    public bool Bold { get; set; } = true;
    /// <summary>Added to the object's world position.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 WorldPosition => Transform.Position + Offset;

    /// <summary>What is shown: the sibling text label's text, or <see cref="Text"/>.</summary>
    public string CurrentText => GetComponent<TextLabel>()?.Text ?? Text ?? "";

    /// <summary>
    /// Pixels per reference pixel for a window: the smaller of the width and height ratios, so a
    /// layout made for 1080x1920 fits any window.
    /// </summary>
    public static float ScreenScale(int width, int height) =>
        width <= 0 || height <= 0 ? 0f : MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>Font size in window pixels.</summary>
    public float PixelSize(int width, int height) => MathF.Max(0f, FontSize) * ScreenScale(width, height);

    /// <summary>Outline width in window pixels.</summary>
    public float PixelOutline(int width, int height) => MathF.Max(0f, OutlineWidth) * ScreenScale(width, height);
}
