using System.Numerics;
using Corvani;
using Vorlith.Board;
using Vorlith.Cannon;
using Vorlith.Core;
using Vorlith.Jellies;
using Vorlith.Platform;
using Vorlith.PowerUps;
using Vorlith.UI;

namespace Vorlith.Scenes;

/// <summary>
/// The application icon, drawn by the game's own renderer: a big red jelly with a 10 in front of a
/// blue and a yellow one, on the play field's night blue. <c>--scene icon --size 256x256 --screenshot
/// icon.png</c> draws it at any size (packaging/make-icons.sh makes the usual ones).
/// </summary>
public static class IconScene
{
    public const string Name = "Icon";

    public static readonly Vector3 CameraPosition = new(0f, 0f, -10f);
    public const float CameraFieldOfView = 30f;
    public static readonly Color Background = GameScene.BackgroundTop;

    static readonly (JellyTypes Type, Vector3 At, float Size, string? Count)[] Jellies =
    {
        (JellyTypes.Blue, new Vector3(-1.05f, 0.95f, 0.6f), 2.1f, null),
        (JellyTypes.Yellow, new Vector3(1.1f, 1.05f, 0.6f), 1.8f, null),
        (JellyTypes.Red, new Vector3(0f, -0.35f, 0f), 3.4f, "10"),
    };
    public const float CountFontSize = 620f;

    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = CameraPosition;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = CameraFieldOfView;
            c.BackgroundColor = Background;
        });
        foreach (var (type, at, size, count) in Jellies)
        {
            var jelly = engine.CreateObject("Jelly_" + type);
            jelly.Transform.Position = at;
            jelly.Transform.LocalScale = new Vector3(size);
            jelly.AddComponent<JellyRenderer>(j =>
            {
                j.Color = JellyPalette.For(type);
                j.Material = JellyMaterial.Jelly;
                j.Outline = true;
                j.OutlineWidth = 0.05f;
                j.OutlineColor = JellyPalette.Outline;
            });
            if (count == null) continue;
            jelly.AddComponent<WorldLabel>(l =>
            {
                l.Text = count;
                l.FontSize = CountFontSize;
                l.Color = JellyPalette.LabelText;
                l.OutlineColor = JellyPalette.LabelOutline;
                l.OutlineWidth = 40f;
            });
        }
    }
}
