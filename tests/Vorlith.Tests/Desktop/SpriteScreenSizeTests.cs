using System.Numerics;
using Vorlith.Platform;
using CameraView = Vorlith.Platform.Raylib.CameraView;
using Vorlith.Platform.Raylib;

namespace Vorlith.Tests.Desktop;

/// <summary>
/// A built-in sprite samples its copy without mipmaps only when it shows magnified, so the size the
/// drawer measures on screen must be the true one: too large and a small sprite would shimmer.
/// </summary>
public class SpriteScreenSizeTests
{
    // Camera at the origin looking along +z (the engine's forward), 60 degrees high, 540x960.
    static CameraView View()
    {
        var engine = new Engine(1);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        return new CameraView(camera, 540, 960);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Quads => new()
    {
        // name, centre, half right, half up (raylib space: the camera looks along -z), expected pixels
        // At depth 10 one unit is 960 / 2 / (10 tan 30) = 83.14 pixels.
        { "facing, 2 x 4 units", new(0f, 0f, -10f), new(1f, 0f, 0f), new(0f, 2f, 0f), 2f * 83.14f },
        { "facing, twice as far", new(0f, 0f, -20f), new(2f, 0f, 0f), new(0f, 2f, 0f), 4f * 41.57f },
        // Far away, so perspective barely bends the turned edges.
        { "turned 60 degrees about up: across is halved", new(0f, 0f, -40f), new(0.5f, 0f, -0.866f), new(0f, 2f, 0f), 2f * 0.5f * 20.785f },
        { "a corner behind the camera", new(0f, 0f, -1f), new(0f, 0f, 3f), new(0f, 1f, 0f), 0f },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_shorter_side_on_screen_is_measured_in_window_pixels(string name, Vector3 centre, Vector3 right, Vector3 up, float expected)
    {
        float pixels = WorldSpriteDrawer.ShorterSidePixels(centre, right, up, View());
        Assert.True(MathF.Abs(pixels - expected) <= expected * 0.01f + 0.01f, $"{name}: {pixels} pixels, expected about {expected}");
    }
}
