using System.Numerics;

namespace Vorlith.Platform;

public enum ImageType
{
    /// <summary>The picture (or a plain colour) stretched over the rectangle.</summary>
    Simple,
    /// <summary>A panel: rounded corners of <see cref="Image.CornerRadius"/>, edges kept unstretched.</summary>
    Sliced,
    /// <summary>Only the part given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, a picture, a rounded panel or a progress fill.
/// </summary>
/// <remarks>
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top,
/// 3 left. Radial angles are degrees counter-clockwise from +x in screen space (y up).
/// Corner radius and shadow are in canvas units; the Screen* helpers give pixels.
/// </remarks>
public sealed class Image : Graphic
{
    float _fill = 1f;
    float _radius;
    int _origin;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts (see remarks); kept within the method's range.</summary>
    public int FillOrigin
    {
        get => _origin;
        set => _origin = Math.Clamp(value, 0, 3);
    }

    /// <summary>For a radial fill: sweep clockwise (the default) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>0 to 1; NaN counts as 0.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Corner radius of a rounded panel, in canvas units; never negative.</summary>
    public float CornerRadius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public DropShadow? Shadow { get; set; }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The corner radius in pixels, at most half the shorter side.</summary>
    public float ScreenCornerRadius
    {
        get
        {
            var r = ScreenRect;
            var scale = RectTransform.PixelScale;
            float px = _radius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return MathF.Min(px, 0.5f * MathF.Min(r.Width, r.Height));
        }
    }

    /// <summary>The shadow's offset and softness in pixels, or null without a shadow.</summary>
    public DropShadow? ScreenShadow
    {
        get
        {
            if (Shadow is not { } s) return null;
            var scale = RectTransform.PixelScale;
            return s with { Offset = s.Offset * scale, Softness = s.Softness * MathF.Abs(scale.Y) };
        }
    }

    /// <summary>
    /// The filled part of the rectangle in pixels for a horizontal or vertical fill; the whole
    /// rectangle for anything else (a radial fill is drawn as a sector, see <see cref="GetRadialFill"/>).
    /// </summary>
    public Rect FillScreenRect
    {
        get
        {
            var r = ScreenRect;
            if (Type != ImageType.Filled) return r;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = r.Width * _fill;
                    return _origin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                }
                case FillMethod.Vertical:
                {
                    float h = r.Height * _fill;
                    return _origin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                }
                default:
                    return r;
            }
        }
    }

    /// <summary>
    /// The sector a radial fill covers: start angle (the fill origin's direction) and signed sweep
    /// (negative is clockwise), both in degrees.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = _origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        sweepDegrees = 360f * _fill * (FillClockwise ? -1f : 1f);
    }

    /// <summary>Nothing to draw: fully transparent, or a fill at zero.</summary>
    public bool IsEmpty => EffectiveAlpha <= 0f || (Type == ImageType.Filled && _fill <= 0f);

}
