using Vorlith.Platform.Raylib;

namespace Vorlith.Tests.Desktop;

/// <summary>The mipmap chain built on the CPU for the start-up textures: every level, each the box average of the one above.</summary>
public class MipChainTests
{
    [Fact]
    public void A_square_image_halves_to_one_pixel_with_rounded_box_averages()
    {
        // 4x4 grey: four 2x2 blocks with distinct averages, one of them rounding up (1,2,2,2 -> 1.75 -> 2).
        byte[] pixels =
        {
            0, 0, 10, 20,
            0, 0, 30, 40,
            1, 2, 255, 255,
            2, 2, 255, 255,
        };
        var chain = MipChain.Build(pixels, 4, 4, 1, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal(16 + 4 + 1, chain.Length);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(new byte[] { 0, 25, 2, 255 }, chain[16..20]);
        Assert.Equal((byte)71, chain[20]); // (0 + 25 + 2 + 255 + 2) / 4
    }

    [Fact]
    public void A_wide_image_keeps_halving_its_width_once_its_height_is_one_and_keeps_channels_apart()
    {
        // 4x1 RGBA, the atlas shape when text is wider than tall: 4x1, 2x1, 1x1.
        byte[] pixels =
        {
            0, 100, 200, 255,   4, 100, 200, 255,
            8, 0, 0, 0,         12, 0, 0, 0,
        };
        var chain = MipChain.Build(pixels, 4, 1, 4, out int levels);

        Assert.Equal(3, levels);
        Assert.Equal((4 + 2 + 1) * 4, chain.Length);
        // The last row is repeated where there is no second one, so a one-high level averages pairs.
        Assert.Equal(new byte[] { 2, 100, 200, 255, 10, 0, 0, 0 }, chain[16..24]);
        Assert.Equal(new byte[] { 6, 50, 100, 128 }, chain[24..28]);
    }
}
