namespace Vorlith.Platform;

/// <summary>A texture shown as it is, such as a render texture a camera draws into.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates from the bottom-left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
