/*
 * Holds a fixed set of colours and picks one by jelly type through a switch; JellyPalette keeps
 * its own, different values for the same types, so a change here does not reach code that reads
 * that one.
 */
using Vorlith.Platform;

namespace Vorlith;

/// <summary>The colours of the jelly spheres and of the lock pieces.</summary>
public static class JellyColours
{
    public static readonly Color Red = Color.FromBytes(0xFF, 0x4D, 0x5E);
    public static readonly Color Blue = Color.FromBytes(0x3D, 0x9B, 0xFF);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color Green = Color.FromBytes(0x4C, 0xD9, 0x6A);
    public static readonly Color Purple = Color.FromBytes(0xA8, 0x5C, 0xFF);
    public static readonly Color Stone = Color.FromBytes(0x8A, 0x86, 0x94);
    /// <summary>
    /// The fourth byte is alpha: 0xE6 is 230 of 255, about 90 % opaque.
    /// </summary>
    public static readonly Color Lock = Color.FromBytes(0x3A, 0x33, 0x4A, 0xE6);
    public static readonly Color Chain = Color.FromBytes(0xB8, 0xB2, 0xC8);

    /// <summary>
    /// A type without an arm here gets white instead of an exception, so a newly added type goes
    /// unnoticed until it is drawn.
    /// </summary>
    public static Color Of(JellyTypes type) => type switch
    {
        JellyTypes.Red => Red,
        JellyTypes.Blue => Blue,
        JellyTypes.Yellow => Yellow,
        JellyTypes.Green => Green,
        JellyTypes.Purple => Purple,
        JellyTypes.StoneBall => Stone,
        _ => Color.White,
    };
}
