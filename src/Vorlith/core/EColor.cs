/*
 * Maps a small palette of names to fixed colours through an extension method, so annotation
 * attributes can take a colour as an enum constant, which attribute arguments allow.
 */
using Vorlith.Platform;

namespace Vorlith.Core;

/// <summary>Named colours of the editing annotations; unrelated to jelly colours.</summary>
public enum EColor
{
    /// <summary>
    /// Zero, so an EColor left unset is Clear and draws transparent.
    /// </summary>
    Clear = 0,
    White = 1,
    Black = 2,
    Grey = 3,
    Red = 4,
    Pink = 5,
    Orange = 6,
    Yellow = 7,
    Green = 8,
    Blue = 9,
    Lavender = 10,
    Violet = 11,
    /// <summary>
    /// Numbers give no brightness order: 3 is mid grey (128, 128, 128), 12 lighter, 13 darker.
    /// </summary>
    LightGrey = 12,
    DarkGrey = 13,
}

/// <summary>
/// A new EColor member needs its own arm in the switch; without one it falls to the default and
/// comes out transparent, with no error.
/// </summary>
public static class EColorExtensions
{
    /// <summary>The colour, opaque; Clear and any unnamed value give transparent black.</summary>
    public static Color GetColor(this EColor color) => color switch
    {
        EColor.White => Color.FromBytes(255, 255, 255),
        EColor.Black => Color.FromBytes(0, 0, 0),
        EColor.Grey => Color.FromBytes(128, 128, 128),
        EColor.Red => Color.FromBytes(214, 40, 40),
        EColor.Pink => Color.FromBytes(255, 192, 203),
        EColor.Orange => Color.FromBytes(255, 197, 100),
        EColor.Yellow => Color.FromBytes(255, 214, 10),
        EColor.Green => Color.FromBytes(106, 247, 145),
        EColor.Blue => Color.FromBytes(89, 172, 255),
        EColor.Lavender => Color.FromBytes(230, 161, 255),
        EColor.Violet => Color.FromBytes(174, 86, 211),
        EColor.LightGrey => Color.FromBytes(192, 197, 203),
        EColor.DarkGrey => Color.FromBytes(49, 51, 52),
        _ => Color.Clear,
    };
}
