using Vorlith.Platform;
using Vorlith.Board;

namespace Vorlith.Scenes;

/// <summary>
/// The one place the jelly colours live. They start from the Okabe–Ito palette, which was made
/// to stay distinguishable for the common kinds of colour blindness, and are brightened into
/// candy tones while keeping apart in lightness as well as hue: yellow lightest, then green,
/// purple, red, blue darkest. Simulated protanopia, deuteranopia and tritanopia keep every pair
/// at least 30 CIELAB units apart (docs/look.md has the figures). Stones are told apart by their
/// matte speckled material, not by colour alone.
/// </summary>
public static class JellyPalette
{
    public static readonly Color Red = Color.FromBytes(0xF0, 0x50, 0x2A);
    public static readonly Color Blue = Color.FromBytes(0x25, 0x63, 0xCF);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xD6, 0x44);
    public static readonly Color Green = Color.FromBytes(0x22, 0xC6, 0x90);
    public static readonly Color Purple = Color.FromBytes(0xE2, 0x7F, 0xD0);
    public static readonly Color Stone = Color.FromBytes(0x8C, 0x8A, 0x94);
    public static readonly Color Chain = Color.FromBytes(0xB8, 0xC2, 0xCE);
    /// <summary>The ring round a locked jelly: near-white, bright against the dark field and unlike every body colour.</summary>
    public static readonly Color LockRing = Color.FromBytes(0xFF, 0xF8, 0xEC);
    /// <summary>The lock's crossed chains: dark steel, so they read across every body colour, pale ones included.</summary>
    public static readonly Color LockChain = Color.FromBytes(0x3C, 0x40, 0x4E);
    /// <summary>Width of the lock's ring and of its chains, in jelly diameters.</summary>
    public const float LockRingSize = 1.22f;
    public const float LockChainWidth = 0.22f;
    /// <summary>Dark plum outline: reads against every body colour and the background.</summary>
    public static readonly Color Outline = Color.FromBytes(0x1C, 0x10, 0x30);
    /// <summary>Count labels: white with a dark outline.</summary>
    public static readonly Color LabelText = Color.White;
    public static readonly Color LabelOutline = Color.FromBytes(0x24, 0x14, 0x3A);

    /// <summary>The five jelly colours in the order of <see cref="JellyTypes"/>.</summary>
    public static readonly IReadOnlyList<Color> Colours = new[] { Red, Blue, Yellow, Green, Purple };

    /// <summary>The body colour of a type; Random and None show white.</summary>
    public static Color For(JellyTypes type) => type switch
    {
        JellyTypes.Red => Red,
        JellyTypes.Blue => Blue,
        JellyTypes.Yellow => Yellow,
        JellyTypes.Green => Green,
        JellyTypes.Purple => Purple,
        JellyTypes.StoneBall => Stone,
        JellyTypes.ChainBall => Chain,
        _ => Color.White,
    };

    /// <summary>Colour-blind mode: the symbol on each colour, so no two colours need telling apart by hue.</summary>
    public static Sprite? SymbolFor(JellyTypes type) => type switch
    {
        JellyTypes.Red => Sprite.Triangle,
        JellyTypes.Blue => Sprite.Box,
        JellyTypes.Yellow => Sprite.Star,
        JellyTypes.Green => Sprite.Circle,
        JellyTypes.Purple => Sprite.Diamond,
        _ => null,
    };

    /// <summary>The symbols are dark ink: they read on the lightest colour (yellow) and the darkest (blue) alike.</summary>
    public static readonly Color SymbolInk = Color.FromBytes(0x1C, 0x10, 0x30, 0xE0);
    /// <summary>The light disc behind a jelly's symbol.</summary>
    public static readonly Color SymbolChip = Color.FromBytes(0xFF, 0xFF, 0xFF, 0xE8);
    /// <summary>Symbol and chip sizes as shares of the jelly's diameter, and how far above its centre they sit (over the number).</summary>
    public const float SymbolSize = 0.24f;
    public const float SymbolChipSize = 0.36f;
    public const float SymbolRise = 0.38f;

    /// <summary>The symbols of the five colours by type number, as the colour-blind components take them.</summary>
    public static Sprite?[] Symbols => new[] { JellyTypes.Red, JellyTypes.Blue, JellyTypes.Yellow, JellyTypes.Green, JellyTypes.Purple }.Select(SymbolFor).ToArray();

    /// <summary>Stones are matte rock; everything else is jelly.</summary>
    public static JellyMaterial MaterialFor(JellyTypes type) => type == JellyTypes.StoneBall ? StoneMaterial.Stone : JellyMaterial.Jelly;
}
