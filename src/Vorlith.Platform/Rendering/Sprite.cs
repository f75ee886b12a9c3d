namespace Vorlith.Platform;

/// <summary>Shapes the draw backend makes itself, so the game needs no image files for them.</summary>
public enum SpriteShape
{
    /// <summary>An image file (<see cref="Sprite.TexturePath"/>).</summary>
    Texture,
    /// <summary>A filled disc with a soft edge.</summary>
    Circle,
    /// <summary>A gold coin with a rim and a shine (tint white to keep its gold).</summary>
    Coin,
    /// <summary>A five-pointed star with rounded tips.</summary>
    Star,
    /// <summary>A radial falloff from the centre: halos and light.</summary>
    Glow,
    /// <summary>A circle outline.</summary>
    Ring,
    /// <summary>A four-pointed twinkle.</summary>
    Sparkle,
    /// <summary>A rounded square: confetti and chunks.</summary>
    Square,
    /// <summary>A rough rock shard.</summary>
    Shard,
    /// <summary>An oval chain link, shaded like metal.</summary>
    Link,
    /// <summary>A cog with eight teeth and a hole: the settings button.</summary>
    Gear,
    /// <summary>A round bomb with a lit fuse, in its own colours (tint white).</summary>
    Bomb,
    /// <summary>A red horseshoe magnet with silver tips, in its own colours (tint white).</summary>
    Magnet,
    /// <summary>A syringe lying diagonally, needle down-left, in its own colours (tint white).</summary>
    Syringe,
    /// <summary>A pointing hand, index finger up, in its own colours (tint white; the tint's alpha fades it).</summary>
    Hand,
    /// <summary>A triangle standing on its base, rounded corners.</summary>
    Triangle,
    /// <summary>A square stood on a corner.</summary>
    Diamond,
    /// <summary>A bold X.</summary>
    Cross,
    /// <summary>A true square with slightly rounded corners.</summary>
    Box,
}

/// <summary>What a sprite renderer or a particle system draws: a built-in shape or an image file.</summary>
public sealed class Sprite
{
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Coin = new("Coin", SpriteShape.Coin);
    public static readonly Sprite Star = new("Star", SpriteShape.Star);
    public static readonly Sprite Glow = new("Glow", SpriteShape.Glow);
    public static readonly Sprite Ring = new("Ring", SpriteShape.Ring);
    public static readonly Sprite Sparkle = new("Sparkle", SpriteShape.Sparkle);
    public static readonly Sprite Square = new("Square", SpriteShape.Square);
    public static readonly Sprite Shard = new("Shard", SpriteShape.Shard);
    public static readonly Sprite Link = new("Link", SpriteShape.Link);
    public static readonly Sprite Gear = new("Gear", SpriteShape.Gear);
    public static readonly Sprite Bomb = new("Bomb", SpriteShape.Bomb);
    public static readonly Sprite Magnet = new("Magnet", SpriteShape.Magnet);
    public static readonly Sprite Syringe = new("Syringe", SpriteShape.Syringe);
    public static readonly Sprite Hand = new("Hand", SpriteShape.Hand);
    public static readonly Sprite Triangle = new("Triangle", SpriteShape.Triangle);
    public static readonly Sprite Diamond = new("Diamond", SpriteShape.Diamond);
    public static readonly Sprite Cross = new("Cross", SpriteShape.Cross);
    public static readonly Sprite Box = new("Box", SpriteShape.Box);

    public Sprite(string name, SpriteShape shape)
    {
        if (shape == SpriteShape.Texture) throw new ArgumentException("An image sprite needs a file: use Sprite.FromFile.", nameof(shape));
        Name = name;
        Shape = shape;
    }

    /// <summary>A picture named after a built-in shape ("Coin", "Star"...); any other name draws a circle.</summary>
    public Sprite(string name)
        : this(name, Enum.TryParse<SpriteShape>(name, true, out var shape) && shape != SpriteShape.Texture ? shape : SpriteShape.Circle) { }

    Sprite(string name, string texturePath)
    {
        Name = name;
        Shape = SpriteShape.Texture;
        TexturePath = texturePath;
    }

    /// <summary>An image file, loaded by the backend on first use. A missing or broken file draws a circle and is reported once.</summary>
    public static Sprite FromFile(string name, string texturePath)
    {
        if (string.IsNullOrWhiteSpace(texturePath)) throw new ArgumentException("A sprite file path is empty.", nameof(texturePath));
        return new Sprite(name, texturePath);
    }

    public string Name { get; }
    public SpriteShape Shape { get; }
    public string? TexturePath { get; }

    public override string ToString() => Name;
}

/// <summary>How translucent things combine with what is behind them.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,
    /// <summary>Light adds up: glows, sparks.</summary>
    Additive,
}
