using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vorlith.Platform.Raylib;

/// <summary>
/// Textures uploaded with their whole mipmap chain, averaged on the CPU. A software GL driver takes
/// tens of milliseconds per GenTextureMipmaps call, which made up a third of the window's start;
/// halving a few small images here costs a millisecond or two.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>The levels one after another, the full image first; <paramref name="levels"/> counts them.</summary>
    public static byte[] Build(byte[] pixels, int width, int height, int channels, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var chain = new byte[total * channels];
        Array.Copy(pixels, chain, (long)width * height * channels);
        int src = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * channels;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[src + (y0 * sw + x0) * channels + c] + chain[src + (y0 * sw + x1) * channels + c]
                                + chain[src + (y1 * sw + x0) * channels + c] + chain[src + (y1 * sw + x1) * channels + c];
                        chain[dst + (y * dw + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        return chain;
    }

    /// <summary>
    /// Uploads <paramref name="pixels"/> (<paramref name="channels"/> bytes per pixel: 1 grey, 2 grey and alpha, 4 RGBA)
    /// with every level down to 1×1, each the 2×2 box average of the one above, as GL's own generator does.
    /// </summary>
    public static Texture2D Load(byte[] pixels, int width, int height, int channels)
    {
        var chain = Build(pixels, width, height, channels, out int levels);
        fixed (byte* p = chain)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = width, Height = height, Mipmaps = levels,
                Format = channels switch { 1 => PixelFormat.UncompressedGrayscale, 2 => PixelFormat.UncompressedGrayAlpha, _ => PixelFormat.UncompressedR8G8B8A8 },
            };
            return LoadTextureFromImage(image);
        }
    }
}
