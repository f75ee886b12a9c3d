using Vorlith.Platform;

namespace Vorlith.Tests.Screens;

/// <summary>A landscape window scales the interface to its height; portrait windows keep their layout exactly.</summary>
public class WideWindowTests
{
    [Theory]
    [InlineData(540, 960)]   // the reference shape: width and height agree
    [InlineData(600, 900)]   // portrait but wider than the reference: the usual blend of both
    [InlineData(900, 700)]   // landscape: the height alone
    [InlineData(1600, 900)]
    public void The_interface_canvas_scales_as_its_window_shape_asks(int width, int height)
    {
        using var h = GameHarness.Boot();
        h.RunUntil(() => h.StateChanges.Contains("Loaded"));
        h.Engine.Screen.Width = width;
        h.Engine.Screen.Height = height;
        h.RunFrames(1);
        var canvas = h.UI.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        var reference = canvas.ReferenceResolution;
        float w = width / reference.X, hr = height / reference.Y;
        float expected = width / (float)height >= Vorlith.Scenes.UiScene.WideAspect ? hr : MathF.Sqrt(w * hr);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }
}
