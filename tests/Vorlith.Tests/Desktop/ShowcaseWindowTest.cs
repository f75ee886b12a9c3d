/*
 * Plays the showcase scene through WindowRun, reads back the saved screenshot and looks for five
 * jellies at places computed from the scene's own camera and layout constants. For each jelly it
 * searches a square of pixels for the body colour and a smaller centre box for the number's white
 * fill and dark outline. Positions come from ShowcaseScene and colours from JellyPalette, so the
 * expectations follow when either changes.
 */
using Vorlith.Platform;
using Xunit.Abstractions;

namespace Vorlith.Tests.Desktop;

/// <summary>The showcase in a real window on a virtual screen: the jellies are drawn in their colours and carry their numbers.</summary>
public class ShowcaseWindowTest
{
    readonly ITestOutputHelper _output;

    public ShowcaseWindowTest(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public async Task The_showcase_draws_each_jelly_colour_with_a_white_outlined_number()
    {
        using var temp = new TempDir();
        string shot = temp.File("showcase.png");
        await WindowRun.Run(_output, ["--scene", "showcase", "--frames", "90", "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "3"]);
        var png = Png.Read(shot);

        // The first row: counts 1 to 5 in the five colours, seen straight on by the camera.
        var eye = ShowcaseScene.CameraPosition;
        // Perspective scale at the plane z = 0: the view there is 2 * distance * tan(half the
        // field of view) units high. The distance is -eye.Z, so the camera has to stand at a
        // negative z.
        float pixelsPerUnit = png.Height / (2f * -eye.Z * MathF.Tan(ShowcaseScene.CameraFieldOfView * 0.5f * MathX.Deg2Rad));
        for (int i = 0; i < 5; i++)
        {
            var at = ShowcaseScene.FirstCount + new System.Numerics.Vector3(i * ShowcaseScene.CountSpacingX, 0f, 0f);
            int cx = (int)(png.Width / 2f + (at.X - eye.X) * pixelsPerUnit);
            // Subtracted, since image rows count downwards while world y points up.
            int cy = (int)(png.Height / 2f - (at.Y - eye.Y) * pixelsPerUnit);
            var colour = JellyPalette.Colours[i];
            var expected = (R: colour.R * 255f, G: colour.G * 255f, B: colour.B * 255f);
            float nearest = float.MaxValue;
            bool white = false, dark = false;
            for (int y = cy - 28; y <= cy + 28; y++)
                for (int x = cx - 28; x <= cx + 28; x++)
                {
                    var (r, g, b) = png.Pixel(x, y);
                    nearest = MathF.Min(nearest, MathF.Sqrt(Sq(r - expected.R) + Sq(g - expected.G) + Sq(b - expected.B)));
                    // The number is looked for in 17 x 25 pixels, inside the 57 x 57 searched for
                    // the body colour.
                    bool nearCentre = Math.Abs(x - cx) <= 8 && Math.Abs(y - cy) <= 12;
                    if (nearCentre && r > 235 && g > 235 && b > 235) white = true;
                    if (nearCentre && r + g + b < 150) dark = true;
                }
            _output.WriteLine($"jelly {i + 1} at ({cx}, {cy}): nearest body colour {nearest:F0} away, number {(white ? "white" : "missing")}, outline {(dark ? "dark" : "missing")}");
            Assert.True(nearest < 40f, $"jelly {i + 1} shows no pixel near its colour {colour.ToHex()} (nearest {nearest:F0} away)");
            Assert.True(white && dark, $"jelly {i + 1} has no white number with a dark outline at its centre");
        }
    }

    static float Sq(float v) => v * v;
}
