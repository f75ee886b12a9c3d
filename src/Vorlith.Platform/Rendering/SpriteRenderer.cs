using System.Numerics;

namespace Vorlith.Platform;

/// <summary>
/// A flat image in the world. By default a billboard: it always faces the camera, turned in the
/// screen plane by the object's rotation about z. Without <see cref="Billboard"/> it lies in the
/// object's local x-y plane.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite Sprite { get; set; } = Sprite.Circle;
    /// <summary>Multiplies the sprite's own colours; alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Width and height in world units at scale 1; multiplied by the object's lossy scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public bool Billboard { get; set; } = true;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>World size: <see cref="Size"/> times the lossy scale's x and y.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>Roll in the screen plane for a billboard, in degrees counter-clockwise.</summary>
    public float BillboardRoll
    {
        get
        {
            // The angle the object's right axis makes in the x-y plane: its turn about z.
            var r = Transform.Right;
            return MathF.Atan2(r.Y, r.X) * MathX.Rad2Deg;
        }
    }
}
